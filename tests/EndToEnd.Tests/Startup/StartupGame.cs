using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>
/// The game from the loading scene on, headless: a world with the test services, the real
/// loading scene and "Main", the HTTP backend to a real server. Frames are stepped with a fixed
/// clock; between frames the test thread yields so the server's answers can arrive.
/// </summary>
public sealed class StartupGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly BackendClient client;
    private readonly ContentBundleCache bundleCache;

    public StartupGame(string serverUrl, EngineServices services)
    {
        Managers.Clear();
        GameManager.ResetProcessState();
        Services = services;
        World = new World(services, seed: 7) { RethrowExceptions = true };
        World.DrawListEnabled = false;
        client = new BackendClient(serverUrl, BackendClient.DefaultTitleId, World.Dispatcher.Post, TimeSpan.FromSeconds(10));
        Backend = new HttpGameBackend(client);
        bundleCache = new ContentBundleCache(services.DataFolder, services.Log);
        World.SceneManager.Register(new LoadingScene(Backend, bundleCache));
        World.SceneManager.Register(new MainScene(Backend, withMenu: true, withLoginNotices: true));
        var app = new GameObject(World, "App");
        DataManager = app.AddComponent<DataManager>();
        EngineObject.DontDestroyOnLoad(app);
        World.SceneManager.LoadScene(GameManager.LoadingScene);
        Login = FindInLoading<BackendLogin>();
    }

    /// <summary>Services of a fresh device: memory preferences and credential store, its own data folder.</summary>
    public static EngineServices NewDevice(string deviceId) => EngineServices.CreateForTests(deviceId);

    public EngineServices Services { get; }
    public World World { get; }
    public HttpGameBackend Backend { get; }
    public DataManager DataManager { get; }
    public PlayerData Player => DataManager.playerData;
    public ICredentialStore Credentials => Services.Require<ICredentialStore>();

    /// <summary>The login of the last loading scene seen; still readable after "Main" took over.</summary>
    public BackendLogin? Login { get; private set; }
    public LoadingScreen? Screen => FindInLoading<LoadingScreen>();

    public bool MainIsActive => World.SceneManager.GetActiveScene()?.name == GameManager.MainScene;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    private void StepOne()
    {
        World.Step(Frame);
        if (FindInLoading<BackendLogin>() is { } login) Login = login;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited {seconds} s for {what}");
            StepOne();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps for a stretch of wall time, letting any answer that is coming arrive.</summary>
    public void StepFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            StepOne();
            Thread.Sleep(2);
        }
    }

    public void StepUntilMain() => StepUntil(() => MainIsActive, "\"Main\" to become active");

    /// <summary>Closes the name editor that greets a new account, as a player keeping the given name would.</summary>
    public void CloseNameEditor()
    {
        Step(2); // the main scene's first frames: the game manager starts and opens it
        if (Managers.popUpManager?.editTextPopUp is { activeSelf: true } editor) Managers.popUpManager.ClosePopUp(editor);
    }

    private T? FindInLoading<T>() where T : class
    {
        var scene = World.SceneManager.GetActiveScene();
        if (scene is null || scene.name != GameManager.LoadingScene) return null;
        return scene.Find("LoadingScreen")?.GetComponent<T>() as T;
    }

    public GameObject? FindInActiveScene(string name) => World.SceneManager.GetActiveScene()?.Find(name);

    public void Dispose()
    {
        client.Dispose();
        bundleCache.Dispose();
        Managers.Clear();
    }
}
