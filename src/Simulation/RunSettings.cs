namespace SprigoRecycle.Simulation;

/// <summary>
/// The arcade's tuning and the heights that decide a catch or a miss. A simulation version fixes
/// them (<see cref="For"/>); the game's scene holds the same values, so a run recorded by the game
/// replays with them.
/// </summary>
public sealed record RunSettings
{
    public float minDifficultyTime { get; init; } = 3f;
    public float difficultyTimeChange { get; init; } = 0.8f;
    public float maxDifficultyTime { get; init; } = 15f;
    public float minItemSpeed { get; init; } = 55f;
    public float itemSpeedChange { get; init; } = 1.2f;
    public float maxItemSpeed { get; init; } = 95f;
    public float minSpawnRate { get; init; } = 0.4f;
    public float spawnRateChange { get; init; } = 0.02f;
    public float maxSpawnRate { get; init; } = 0.8f;

    public int startingLives { get; init; } = 3;
    public int addHealthStreak { get; init; } = 10;
    public int minHealthStreak { get; init; } = 7;

    /// <summary>Seconds during which a second kind switch is ignored.</summary>
    public float switchCooldown { get; init; } = 0.07f;
    public int tutorialItems { get; init; } = 4;
    public float tutorialSpeed { get; init; } = 50f;
    public float tutorialPause { get; init; } = 0.3f;
    public float tutorialCountdown { get; init; } = 2f;
    /// <summary>Seconds shown per number of the 3-2-1 countdown (unscaled time).</summary>
    public float countdownStep { get; init; } = 1f;

    /// <summary>Copies per kind in the item pool; a kind with more on screen recycles its oldest.</summary>
    public int poolSizePerKind { get; init; } = 5;

    public float spawnHeight { get; init; } = 9f;
    public float restHeight { get; init; } = -2f;
    public float itemHalfHeight { get; init; } = 0.45f;
    public float catchZoneBottom { get; init; } = 0.7f;
    public float catchZoneTop { get; init; } = 1.3f;
    public float failZoneBottom { get; init; } = -1.1f;
    public float failZoneTop { get; init; } = -0.7f;
    /// <summary>The spawner's height above the basket plus 0.8, read by the tutorial.</summary>
    public float distanceToCan { get; init; } = 9.3f;

    public static readonly RunSettings Default = new();

    /// <summary>The settings a simulation version plays with, or null for a version this build does not know.</summary>
    public static RunSettings? For(int version) => version == SimulationVersion.V1 ? Default : null;
}
