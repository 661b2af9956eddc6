namespace SprigoRecycle.Engine.Services;

/// <summary>Device vibration with a failure pattern. The desktop has none: the default does nothing.</summary>
public interface IHaptics
{
    void Prepare();
    void PlayFailurePattern();
    void Release();
}

/// <summary>Haptics that only count the calls (desktop and tests).</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int Prepared { get; private set; }
    public int FailurePatterns { get; private set; }
    public int Released { get; private set; }
    public void Prepare() => Prepared++;
    public void PlayFailurePattern() => FailurePatterns++;
    public void Release() => Released++;
}
