using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Completes the pop-ups canvas: the shared fade layer the pop-up manager moves under the newest
/// dialog, the notice dialog, and the dialog touches (scale-in, body text, squashy buttons) on
/// the pause card.
/// </summary>
public sealed class ShellPopUpsBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;

    private readonly Scene scene;
    private readonly GameObject canvas;

    public ShellPopUpsBuilder(Scene scene, GameObject popUpsCanvas)
    {
        this.scene = scene;
        canvas = popUpsCanvas;
    }

    public GameObject FadeLayer { get; private set; } = null!;
    public GameObject NoticePopUp { get; private set; } = null!;

    public void Build(GameObject pausePopUp)
    {
        FadeLayer = DialogFactory.FadeLayer(scene, "FadeLayer", canvas);
        FadeLayer.SetActive(false);
        BuildNotice();
        DressPause(pausePopUp);
    }

    private void BuildNotice()
    {
        NoticePopUp = UiFactory.Stretch(scene, "NoticePopUp", canvas);
        var panel = DialogFactory.Panel(scene, NoticePopUp, new Vector2(820f, 640f));
        // The body comes first: the notice's message is the dialog's first text.
        DialogFactory.Body(scene, panel, "", -10f, new Vector2(700f, 260f), 52);
        DialogFactory.Title(scene, panel, "Notice", -220f, 740f);
        var ok = DialogFactory.Button(scene, panel, "Ok", "OK", "ui_button_green", new Vector2(0f, 200f), new Vector2(420f, 150f));
        NoticePopUp.AddComponent<NoticePopUp>().okButton = ok;
        NoticePopUp.SetActive(false);
    }

    private void DressPause(GameObject pausePopUp)
    {
        if (pausePopUp.Find("Fade")?.GetComponent<Image>() is { } dim) dim.type = ImageType.Sliced;
        var panel = pausePopUp.Find("Panel");
        if (panel is null) return;
        panel.AddComponent<PopUpAppear>();
        Move(panel.Find("Title"), new Vector2(0f, -185f));
        DialogFactory.Body(scene, panel, "Take a breath!\nThe waste will wait for you.", -55f, new Vector2(680f, 130f), 46);
        if (panel.Find("Continue") is { } button)
        {
            Move(button, new Vector2(0f, 140f));
            button.AddComponent<PressSquash>();
        }
    }

    private static void Move(GameObject? widget, Vector2 position)
    {
        if (widget?.transform is RectTransform rect) rect.anchoredPosition = position;
    }
}
