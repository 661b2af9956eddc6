using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The frame an account dialog is built in: a full-screen root under the pop-ups canvas, the rounded
/// panel and the dialog's component. <see cref="Finish"/> adds the close control in the panel's
/// top-right corner, over everything else, and hides the dialog until the pop-up manager opens it.
/// </summary>
internal sealed class AccountDialog<T> where T : Component, new()
{
    private readonly Scene scene;
    private readonly Vector2 size;

    public AccountDialog(Scene scene, GameObject canvas, string name, Vector2 size)
    {
        this.scene = scene;
        this.size = size;
        Root = UiFactory.Stretch(scene, name, canvas);
        Panel = DialogFactory.Panel(scene, Root, size);
        PopUp = Root.AddComponent<T>();
    }

    public GameObject Root { get; }
    public GameObject Panel { get; }
    public T PopUp { get; }

    /// <summary>Adds the close control (which runs <paramref name="beforeClose"/> first) and hides the dialog; answers the control.</summary>
    public Button Finish(Action? beforeClose = null)
    {
        var close = DialogFactory.Button(scene, Panel, "Close", "X", "ui_button_orange", new Vector2(size.X / 2f - 80f, -size.Y / 2f + 80f),
            new Vector2(110f, 110f), 60);
        var root = Root;
        close.onClick.AddListener(() =>
        {
            beforeClose?.Invoke();
            Managers.popUpManager?.ClosePopUp(root);
        });
        Root.SetActive(false);
        return close;
    }
}

/// <summary>The parts the account dialogs share: their colours, the waiting spinner and the labelled text entry.</summary>
internal static class AccountDialogParts
{
    public static readonly Vector2 Middle = DialogFactory.Middle;
    public static readonly Color FieldBack = UiFactory.Rgb(0xF4, 0xF8, 0xEE);
    public static readonly Color Soft = UiFactory.Rgb(0xE4, 0xF2, 0xD5);

    /// <summary>The spinner image inside its panel, the panel hidden; answers the image (the dialogs' loadingCircle).</summary>
    public static GameObject SpinnerAt(Scene scene, GameObject panel, Vector2 at)
    {
        var holder = UiFactory.Rect(scene, "Spinner", panel, Middle, at, new Vector2(140f, 140f));
        var circle = UiFactory.Image(scene, "Circle", holder, "spinner", Middle, Vector2.Zero, new Vector2(130f, 130f)).gameObject;
        holder.SetActive(false);
        return circle;
    }

    /// <summary>A labelled one-line text entry: a light box with the typed text and a grey hint.</summary>
    public static (GameObject Holder, Text Label, InputField Input) Field(Scene scene, GameObject parent, string name, string label, Vector2 at,
        string hint, ContentType type, int limit)
    {
        var holder = UiFactory.Rect(scene, name, parent, Middle, at, new Vector2(820f, 190f));
        var caption = UiFactory.Text(scene, "Label", holder, label, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(820f, 60f), 40,
            UiFactory.TextDark, alignment: TextAnchor.MiddleLeft);
        var box = UiFactory.Image(scene, "Input", holder, "ui_panel", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(820f, 110f),
            ImageType.Sliced, raycastTarget: true);
        box.color = FieldBack;
        var input = box.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Text(scene, "Text", box.gameObject, "", Middle, Vector2.Zero, new Vector2(760f, 90f), 46,
            UiFactory.TextDark, bold: false, alignment: TextAnchor.MiddleLeft);
        var placeholder = UiFactory.Text(scene, "Hint", box.gameObject, hint, Middle, Vector2.Zero, new Vector2(760f, 90f), 42,
            UiFactory.Rgb(0x9A, 0xA8, 0x94), bold: false, alignment: TextAnchor.MiddleLeft);
        input.placeholder = placeholder;
        input.contentType = type;
        input.characterLimit = limit;
        return (holder, caption, input);
    }
}
