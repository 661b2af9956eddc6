using System.Numerics;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The loading scene "Loading": on the game's background, the logo, Sprigo waiting, a recycling
/// tip, the bar and the percentage, while the main scene loads behind. With a backend, the
/// login on the loading screen's object counts the server calls the loading waits for, and the
/// start-up notices (connection error, update, banned) sit above it.
/// </summary>
public sealed class LoadingScene : SceneDefinition
{
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private readonly GameBackend? backend;
    private readonly ContentBundleCache? bundleCache;

    /// <param name="backend">The login's backend; without it the loading starts at once with no calls counted.</param>
    /// <param name="bundleCache">Where the login gets the content bundle from.</param>
    public LoadingScene(GameBackend? backend = null, ContentBundleCache? bundleCache = null)
    {
        this.backend = backend;
        this.bundleCache = bundleCache;
    }

    public override string Name => GameManager.LoadingScene;

    public override void Build(Scene scene)
    {
        FieldBuilder.CreateCamera(scene);

        var canvas = scene.CreateCanvas("LoadingCanvas", 0);
        UiFactory.Image(scene, "Background", canvas, "bg_field", TopLeft, new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        UiFactory.ColorLayer(scene, "Wash", canvas, new Color(1f, 1f, 1f, 0.18f), raycastTarget: false);

        UiFactory.Image(scene, "Logo", canvas, "logo", TopLeft, new Vector2(540f, 520f), new Vector2(900f, 500f))
            .gameObject.AddComponent<Bob>().height = 10f;
        var sprigo = UiFactory.Image(scene, "Sprigo", canvas, "sprigo_wait", TopLeft, new Vector2(540f, 1060f), new Vector2(300f, 370f));
        var bob = sprigo.gameObject.AddComponent<Bob>();
        bob.height = 16f;
        bob.period = 1.4f;

        var tipPanel = UiFactory.Image(scene, "TipPanel", canvas, "ui_panel", TopLeft, new Vector2(540f, 1440f), new Vector2(900f, 210f),
            ImageType.Sliced);
        tipPanel.color = new Color(1f, 1f, 1f, 0.92f);
        UiFactory.Text(scene, "TipTitle", tipPanel.gameObject, "DID YOU KNOW?", Middle, new Vector2(0f, -52f), new Vector2(820f, 60f), 40,
            UiFactory.Accent);
        var tip = UiFactory.Text(scene, "Tip", tipPanel.gameObject, "", Middle, new Vector2(0f, 25f), new Vector2(840f, 90f), 46,
            UiFactory.TextDark, bold: false);
        tip.horizontalOverflow = HorizontalWrapMode.Wrap;

        var bar = UiFactory.Image(scene, "LoadingBar", canvas, "ui_bar_bg", TopLeft, new Vector2(540f, 1660f), new Vector2(760f, 64f),
            ImageType.Sliced);
        var fillObject = UiFactory.Stretch(scene, "Fill", bar.gameObject);
        ((RectTransform)fillObject.transform).sizeDelta = new Vector2(-14f, -14f);
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = "ui_bar_fill";
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;

        var percent = UiFactory.FieldText(scene, "Percent", canvas, "0%", TopLeft, new Vector2(540f, 1750f), new Vector2(400f, 90f), 64);
        var debug = UiFactory.Text(scene, "Debug", canvas, "", TopLeft, new Vector2(540f, 1860f), new Vector2(1000f, 50f), 30,
            UiFactory.TextDark, bold: false);

        var screenObject = scene.CreateObject("LoadingScreen");
        var screen = screenObject.AddComponent<LoadingScreen>();
        screen.loadingBar = fill;
        screen.recycleText = tip;
        screen.percentText = percent;
        screen.debugText = debug;
        if (backend is null)
        {
            screenObject.AddComponent<LoadingStarter>().screen = screen;
            return;
        }

        // The login starts the loading once it knows how many calls it makes.
        var noticesCanvas = scene.CreateCanvas("StartupNoticesCanvas", 10);
        var login = screenObject.AddComponent<BackendLogin>();
        login.backend = backend;
        login.bundleCache = bundleCache;
        login.conectionErrorPopUp = StartupPopUps.ConnectionError(scene, noticesCanvas, ownFade: true);
        login.updatePopUp = StartupPopUps.UpdateNotice(scene, noticesCanvas);
        login.bannedPopUp = StartupPopUps.BannedNotice(scene, noticesCanvas);
    }
}
