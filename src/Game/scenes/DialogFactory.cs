using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>The parts of the game's dialogs: rounded panel, bold upper-case title, body text and squashy buttons.</summary>
public static class DialogFactory
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color BodyText = UiFactory.Rgb(0x4A, 0x57, 0x45);

    /// <summary>A full-screen black layer at 55 %, which also keeps touches from what lies under it.</summary>
    public static GameObject FadeLayer(Scene scene, string name, GameObject parent) =>
        UiFactory.ColorLayer(scene, name, parent, Dim, raycastTarget: true).gameObject;

    /// <summary>The rounded 9-slice panel of a dialog, which scales in each time it is shown.</summary>
    public static GameObject Panel(Scene scene, GameObject parent, Vector2 size)
    {
        var panel = UiFactory.Image(scene, "Panel", parent, "ui_panel", Middle, Vector2.Zero, size, ImageType.Sliced);
        // A touch target, so a press on the card does not fall through to the layer below.
        panel.raycastTarget = true;
        panel.gameObject.AddComponent<PopUpAppear>();
        return panel.gameObject;
    }

    public static Text Title(Scene scene, GameObject panel, string title, float y, float width) =>
        UiFactory.Text(scene, "Title", panel, title.ToUpperInvariant(), Middle, new Vector2(0f, y), new Vector2(width, 130f), 92,
            UiFactory.TextDark);

    public static Text Body(Scene scene, GameObject panel, string text, float y, Vector2 size, int fontSize = 50)
    {
        var body = UiFactory.Text(scene, "Body", panel, text, Middle, new Vector2(0f, y), size, fontSize, BodyText, bold: false);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        body.lineSpacing = 1.1f;
        return body;
    }

    public static Button Button(Scene scene, GameObject parent, string name, string label, string sprite, Vector2 position, Vector2 size,
        int fontSize = 64)
    {
        var button = UiFactory.Button(scene, name, parent, sprite, Middle, position, size, label, fontSize, ImageType.Sliced);
        return button;
    }
}
