using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the pop-ups canvas and its pause card.</summary>
public sealed class PopUpBuilder
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private readonly Scene scene;

    public PopUpBuilder(Scene scene) => this.scene = scene;

    public GameObject PausePopUp { get; private set; } = null!;

    public void Build()
    {
        var canvas = scene.CreateCanvas("PopUpsCanvas", 20);
        BuildPause(canvas);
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
