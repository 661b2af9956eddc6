namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>
/// Picks the core that was idlest over a short look at /proc/stat, so the pinned server shares
/// its core with as little else as possible on a busy machine.
/// </summary>
internal static class QuietCore
{
    public static int Pick(TimeSpan look)
    {
        var fallback = Math.Max(0, Environment.ProcessorCount - 1);
        var before = IdleTicks();
        if (before is null) return fallback;
        Thread.Sleep(look);
        var after = IdleTicks();
        if (after is null) return fallback;

        var best = fallback;
        long bestIdle = -1;
        // From the last core down: on a tie the last one wins, the one least likely to be picked by hand.
        for (var core = Environment.ProcessorCount - 1; core >= 0; core--)
        {
            if (!before.TryGetValue(core, out var b) || !after.TryGetValue(core, out var a)) continue;
            if (a - b > bestIdle)
            {
                bestIdle = a - b;
                best = core;
            }
        }
        return best;
    }

    /// <summary>Idle plus I/O-wait ticks per core, or null where /proc/stat is not there.</summary>
    private static Dictionary<int, long>? IdleTicks()
    {
        const string stat = "/proc/stat";
        if (!File.Exists(stat)) return null;
        var idle = new Dictionary<int, long>();
        foreach (var line in File.ReadLines(stat))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3])) continue;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || !int.TryParse(fields[0].AsSpan(3), out var core)) continue;
            if (long.TryParse(fields[4], out var idleTicks) && long.TryParse(fields[5], out var waitTicks))
                idle[core] = idleTicks + waitTicks;
        }
        return idle;
    }
}
