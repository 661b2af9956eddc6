namespace SprigoRecycle.Tools.Bench;

public static class ServerBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("the server bench is not built yet");
        return 1;
    }
}
