namespace SprigoRecycle.Simulation;

/// <summary>
/// Everything a run depends on: the simulation version, the seed the run was handed, whether it
/// began with the tutorial, every frame's duration in whole milliseconds of unscaled time, and the
/// player's inputs in order (each after the number of frames stepped before it).
/// </summary>
public sealed class RunRecord
{
    public RunRecord(int version, ulong seed, bool tutorial, int[] frameMilliseconds, RunInput[] inputs)
    {
        Version = version;
        Seed = seed;
        Tutorial = tutorial;
        FrameMilliseconds = frameMilliseconds;
        Inputs = inputs;
    }

    public int Version { get; }
    public ulong Seed { get; }
    public bool Tutorial { get; }
    public int[] FrameMilliseconds { get; }
    public RunInput[] Inputs { get; }

    public int FrameCount => FrameMilliseconds.Length;

    /// <summary>Unscaled seconds the record spans (pauses and countdowns included).</summary>
    public double Seconds
    {
        get
        {
            long ms = 0;
            foreach (var f in FrameMilliseconds) ms += f;
            return ms / 1000.0;
        }
    }
}
