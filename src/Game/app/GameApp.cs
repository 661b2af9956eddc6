using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Store.Platform;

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

    /// <summary>The connection to the game server of a game made by <see cref="CreateOnline"/>; null offline.</summary>
    public OnlineBackend? Online { get; private set; }

    /// <summary>Builds the game. <paramref name="backend"/> defaults to the offline backend.</summary>
    public static GameApp Create(GameOptions options, EngineServices services, GameBackend? backend = null,
        Action<PlayerData>? preparePlayer = null) =>
        Build(options, services, world =>
        {
            var offline = backend ?? new LocalGameBackend(world.Dispatcher.Post);
            SimulatedPlatform.Register(services, world, null, options.SimulatedStore, options.SimulatedAds);
            world.SceneManager.Register(new LoadingScene());
            world.SceneManager.Register(new MainScene(offline, withMenu: true));
            return null;
        }, preparePlayer);

    /// <summary>
    /// Builds the game against its server: <c>--server-url</c>, or else the server started inside
    /// the game. The loading scene logs in and loads the player before the menu shows.
    /// </summary>
    /// <param name="early">The embedded server the launch already started (<see cref="EmbeddedServerStart.Begin"/>), if any.</param>
    public static GameApp CreateOnline(GameOptions options, EngineServices services, EmbeddedServerStart? early = null) =>
        Build(options, services, world =>
        {
            var online = OnlineBackend.Create(options, services, world, early);
            SimulatedPlatform.Register(services, world, online.ReceiptSigningKey, options.SimulatedStore, options.SimulatedAds);
            world.SceneManager.Register(new LoadingScene(online.Backend, online.BundleCache));
            world.SceneManager.Register(new MainScene(online.Backend, withMenu: true, withLoginNotices: true));
            return online;
        }, null);

    /// <summary>Stops what the game started beside its world: the embedded server.</summary>
    public async ValueTask ShutdownAsync()
    {
        var online = Online;
        Online = null;
        if (online is not null) await online.DisposeAsync().ConfigureAwait(false);
    }

    private static GameApp Build(GameOptions options, EngineServices services, Func<World, OnlineBackend?> registerScenes,
        Action<PlayerData>? preparePlayer)
    {
        int seed = options.Seed ?? Environment.TickCount;
        var world = new World(services, seed);
        Managers.Clear();
        GameManager.ResetProcessState();

        var online = registerScenes(world);

        var appObject = new GameObject(world, "App");
        var dataManager = appObject.AddComponent<DataManager>();
        preparePlayer?.Invoke(dataManager.playerData);
        if (options.Playback is { } record)
        {
            // The recorded run plays at once, on the field, in place of the player.
            RunSession.PendingPlayback = record;
            GameManager.loadSceneToGameplay = true;
        }
        if (options.AutoplaySeconds is { } catchSeconds)
        {
            var bot = appObject.AddComponent<AutoplayBot>();
            bot.catchSeconds = catchSeconds;
            bot.buyRevive = options.AutoplayRevive;
            bot.toMenu = options.AutoplayToMenu;
        }
        if (options.QuitAfterSeconds is { } quitAfter)
            appObject.AddComponent<QuitTimer>().seconds = quitAfter;
        if (options.ExitAfterGameOver)
            appObject.AddComponent<ExitAfterGameOver>();
        appObject.AddComponent<RunLog>().recordFolder = options.RecordDir;
        EngineObject.DontDestroyOnLoad(appObject);

        services.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Sprigo Recycle starting: seed {seed}, {(options.Headless ? "headless" : "window")}, data folder {services.DataFolder.Path}" +
            $"{(options.AutoplaySeconds is { } a ? $", autoplay {a} s" : "")}{(options.QuitAfterSeconds is { } q ? $", quit after {q} s" : "")}"));

        world.SceneManager.LoadScene(GameManager.LoadingScene);
        return new GameApp(world, options, appObject) { Online = online };
    }
}
