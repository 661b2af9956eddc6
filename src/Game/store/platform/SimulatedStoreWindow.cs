/*
 * Puts a question to the player over the game and reports the answer through one of two callbacks.
 * Build makes the canvas, panel and buttons in the persistent scene and returns the window hidden.
 * Ask then stores the callbacks and shows the window; a button press, or a direct call of Buy or
 * Cancel, goes through Answer, which hides it and runs the matching callback. The pair onBuy and
 * onCancel is the shared state, null while no question is open.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>The simulated store's own modal window over the game: the question, Buy and Cancel.</summary>
public class SimulatedStoreWindow : Component
{
    public Text? question;
    public Button? buyButton, cancelButton;

    private Action? onBuy, onCancel;
    private Action? buyPressed, cancelPressed;

    public override void Awake()
    {
        // The lambda reads onBuy at the moment of the press, not here, so the one listener added
        // on waking serves later questions too.
        buyPressed = () => Answer(onBuy);
        cancelPressed = () => Answer(onCancel);
        buyButton?.onClick.AddListener(buyPressed);
        cancelButton?.onClick.AddListener(cancelPressed);
    }

    public void Ask(string text, Action buy, Action cancel)
    {
        onBuy = buy;
        onCancel = cancel;
        if (question is not null) question.text = text;
        gameObject.SetActive(true);
    }

    public void Buy() => Answer(onBuy);

    public void Cancel() => Answer(onCancel);

    private void Answer(Action? answer)
    {
        // The chosen callback is already held in the parameter, so both fields can be cleared
        // first. Clearing and hiding before the call lets a callback Ask again: done afterwards,
        // they would wipe and hide the new question.
        onBuy = onCancel = null;
        gameObject.SetActive(false);
        answer?.Invoke();
    }

    /// <summary>The window, kept across scene loads above everything the game draws.</summary>
    public static SimulatedStoreWindow Build(World world)
    {
        var scene = world.SceneManager.persistentScene;
        var canvas = scene.CreateCanvas("SimulatedStoreCanvas", 60);
        var root = UiFactory.Stretch(scene, "SimulatedStoreWindow", canvas);
        UiFactory.ColorLayer(scene, "Dim", root, new Color(0f, 0f, 0f, 0.7f), raycastTarget: true);
        var panel = UiFactory.Image(scene, "Panel", root, "ui_white", DialogFactory.Middle, Vector2.Zero, new Vector2(860f, 620f), ImageType.Sliced);
        panel.color = UiFactory.Rgb(0xF4, 0xF4, 0xF6);
        panel.raycastTarget = true;
        var bar = UiFactory.Image(scene, "Bar", panel.gameObject, "ui_white", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(860f, 120f),
            ImageType.Sliced);
        bar.color = UiFactory.Rgb(0x1F, 0x6F, 0xD1);
        UiFactory.Text(scene, "StoreName", bar.gameObject, "Simulated Store", DialogFactory.Middle, Vector2.Zero, new Vector2(800f, 100f), 52, Color.white);
        var text = UiFactory.Text(scene, "Question", panel.gameObject, "", DialogFactory.Middle, new Vector2(0f, -30f), new Vector2(800f, 220f), 50,
            UiFactory.TextDark);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiFactory.Text(scene, "Note", panel.gameObject, "Test purchase: no money is taken", DialogFactory.Middle, new Vector2(0f, 95f),
            new Vector2(760f, 60f), 34, UiFactory.Rgb(0x70, 0x70, 0x78), bold: false);
        // The two buttons stand 400 apart and are 340 wide, which leaves a gap of 60 between them.
        var cancel = DialogFactory.Button(scene, panel.gameObject, "Cancel", "Cancel", "ui_button_grey", new Vector2(-200f, 215f), new Vector2(340f, 130f), 56);
        var buy = DialogFactory.Button(scene, panel.gameObject, "Buy", "Buy", "ui_button_blue", new Vector2(200f, 215f), new Vector2(340f, 130f), 56);
        // Hidden before its component wakes: the persistent scene wakes components at once, and the fields come next.
        root.SetActive(false);
        var window = root.AddComponent<SimulatedStoreWindow>();
        window.question = text;
        window.buyButton = buy;
        window.cancelButton = cancel;
        return window;
    }
}
