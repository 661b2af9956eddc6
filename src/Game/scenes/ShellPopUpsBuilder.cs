/*
 * Adds the fade layer, the notice and the waiting spinner to an existing pop-ups canvas, each of
 * them inactive. The constructor only stores the scene and the canvas; Build creates the objects
 * and fills the three public properties, so it has to run before they are read. The fade is made
 * first, which puts it under both dialogs until it is moved.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Completes the pop-ups canvas: the shared fade layer the pop-up manager moves under the newest
/// dialog, the notice dialog and the waiting spinner.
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

    /// <summary>
    /// Null until Build has run, like the two properties below; the null! only quiets the compiler.
    /// </summary>
    public GameObject FadeLayer { get; private set; } = null!;
    public GameObject NoticePopUp { get; private set; } = null!;
    public GameObject WaitPopUp { get; private set; } = null!;

    public void Build()
    {
        FadeLayer = DialogFactory.FadeLayer(scene, "FadeLayer", canvas);
        FadeLayer.SetActive(false);
        BuildNotice();
        BuildWait();
    }

    private void BuildWait()
    {
        WaitPopUp = UiFactory.Stretch(scene, "WaitPopUp", canvas);
        var panel = DialogFactory.Panel(scene, WaitPopUp, new Vector2(640f, 440f));
        var spinner = UiFactory.Image(scene, "Spinner", panel, "spinner", Middle, new Vector2(0f, -50f), new Vector2(150f, 150f));
        spinner.color = UiFactory.Accent;
        // The Shell prefix is needed: in this class a bare WaitPopUp in an expression means the
        // GameObject property, which has no WaitingText.
        DialogFactory.Body(scene, panel, Shell.WaitPopUp.WaitingText, 110f, new Vector2(560f, 90f), 52);
        WaitPopUp.AddComponent<Shell.WaitPopUp>().loadingCircle = spinner;
        WaitPopUp.SetActive(false);
    }

    private void BuildNotice()
    {
        NoticePopUp = UiFactory.Stretch(scene, "NoticePopUp", canvas);
        var panel = DialogFactory.Panel(scene, NoticePopUp, new Vector2(820f, 640f));
        // The body comes first: the notice's message is the dialog's first text.
        DialogFactory.Body(scene, panel, "", -10f, new Vector2(700f, 260f), 52);
        // Made after the body but placed above it, at y = -220 against -10: position comes from
        // the offset, while the order of creation only decides which text is found first.
        DialogFactory.Title(scene, panel, "Notice", -220f, 740f);
        var ok = DialogFactory.Button(scene, panel, "Ok", "OK", "ui_button_green", new Vector2(0f, 200f), new Vector2(420f, 150f));
        NoticePopUp.AddComponent<NoticePopUp>().okButton = ok;
        NoticePopUp.SetActive(false);
    }
}
