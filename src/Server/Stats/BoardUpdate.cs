namespace SprigoRecycle.Server.Stats;

/// <summary>A committed statistic value to mirror into the rank index.</summary>
public readonly record struct BoardUpdate(string Statistic, int Version, string PlayerId, long Value, long ReachedSequence);

/// <summary>Orders equal values by when they were reached: strictly increasing within this process.</summary>
public static class ReachedSequence
{
    private static long _last;

    public static long Next()
    {
        while (true)
        {
            long last = Interlocked.Read(ref _last);
            long next = Math.Max(DateTime.UtcNow.Ticks, last + 1);
            if (Interlocked.CompareExchange(ref _last, next, last) == last) return next;
        }
    }
}
