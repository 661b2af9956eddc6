namespace SprigoRecycle.Engine.Services;

/// <summary>
/// The social network's SDK, as far as the game uses it: it is initialised once and told of each
/// activation of the application (start, return from the background), for the network's own
/// statistics. It reports nothing back.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts initialisation; <paramref name="initialized"/> runs once it has completed (at once where it is immediate).</summary>
    void Init(Action? initialized = null);
    void ActivateApp();
}

/// <summary>
/// The desktop's stand-in: initialises at once and writes each activation to the log, so what the
/// game tells the SDK can be seen and checked.
/// </summary>
public sealed class LoggingSocialSdk(ILog log) : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action? initialized = null)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            log.Info("Social SDK initialised");
        }
        initialized?.Invoke();
    }

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        log.Info($"Social SDK: app activation {Activations}");
    }
}
