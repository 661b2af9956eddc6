using System.Globalization;
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>The simulated ad: a full-screen card that counts its length down; the close control ends it early.</summary>
public class SimulatedVideoCard : Component
{
    public Text? countdown;
    public Image? progress;
    public Button? closeButton;
    public float length = SimulatedRewardedVideoAds.VideoSeconds;

    private float elapsed;
    private Action<AdEnd>? onEnd;
    private Action? closePressed;

    public enum AdEnd { Finished, Closed }

    /// <summary>
    /// Held at zero because the last frame usually overshoots: a length of 15 with 15.01 elapsed
    /// gives 0, not -0.01.
    /// </summary>
    public float SecondsLeft => Math.Max(0f, length - elapsed);

    public override void Awake()
    {
        closePressed = () => End(AdEnd.Closed);
        closeButton?.onClick.AddListener(closePressed);
    }

    /// <summary>
    /// Restarts from zero and draws the first state before the card appears, so numbers from an
    /// earlier play are not seen.
    /// </summary>
    public void Play(float seconds, Action<AdEnd> ended)
    {
        length = seconds;
        elapsed = 0f;
        onEnd = ended;
        Show();
        gameObject.SetActive(true);
    }

    public void Close() => End(AdEnd.Closed);

    public override void Update()
    {
        // Nothing is counted unless Play has set a callback and End has not yet taken it.
        if (onEnd is null) return;
        // Unscaled time keeps the countdown running when the game's time scale is zero.
        elapsed += Time.unscaledDeltaTime;
        Show();
        if (elapsed >= length) End(AdEnd.Finished);
    }

    private void Show()
    {
        // Rounded up, so 14.2 seconds left reads 15 and 0 appears when the time is really over.
        if (countdown is not null) countdown.text = ((int)MathF.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        // A length of zero or less shows a full bar and avoids the division.
        if (progress is not null) progress.fillAmount = length <= 0 ? 1f : Math.Clamp(elapsed / length, 0f, 1f);
    }

    private void End(AdEnd end)
    {
        // The callback is taken and cleared before it runs, so a second End, such as Close after
        // the finish, reports nothing. It also lets the callback start another Play without having
        // its state wiped.
        var ended = onEnd;
        onEnd = null;
        gameObject.SetActive(false);
        ended?.Invoke(end);
    }

    public static SimulatedVideoCard Build(World world)
    {
        var scene = world.SceneManager.persistentScene;
        var canvas = scene.CreateCanvas("SimulatedAdCanvas", 70);
        var root = UiFactory.Stretch(scene, "SimulatedVideoCard", canvas);
        UiFactory.ColorLayer(scene, "Screen", root, UiFactory.Rgb(0x14, 0x1C, 0x2B), raycastTarget: true);
        var top = new Vector2(0.5f, 0f);
        UiFactory.Text(scene, "Label", root, "REWARDED VIDEO", top, new Vector2(0f, 150f), new Vector2(900f, 90f), 60, Color.white);
        UiFactory.Text(scene, "Sub", root, "A simulated ad. Watch it to the end for your reward.", top, new Vector2(0f, 300f),
            new Vector2(980f, 60f), 38, UiFactory.Rgb(0xB8, 0xC4, 0xD6), bold: false);
        var leaf = UiFactory.Image(scene, "Leaf", root, "icon_leaf_gold", DialogFactory.Middle, new Vector2(0f, -200f), new Vector2(380f, 380f));
        var bob = leaf.gameObject.AddComponent<Bob>();
        bob.height = 24f;
        bob.period = 1.4f;
        var count = UiFactory.Text(scene, "Countdown", root, "15", DialogFactory.Middle, new Vector2(0f, 160f), new Vector2(400f, 220f), 190,
            Color.white, outline: 8f);
        var bar = UiFactory.Image(scene, "Bar", root, "ui_bar_bg", DialogFactory.Middle, new Vector2(0f, 380f), new Vector2(800f, 56f), ImageType.Sliced);
        var fill = UiFactory.Image(scene, "Fill", bar.gameObject, "ui_bar_fill", DialogFactory.Middle, Vector2.Zero, new Vector2(800f, 56f));
        // The filled type is what makes the bar follow fillAmount, which Show sets between 0 and
        // 1.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var close = UiFactory.Button(scene, "Close", root, "ui_round", new Vector2(1f, 0f), new Vector2(-110f, 110f), new Vector2(120f, 120f), "X", 64);
        close.GetComponent<Image>()!.color = UiFactory.Rgb(0x50, 0x5A, 0x6A);
        UiFactory.Text(scene, "CloseHint", root, "close: no reward", new Vector2(1f, 0f), new Vector2(-150f, 205f), new Vector2(300f, 50f), 30,
            UiFactory.Rgb(0xB8, 0xC4, 0xD6), bold: false);
        // Hidden before its component wakes: the persistent scene wakes components at once, and the fields come next.
        root.SetActive(false);
        var card = root.AddComponent<SimulatedVideoCard>();
        card.countdown = count;
        card.progress = fill;
        card.closeButton = close;
        return card;
    }
}
