namespace SprigoRecycle.Server.Videos;

/// <summary>
/// The store video's wait: after the n-th store video of a day the next may start (n + 1)³
/// seconds after it (8, 27, 64, 125, … s), the same wait the game counts down.
/// </summary>
public static class StoreVideoWait
{
    public const int MaxCount = 300;

    public static long WaitMsAfter(long videosToday)
    {
        if (videosToday <= 0) return 0;
        long next = Math.Min(videosToday + 1, MaxCount);
        return next * next * next * 1000;
    }
}
