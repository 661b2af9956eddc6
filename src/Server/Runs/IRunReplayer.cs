namespace SprigoRecycle.Server.Runs;

/// <summary>What the server's replay of a record found.</summary>
public sealed record ReplayedRun(
    ulong Seed, int SimulationVersion, long Score, long Can, long Paper, long Plastic, long Organic,
    long HighestStreak, long AddedLives, long TimePlayedSeconds, long Leaves, int Revives, bool ReachedGameOver, ulong StateHash);

/// <summary>
/// A record read but not yet replayed: what the cheap checks need (its version, its seed, the
/// seconds its frames span), or why it cannot be read.
/// </summary>
public sealed record DecodedRun(int Version, ulong Seed, double Seconds, object? Record, string? Problem, int? UnsupportedVersion)
{
    public static DecodedRun Unreadable(string problem) => new(0, 0, 0, null, problem, null);
    public static DecodedRun TooOld(int version) => new(version, 0, 0, null, null, version);
}

/// <summary>The verdict of a replay: the replayed run, or why there is none.</summary>
public readonly record struct ReplayVerdict(ReplayedRun? Run, string? Problem)
{
    public static ReplayVerdict Of(ReplayedRun run) => new(run, null);
    public static ReplayVerdict Unreadable(string problem) => new(null, problem);
}

/// <summary>Reads and replays a run's record with the game's own simulation. Never throws on any input.</summary>
public interface IRunReplayer
{
    DecodedRun Decode(ReadOnlySpan<byte> record);

    ReplayVerdict Replay(DecodedRun record);
}
