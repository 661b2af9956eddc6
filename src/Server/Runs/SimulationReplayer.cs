using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Server.Runs;

/// <summary>
/// Reads and replays records with the game's own simulation, for every simulation version this
/// build still supports from <c>Runs:OldestSimulationVersion</c> on (an operator retires a version
/// without a new build: its players are asked to update).
/// </summary>
public sealed class SimulationReplayer(ServerSettings settings) : IRunReplayer
{
    public DecodedRun Decode(ReadOnlySpan<byte> bytes)
    {
        if (!RunRecordCodec.TryDecode(bytes, out var record, out string error) || record is null) return DecodedRun.Unreadable(error);
        if (record.Version < settings.OldestSimulationVersion) return DecodedRun.TooOld(record.Version);
        if (!SimulationVersion.IsSupported(record.Version))
            return record.Version < SimulationVersion.Supported[0]
                ? DecodedRun.TooOld(record.Version)
                : DecodedRun.Unreadable($"simulation version {record.Version} is not known to this server");
        return new DecodedRun(record.Version, record.Seed, record.Seconds, record, null, null);
    }

    public ReplayVerdict Replay(DecodedRun decoded)
    {
        if (decoded.Record is not RunRecord record) return ReplayVerdict.Unreadable(decoded.Problem ?? "cannot be read");
        var outcome = RunReplayer.Replay(record);
        if (!outcome.Reproduced) return ReplayVerdict.Unreadable(outcome.Error!);
        return ReplayVerdict.Of(new ReplayedRun(record.Seed, outcome.Version, outcome.Score, outcome.Can, outcome.Paper, outcome.Plastic, outcome.Organic,
            outcome.HighestStreak, outcome.AddedLives, outcome.TimePlayed, outcome.Leaves, outcome.Revives.Count, outcome.ReachedGameOver, outcome.StateHash));
    }
}
