namespace SprigoRecycle.Tools.Bench;

public static class ArcadeBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("the arcade bench is not built yet");
        return 1;
    }
}
