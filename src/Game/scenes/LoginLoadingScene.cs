using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The loading scene with the login: the loading screen of <see cref="LoadingScene"/>, whose
/// counted calls now come from <see cref="BackendLogin"/> on the same object, and the start-up
/// notices above it (connection error, update, banned).
/// </summary>
public sealed class LoginLoadingScene : SceneDefinition
{
    private readonly LoadingScene loadingScene = new();
    private readonly GameBackend backend;
    private readonly ContentBundleCache? bundleCache;

    public LoginLoadingScene(GameBackend backend, ContentBundleCache? bundleCache)
    {
        this.backend = backend;
        this.bundleCache = bundleCache;
    }

    public override string Name => loadingScene.Name;

    public override void Build(Scene scene)
    {
        loadingScene.Build(scene);
        var screenObject = scene.Find("LoadingScreen") ?? throw new InvalidOperationException("The loading scene has no loading screen");
        // The login starts the loading once it knows how many calls it makes.
        var starter = screenObject.GetComponent<LoadingStarter>();
        if (starter is not null) starter.enabled = false;

        var canvas = scene.CreateCanvas("StartupNoticesCanvas", 10);
        var login = screenObject.AddComponent<BackendLogin>();
        login.backend = backend;
        login.bundleCache = bundleCache;
        login.conectionErrorPopUp = StartupPopUps.ConnectionError(scene, canvas, ownFade: true);
        login.updatePopUp = StartupPopUps.UpdateNotice(scene, canvas);
        login.bannedPopUp = StartupPopUps.BannedNotice(scene, canvas);
    }
}
