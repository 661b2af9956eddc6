namespace SprigoRecycle.Tools.Bench;

public static class ServerBench
{
    // server [--players N --warmup S --seconds S]   the real server over loopback
    // server index [--players N --reads N]          the rank index alone, in process
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "index") return ServerBenchIndex.Run(args[1..]);
        Console.Error.WriteLine("the server bench is not built yet");
        return 1;
    }
}
