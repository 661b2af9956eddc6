/*
 * Creates the gameplay canvas and exposes, through its properties, the components that MainScene
 * wires to the basket, the score manager and the field feedback. Build has to run before any
 * property is read, because until then they hold null, and a second call would create another
 * canvas and replace them all. It makes the canvas first, since everything else hangs from it, and
 * ends with BuildKindControls, which adds the row of kind buttons. Positions are the centres of
 * elements in canvas units from the top left, with y growing downwards.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the gameplay canvas: lives, score, streak bar and count, countdown, announcements
/// and the four kind controls.</summary>
public sealed class HudBuilder
{
    private static readonly Vector2 TopLeft = Vector2.Zero;
    /// <summary>
    /// Centre line of the row: a 220 button spans y 1635 to 1855, and its 260 ring 1615 to 1875.
    /// </summary>
    private const float KindRowY = 1745f;
    private const float KindButtonSize = 220f;
    /// <summary>
    /// Distance between button centres, not the gap: 260 - 220 leaves 40 between neighbours.
    /// </summary>
    private const float KindSpacing = 260f;

    private readonly Scene scene;

    public HudBuilder(Scene scene) => this.scene = scene;

    public GameObject Canvas { get; private set; } = null!;
    public Text Lives { get; private set; } = null!;
    public LifeIcon LifeIcon { get; private set; } = null!;
    public Text Score { get; private set; } = null!;
    public Squash ScoreBump { get; private set; } = null!;
    public Slider StreakBar { get; private set; } = null!;
    public Animator ScoreAnimator { get; private set; } = null!;
    public Text StreakCount { get; private set; } = null!;
    public Text Countdown { get; private set; } = null!;
    public Banner Banner { get; private set; } = null!;
    public Banner GoalBanner { get; private set; } = null!;
    public Events.EventIcon EventIcon { get; private set; } = null!;
    public FloatingTexts FloatingTexts { get; private set; } = null!;
    public KindControls KindControls { get; private set; } = null!;
    /// <summary>Opens the pause pop-up, as the P key does.</summary>
    public Button PauseButton { get; private set; } = null!;

    public void Build()
    {
        Canvas = scene.CreateCanvas("GameplayCanvas", 10);

        var lifeImage = UiFactory.Image(scene, "LifeIcon", Canvas, "icon_life", TopLeft, new Vector2(95f, 105f), new Vector2(112f, 112f));
        LifeIcon = lifeImage.gameObject.AddComponent<LifeIcon>();
        LifeIcon.image = lifeImage;
        // The "3" is only starting text. The real number of lives is MainScene.StartingLives,
        // which the basket receives together with this label.
        Lives = UiFactory.FieldText(scene, "Lives", Canvas, "3", TopLeft, new Vector2(250f, 105f), new Vector2(180f, 120f), 84, TextAnchor.MiddleLeft);

        // No listener is added here; MainScene connects the button to the basket's PauseByPlayer.
        PauseButton = UiFactory.Button(scene, "PauseButton", Canvas, "icon_pause", TopLeft, new Vector2(985f, 105f), new Vector2(112f, 112f));

        Score = UiFactory.FieldText(scene, "Score", Canvas, "0", TopLeft, new Vector2(540f, 110f), new Vector2(520f, 150f), 124);
        ScoreBump = Score.gameObject.AddComponent<Squash>();
        // Above 1 on both axes, so this bump enlarges the score instead of flattening it.
        ScoreBump.squashedScale = new Vector2(1.3f, 1.3f);
        ScoreBump.duration = 0.2f;
        ScoreAnimator = Score.gameObject.AddComponent<Animator>();
        ScoreAnimator.AddState("Idle");
        // Both celebrations use the same clip name and length and name Idle as the state that
        // follows. They stay separate states so that each has its own trigger.
        ScoreAnimator.AddState("NewScore", "Celebration", 1.5f, "Idle");
        ScoreAnimator.AddState("Goal", "Celebration", 1.5f, "Idle");
        // Triggers are matched by their text, so these names must stay in step with the code that
        // fires them on this animator, and the target names with the states added above.
        ScoreAnimator.AddTriggerTransition(null, "NewScore", "OnNewscore");
        ScoreAnimator.AddTriggerTransition(null, "Goal", "OnGoal");
        var glow = Score.gameObject.AddComponent<ScoreGlow>();
        glow.animator = ScoreAnimator;
        glow.label = Score;

        UiFactory.Image(scene, "StreakIcon", Canvas, "icon_star", TopLeft, new Vector2(290f, 228f), new Vector2(64f, 64f));
        var bar = UiFactory.Rect(scene, "StreakBar", Canvas, TopLeft, new Vector2(540f, 228f), new Vector2(420f, 46f));
        var background = bar.AddComponent<Image>();
        background.sprite = "ui_bar_bg";
        background.type = ImageType.Sliced;
        background.raycastTarget = false;
        // The fill sits in its own area, 12 smaller than the bar in both directions. That leaves a
        // rim of 6 on each side and a 408 by 34 space inside the 420 by 46 bar.
        var fillArea = UiFactory.Stretch(scene, "FillArea", bar);
        ((RectTransform)fillArea.transform).sizeDelta = new Vector2(-12f, -12f);
        var fillObject = UiFactory.Stretch(scene, "Fill", fillArea);
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = "ui_bar_fill";
        fill.type = ImageType.Sliced;
        fill.raycastTarget = false;
        // Display only: the slider is not interactable and neither of its images takes raycasts.
        // The score manager receives it as streakSlider; no maximum is set here.
        StreakBar = bar.AddComponent<Slider>();
        StreakBar.interactable = false;
        StreakBar.fillRect = (RectTransform)fillObject.transform;
        StreakBar.wholeNumbers = true;
        StreakBar.value = 0f;
        // The bar ends at x = 750 and this left-aligned text starts at 755, so the count grows
        // away from the bar.
        StreakCount = UiFactory.FieldText(scene, "StreakCount", Canvas, "0", TopLeft, new Vector2(835f, 228f), new Vector2(160f, 80f), 60, TextAnchor.MiddleLeft);

        // Beside the column the items fall down (frozen during the countdown), not over it.
        Countdown = UiFactory.FieldText(scene, "Countdown", Canvas, "3", TopLeft, new Vector2(850f, 720f), new Vector2(360f, 400f), 300);
        Countdown.gameObject.SetActive(false);

        var banner = UiFactory.Text(scene, "Banner", Canvas, "", TopLeft, new Vector2(540f, 600f), new Vector2(1000f, 180f), 116,
            UiFactory.CounterDigits, outline: 9f);
        Banner = banner.gameObject.AddComponent<Banner>();
        Banner.label = banner;
        // A second banner of its own, so a goal and another announcement can show together: the
        // first box spans y 510 to 690, this one 710 to 850.
        var goal = UiFactory.Text(scene, "GoalBanner", Canvas, "", TopLeft, new Vector2(540f, 780f), new Vector2(1000f, 140f), 84,
            UiFactory.Accent, outline: 8f);
        GoalBanner = goal.gameObject.AddComponent<Banner>();
        GoalBanner.label = goal;

        var eventIcon = UiFactory.Image(scene, "EventIcon", Canvas, "default_icon", TopLeft, new Vector2(95f, 360f), new Vector2(150f, 150f));
        EventIcon = eventIcon.gameObject.AddComponent<Events.EventIcon>();
        EventIcon.image = eventIcon;

        // Stretched over the canvas so that a position in canvas units, such as the feedback's
        // plusOnePosition, means the same inside this layer.
        var floaters = scene.CreateUI("FloatingTexts", Canvas);
        ((RectTransform)floaters.transform).Stretch();
        FloatingTexts = floaters.AddComponent<FloatingTexts>();
        // A fixed set of labels made up front. The loop follows the array's length, so changing
        // the number here is enough.
        FloatingTexts.texts = new Text[4];
        for (int i = 0; i < FloatingTexts.texts.Length; i++)
            FloatingTexts.texts[i] = UiFactory.FieldText(scene, "PlusOne", floaters, "+1", TopLeft, Vector2.Zero, new Vector2(200f, 110f), 84);

        BuildKindControls();
    }

    private void BuildKindControls()
    {
        var row = scene.CreateUI("KindControls", Canvas);
        ((RectTransform)row.transform).Stretch();
        KindControls = row.AddComponent<KindControls>();
        var kinds = FieldBuilder.Kinds;
        KindControls.buttons = new KindButton[kinds.Length];
        // Centres the row for any number of kinds by stepping back half its length. With four
        // kinds the first centre lies 260 * 3 / 2 = 390 left of the middle, and the offsets are
        // -390, -130, 130 and 390.
        float firstX = FieldLayout.CanvasWidth / 2f - KindSpacing * (kinds.Length - 1) / 2f;
        for (int i = 0; i < kinds.Length; i++)
        {
            var position = new Vector2(firstX + KindSpacing * i, KindRowY);
            // Object and sprite names are put together from the kind, so a new entry in
            // FieldBuilder.Kinds also needs a sprite called "button_kind_" plus its name.
            var button = UiFactory.Button(scene, "Kind_" + kinds[i], row, "button_kind_" + kinds[i], TopLeft, position,
                new Vector2(KindButtonSize, KindButtonSize));
            // a kind switches at once: the item is already falling
            button.delayAfterPress = 0f;
            // 40 wider than the button and exactly as wide as the spacing, so rings of
            // neighbouring buttons would touch but not overlap.
            var ring = UiFactory.Image(scene, "SelectedRing", button.gameObject, "button_kind_selected_ring",
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 260f));
            ring.gameObject.SetActive(false);
            var control = button.gameObject.AddComponent<KindButton>();
            control.kind = kinds[i];
            control.button = button;
            control.selectedRing = ring.gameObject;
            // Keeps the order of FieldBuilder.Kinds, so index i means the same kind in both
            // arrays.
            KindControls.buttons[i] = control;
        }
    }
}
