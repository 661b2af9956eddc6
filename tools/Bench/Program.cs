using SprigoRecycle.Tools.Bench;

// dotnet run -c Release --project tools/Bench -- arcade|server [options]
// Each bench prints its figures as name=value pairs on its last line.
return args.Length > 0 && args[0] == "server" ? await ServerBench.RunAsync(args[1..])
     : args.Length > 0 && args[0] == "arcade" ? ArcadeBench.Run(args[1..])
     : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: Bench arcade|server [options]");
    return 2;
}
