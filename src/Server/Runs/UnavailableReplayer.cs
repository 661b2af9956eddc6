namespace SprigoRecycle.Server.Runs;

/// <summary>Stands in until the simulation is wired: every record is refused as unreadable.</summary>
public sealed class UnavailableReplayer : IRunReplayer
{
    public ReplayVerdict Replay(ReadOnlySpan<byte> record) => ReplayVerdict.Unreadable("cannot be replayed by this server");
}
