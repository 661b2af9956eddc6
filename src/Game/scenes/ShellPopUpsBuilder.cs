using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Completes the pop-ups canvas: the shared fade layer the pop-up manager moves under the newest
/// dialog, and the notice dialog.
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

    public void Build()
    {
        FadeLayer = DialogFactory.FadeLayer(scene, "FadeLayer", canvas);
        FadeLayer.SetActive(false);
        BuildNotice();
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
}
