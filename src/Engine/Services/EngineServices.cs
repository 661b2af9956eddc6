namespace SprigoRecycle.Engine.Services;

/// <summary>
/// The platform services of one world. Hosts build the desktop set (<see cref="CreateDesktop"/>),
/// tests the scriptable set (<see cref="CreateForTests"/>); any member can be replaced. Further
/// services (downloads, credential store, ads...) can be registered by type.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _extra = new();

    public required DataFolder DataFolder { get; set; }
    public required IPreferences Preferences { get; set; }
    public required ILog Log { get; set; }
    public required string DeviceId { get; set; }
    public IAudio Audio { get; set; } = new SilentAudio();
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    private ISocialSdk? _social;
    /// <summary>The social network's SDK (the desktop's stand-in logs what it is told).</summary>
    public ISocialSdk Social { get => _social ??= new LoggingSocialSdk(Log); set => _social = value; }

    public void Register<T>(T service) where T : class => _extra[typeof(T)] = service;
    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    /// <summary>In-memory preferences and credential store, a memory log, silent audio, recording haptics and URL opener, a fresh temp data folder.</summary>
    public static EngineServices CreateForTests(string deviceId = "test-device")
    {
        var services = new EngineServices
        {
            DataFolder = DataFolder.CreateTemporary(),
            Preferences = new MemoryPreferences(),
            Log = new MemoryLog(),
            DeviceId = deviceId,
        };
        services.Register<Credentials.ICredentialStore>(new Credentials.MemoryCredentialStore());
        return services;
    }

    /// <summary>
    /// Files in the data folder (<paramref name="dataDir"/>, else the per-user default): prefs.json,
    /// log.txt and device-id (the host registers its credential store). <paramref name="deviceId"/>, when given, is used
    /// instead of the stored identifier.
    /// </summary>
    public static EngineServices CreateDesktop(string? dataDir = null, string? deviceId = null, bool echoLog = false)
    {
        var folder = DataFolder.Resolve(dataDir);
        var log = new FileLog(folder.PathFor("log.txt"), echoLog);
        var services = new EngineServices
        {
            DataFolder = folder,
            Log = log,
            Preferences = new FilePreferences(folder.PathFor("prefs.json"), log),
            DeviceId = Services.DeviceId.LoadOrCreate(folder, deviceId, log),
            UrlOpener = new DesktopUrlOpener(log),
            Audio = new NullAudio(),
        };
        return services;
    }
}
