namespace SprigoRecycle.Engine;

/// <summary>
/// The world's clock. Game time advances by the frame duration times <see cref="timeScale"/>;
/// unscaled time by the (clamped) frame duration; <see cref="realtimeSinceStartup"/> by the
/// unclamped duration the host measured. Changing the time scale takes effect from the next frame.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed frame of tests and headless runs.</summary>
    public const float FixedFrame = 1f / 60f;

    private float _timeScale = 1f;
    private double _time;
    private double _unscaledTime;
    private double _realtime;

    /// <summary>Longest frame the game is allowed to see, in seconds (a stall does not teleport things).</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Multiplier of game time; 0 stops it (<see cref="deltaTime"/> is 0 then).</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time => (float)_time;
    public double timeAsDouble => _time;
    public float unscaledTime => (float)_unscaledTime;
    public double unscaledTimeAsDouble => _unscaledTime;
    public float realtimeSinceStartup => (float)_realtime;
    public double realtimeSinceStartupAsDouble => _realtime;
    /// <summary>Number of the frame being run (1 during the first Step).</summary>
    public int frameCount { get; private set; }

    internal void BeginFrame(float frameSeconds)
    {
        if (float.IsNaN(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        frameCount++;
        _realtime += frameSeconds;
        float clamped = MathF.Min(frameSeconds, maximumDeltaTime);
        unscaledDeltaTime = clamped;
        deltaTime = clamped * _timeScale;
        _unscaledTime += clamped;
        _time += deltaTime;
    }
}
