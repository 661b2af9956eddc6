namespace SprigoRecycle.Simulation;

/// <summary>
/// Keeps a run's frames and inputs as they happen, in arrays sized for a long run up front (they
/// double when outgrown), so recording allocates nothing per frame in steady play.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>Ten minutes at 60 frames a second.</summary>
    public const int InitialFrames = 60 * 60 * 10;
    /// <summary>Ten minutes of a switch for every item at the fastest rate (one each 0.4 s), with room for pauses.</summary>
    public const int InitialInputs = 4096;

    private int[] frames;
    private RunInput[] inputs;
    private int frameCount;
    private int inputCount;

    public RunRecorder(ulong seed, bool tutorial, int version = SimulationVersion.Current, int initialFrames = InitialFrames)
    {
        Seed = seed;
        Tutorial = tutorial;
        Version = version;
        frames = new int[Math.Max(16, initialFrames)];
        inputs = new RunInput[InitialInputs];
    }

    public ulong Seed { get; private set; }
    public bool Tutorial { get; }
    public int Version { get; }
    public int FrameCount => frameCount;
    public int InputCount => inputCount;

    /// <summary>The run took another seed before its first item (<see cref="RunSimulation.TryReseed"/>).</summary>
    internal void Reseed(ulong seed) => Seed = seed;

    public void AddFrame(int milliseconds)
    {
        if (frameCount == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        frames[frameCount++] = milliseconds;
    }

    public void AddInput(RunInput input)
    {
        if (inputCount == inputs.Length) Array.Resize(ref inputs, inputs.Length * 2);
        inputs[inputCount++] = input;
    }

    /// <summary>The record so far (copies the arrays once).</summary>
    public RunRecord ToRecord() => new(Version, Seed, Tutorial, frames.AsSpan(0, frameCount).ToArray(), inputs.AsSpan(0, inputCount).ToArray());
}
