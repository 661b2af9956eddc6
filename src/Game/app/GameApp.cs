using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.App;

/// <summary>
/// One running game: its world, the scenes registered, the objects that live for the whole
/// process (data manager, bot, quit timer, run log) and the main scene loaded.
/// </summary>
public sealed class GameApp
{
    private GameApp(World world, GameOptions options, GameObject appObject)
    {
        World = world;
        Options = options;
        AppObject = appObject;
    }

    public World World { get; }
    public GameOptions Options { get; }
    /// <summary>The object that survives scene loads (data manager, bot, timers).</summary>
    public GameObject AppObject { get; }
    public DataManager DataManager => AppObject.GetComponent<DataManager>()!;
    public AutoplayBot? Bot => AppObject.GetComponent<AutoplayBot>();

    /// <summary>Builds the game. <paramref name="backend"/> defaults to the offline backend.</summary>
    public static GameApp Create(GameOptions options, EngineServices services, GameBackend? backend = null,
        Action<PlayerData>? preparePlayer = null)
    {
        int seed = options.Seed ?? Environment.TickCount;
        var world = new World(services, seed);
        Managers.Clear();
        GameManager.ResetProcessState();

        backend ??= new LocalGameBackend(world.Dispatcher.Post);
        world.SceneManager.Register(new LoadingScene());
        world.SceneManager.Register(new MainScene(backend, withMenu: true));

        var appObject = new GameObject(world, "App");
        var dataManager = appObject.AddComponent<DataManager>();
        preparePlayer?.Invoke(dataManager.playerData);
        if (options.AutoplaySeconds is { } catchSeconds)
            appObject.AddComponent<AutoplayBot>().catchSeconds = catchSeconds;
        if (options.QuitAfterSeconds is { } quitAfter)
            appObject.AddComponent<QuitTimer>().seconds = quitAfter;
        appObject.AddComponent<RunLog>();
        EngineObject.DontDestroyOnLoad(appObject);

        services.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Sprigo Recycle starting: seed {seed}, {(options.Headless ? "headless" : "window")}, data folder {services.DataFolder.Path}" +
            $"{(options.AutoplaySeconds is { } a ? $", autoplay {a} s" : "")}{(options.QuitAfterSeconds is { } q ? $", quit after {q} s" : "")}"));

        if (options.ServerUrl is not null)
            services.Log.Info("Server " + options.ServerUrl + " noted; until the login exists the game plays offline");

        world.SceneManager.LoadScene(GameManager.LoadingScene);
        return new GameApp(world, options, appObject);
    }
}
