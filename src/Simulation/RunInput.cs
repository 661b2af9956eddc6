namespace SprigoRecycle.Simulation;

/// <summary>What a player can do to a run, besides letting frames pass.</summary>
public enum RunInputKind : byte
{
    /// <summary>The basket switched kind; the value is the kind (0-3) or <see cref="RunInput.OtherKind"/>.</summary>
    Switch = 1,
    Pause = 2,
    Resume = 3,
    /// <summary>A paid revive after the last life was lost.</summary>
    Revive = 4,
    /// <summary>No revive: the run is over and is saved.</summary>
    End = 5,
}

/// <summary>
/// One input of a run, applied after <see cref="Frame"/> frames have been stepped (the frame in
/// progress counts as stepped: an input that arrives during a frame takes effect at its end).
/// </summary>
public readonly record struct RunInput(int Frame, RunInputKind Kind, byte Value = 0)
{
    /// <summary>The switch value of a basket set to a text that is none of the kinds.</summary>
    public const byte OtherKind = 255;
}
