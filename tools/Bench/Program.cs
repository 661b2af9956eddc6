using SprigoRecycle.Tools.Bench;

// dotnet run -c Release --project tools/Bench -- arcade|server|ranks|micro|replay [options]
// arcade, server, ranks and replay print their figures as name=value pairs on their last line; micro runs the
// BenchmarkDotNet micro-benchmarks (its own options, e.g. --filter '*' --job short) and prints their table.
return args.Length > 0 && args[0] == "server" ? await ServerBench.RunAsync(args[1..])
     : args.Length > 0 && args[0] == "ranks" ? await RanksBench.RunAsync(args[1..])
     : args.Length > 0 && args[0] == "arcade" ? ArcadeBench.Run(args[1..])
     : args.Length > 0 && args[0] == "micro" ? MicroBench(args[1..])
     : args.Length > 0 && args[0] == "replay" ? ReplayBench.Run(args[1..])
     : Usage();

static int MicroBench(string[] args)
{
    var summaries = BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(SprigoRecycle.Tools.Bench.Micro.RankIndexBenchmarks).Assembly)
        .Run(args.Length > 0 ? args : ["--filter", "*"]);
    return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: Bench arcade|server|ranks|micro|replay [options]");
    return 2;
}
