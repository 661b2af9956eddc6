namespace SprigoRecycle.Simulation;

/// <summary>
/// The version of the rules a record was played with. Any change that can alter the outcome of a
/// recorded run (a rule, a tuning value, the order of a frame, the record's meaning) takes a new
/// number; a replayer keeps every version it still supports.
/// </summary>
public static class SimulationVersion
{
    public const int V1 = 1;
    public const int Current = V1;

    /// <summary>The versions this build replays, oldest first.</summary>
    public static IReadOnlyList<int> Supported { get; } = new[] { V1 };

    public static bool IsSupported(int version)
    {
        for (int i = 0; i < Supported.Count; i++) if (Supported[i] == version) return true;
        return false;
    }
}
