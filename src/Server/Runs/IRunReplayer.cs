namespace SprigoRecycle.Server.Runs;

/// <summary>What the server's replay of a record found.</summary>
public sealed record ReplayedRun(
    long Seed, int SimulationVersion, long Score, long Can, long Paper, long Plastic, long Organic,
    long HighestStreak, long AddedLives, long TimePlayedSeconds, long Leaves, int Revives, bool ReachedGameOver);

/// <summary>The verdict on one record: the replayed run, or why there is none.</summary>
public readonly record struct ReplayVerdict(ReplayedRun? Run, string? Problem, int? UnsupportedVersion)
{
    public static ReplayVerdict Of(ReplayedRun run) => new(run, null, null);
    public static ReplayVerdict Unreadable(string problem) => new(null, problem, null);
    public static ReplayVerdict TooOld(int version) => new(null, null, version);
}

/// <summary>Replays a run's record with the game's own simulation. Never throws on any input.</summary>
public interface IRunReplayer
{
    ReplayVerdict Replay(ReadOnlySpan<byte> record);
}
