using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the pop-ups canvas: the pause card and the end card of a lost run.</summary>
public sealed class PopUpBuilder
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private readonly Scene scene;

    public PopUpBuilder(Scene scene) => this.scene = scene;

    public GameObject PausePopUp { get; private set; } = null!;
    public EndCard EndCard { get; private set; } = null!;

    public void Build()
    {
        var canvas = scene.CreateCanvas("PopUpsCanvas", 20);
        BuildPause(canvas);
        BuildEndCard(canvas);
    }

    private void BuildPause(GameObject canvas)
    {
        PausePopUp = UiFactory.Stretch(scene, "PausePopUp", canvas);
        FadeLayer(PausePopUp);
        var panel = Panel(PausePopUp, new Vector2(760f, 600f));
        UiFactory.Text(scene, "Title", panel, "PAUSED", Middle, new Vector2(0f, -150f), new Vector2(700f, 140f), 100, UiFactory.TextDark);
        var button = UiFactory.Button(scene, "Continue", panel, "ui_button_green", Middle, new Vector2(0f, 110f), new Vector2(500f, 160f),
            "CONTINUE", 64, ImageType.Sliced);
        var card = PausePopUp.AddComponent<PauseCard>();
        card.continueButton = button;
        PausePopUp.SetActive(false);
    }

    private void BuildEndCard(GameObject canvas)
    {
        var root = UiFactory.Stretch(scene, "GameOverPopUp", canvas);
        var fade = FadeLayer(root);
        var anywhere = fade.gameObject.AddComponent<Button>();
        anywhere.pressedScale = 1f;
        var panel = Panel(root, new Vector2(820f, 1040f));

        UiFactory.Text(scene, "Title", panel, "GAME OVER", Middle, new Vector2(0f, -400f), new Vector2(760f, 140f), 100, UiFactory.TextDark);
        var score = UiFactory.Text(scene, "Score", panel, "0", Middle, new Vector2(0f, -215f), new Vector2(760f, 220f), 190, UiFactory.Accent,
            outline: 6f);
        var best = UiFactory.Text(scene, "Best", panel, "BEST 0", Middle, new Vector2(0f, -70f), new Vector2(760f, 90f), 56, UiFactory.TextDark, bold: false);
        var newBest = UiFactory.Text(scene, "NewBest", panel, "NEW BEST!", Middle, new Vector2(0f, 10f), new Vector2(760f, 90f), 64,
            UiFactory.CounterDigits, outline: 6f);
        UiFactory.Image(scene, "Leaf", panel, "icon_leaf_gold", Middle, new Vector2(-120f, 130f), new Vector2(112f, 112f));
        var leaves = UiFactory.Text(scene, "Leaves", panel, "+ 0", Middle, new Vector2(110f, 130f), new Vector2(300f, 110f), 80,
            UiFactory.Gold, alignment: TextAnchor.MiddleLeft, outline: 6f);
        var again = UiFactory.Button(scene, "PlayAgain", panel, "ui_button_green", Middle, new Vector2(0f, 310f), new Vector2(560f, 170f),
            "PLAY AGAIN", 68, ImageType.Sliced);
        UiFactory.Text(scene, "Hint", panel, "or press any key", Middle, new Vector2(0f, 440f), new Vector2(760f, 70f), 40, UiFactory.TextDark, bold: false);

        EndCard = root.AddComponent<EndCard>();
        EndCard.scoreText = score;
        EndCard.highscoreText = best;
        EndCard.newScoreText = newBest.gameObject;
        EndCard.leavesText = leaves;
        EndCard.playAgainButton = again;
        EndCard.anywhereButton = anywhere;
        root.SetActive(false);
    }

    private Image FadeLayer(GameObject parent)
    {
        var fade = UiFactory.Stretch(scene, "Fade", parent).AddComponent<Image>();
        fade.sprite = "ui_white";
        fade.type = ImageType.Sliced;
        fade.color = new Color(0f, 0f, 0f, 0.55f);
        fade.raycastTarget = true;
        return fade;
    }

    private GameObject Panel(GameObject parent, Vector2 size)
    {
        // Not a touch target: a click on the card reaches the layer under it.
        var panel = UiFactory.Image(scene, "Panel", parent, "ui_panel", Middle, Vector2.Zero, size, ImageType.Sliced);
        return panel.gameObject;
    }
}
