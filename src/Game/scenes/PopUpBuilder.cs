/*
 * Creates the pop-ups canvas and, on it, a hidden pause card with continue, menu and restart
 * buttons. Build has to run before PausePopUp is read. Menu and restart each write a shared static
 * flag and then press a menuNav component on their own button, while continue gets no handler here
 * and is handed to PauseCard.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the pop-ups canvas and its pause card.</summary>
public sealed class PopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;

    private readonly Scene scene;

    public PopUpBuilder(Scene scene) => this.scene = scene;

    /// <summary>
    /// Null until Build has run, although the type says otherwise.
    /// </summary>
    public GameObject PausePopUp { get; private set; } = null!;

    public void Build()
    {
        var canvas = scene.CreateCanvas("PopUpsCanvas", 20);
        BuildPause(canvas);
    }

    private void BuildPause(GameObject canvas)
    {
        PausePopUp = UiFactory.Stretch(scene, "PausePopUp", canvas);
        DialogFactory.FadeLayer(scene, "Fade", PausePopUp);
        // Not a touch target: a click on the card reaches the layer under it.
        var panel = UiFactory.Image(scene, "Panel", PausePopUp, "ui_panel", Middle, Vector2.Zero, new Vector2(760f, 800f), ImageType.Sliced)
            .gameObject;
        panel.AddComponent<PopUpAppear>();
        UiFactory.Text(scene, "Title", panel, "PAUSED", Middle, new Vector2(0f, -275f), new Vector2(700f, 140f), 100, UiFactory.TextDark);
        var button = DialogFactory.Button(scene, panel, "Continue", "CONTINUE", "ui_button_green", new Vector2(0f, 60f), new Vector2(500f, 160f));
        DialogFactory.Body(scene, panel, "Take a breath!\nThe waste will wait for you.", -145f, new Vector2(680f, 130f), 46);
        // Leave the run for the menu, or start it over: the screen fades and the scene loads again.
        var home = DialogFactory.Button(scene, panel, "Menu", "MENU", "ui_button_blue", new Vector2(-170f, 250f), new Vector2(300f, 130f), 52);
        var restart = DialogFactory.Button(scene, panel, "Restart", "RESTART", "ui_button_orange", new Vector2(170f, 250f), new Vector2(300f, 130f), 52);
        var toMenu = home.gameObject.AddComponent<menuNav>();
        toMenu.myFunction = menuNav.Function.Home;
        // Both buttons write the same static flag, so it has to be set at the click and before
        // pressButton. Set while building, it would hold the last value written, whichever button
        // was pressed.
        home.onClick.AddListener(() =>
        {
            GameManager.loadSceneToGameplay = false;
            toMenu.pressButton();
        });
        var again = restart.gameObject.AddComponent<menuNav>();
        again.myFunction = menuNav.Function.PlayAgain;
        restart.onClick.AddListener(() =>
        {
            GameManager.loadSceneToGameplay = true;
            again.pressButton();
        });
        var card = PausePopUp.AddComponent<PauseCard>();
        card.continueButton = button;
        // Handed over as a plain object because its click is already wired above, whereas continue
        // goes over as a Button.
        card.restartButton = restart.gameObject;
        PausePopUp.SetActive(false);
    }
}
