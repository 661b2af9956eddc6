/*
 * Creates UI objects in layers: Rect and Stretch make a placed object, Image, Text and ColorLayer
 * add one graphic to it, and Button combines an Image with a FieldText label. Each call creates
 * new objects under the given parent and returns the new object or component, so callers can
 * adjust it afterwards. The only shared state is the read-only palette.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Small helpers that build the scene's widgets (canvas pixels: top-left origin, y down).</summary>
public static class UiFactory
{
    public static readonly Color TextDark = Rgb(0x2E, 0x3A, 0x2A);
    /// <summary>
    /// Also the colour Text gives to a label's outline, so a change here shows on outlined text
    /// throughout.
    /// </summary>
    public static readonly Color Outline = Rgb(0x24, 0x33, 0x20);
    public static readonly Color Accent = Rgb(0x6D, 0xAB, 0x2F);
    public static readonly Color CounterDigits = Rgb(0xE6, 0xDF, 0x25);
    public static readonly Color Gold = Rgb(0xF5, 0xC5, 0x42);

    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>A UI object anchored at <paramref name="anchor"/> of its parent (0..1, y down), centred there.</summary>
    public static GameObject Rect(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The anchor is passed twice, as both corners, so the size stays fixed in canvas pixels.
        // With the pivot at the centre, a height of 100 at y 160 covers 110 to 210 below the
        // anchor.
        var go = scene.CreateUI(name, parent);
        ((RectTransform)go.transform).Set(anchor, anchor, position, size, new Vector2(0.5f, 0.5f));
        return go;
    }

    /// <summary>
    /// Takes no size or position because the object follows its parent's rectangle.
    /// </summary>
    public static GameObject Stretch(Scene scene, string name, GameObject parent)
    {
        var go = scene.CreateUI(name, parent);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    /// <summary>A layer of one colour over the whole of its parent.</summary>
    public static Image ColorLayer(Scene scene, string name, GameObject parent, Color color, bool raycastTarget)
    {
        var layer = Stretch(scene, name, parent).AddComponent<Image>();
        layer.sprite = "ui_white";
        layer.type = ImageType.Sliced;
        layer.color = color;
        // Pass true when the layer should catch presses meant for what lies beneath it, false when
        // it is only a tint.
        layer.raycastTarget = raycastTarget;
        return layer;
    }

    /// <summary>
    /// Pictures ignore the pointer by default, so decoration does not block controls; Button asks
    /// for true.
    /// </summary>
    public static Image Image(Scene scene, string name, GameObject parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size,
        ImageType type = ImageType.Simple, bool raycastTarget = false)
    {
        var image = Rect(scene, name, parent, anchor, position, size).AddComponent<Image>();
        image.sprite = sprite;
        image.type = type;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text Text(Scene scene, string name, GameObject parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, Color color, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var label = Rect(scene, name, parent, anchor, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.alignment = alignment;
        label.raycastTarget = false;
        // Long lines run past the box by default; a caller that needs wrapping sets it on the
        // returned label.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Zero leaves the outline untouched. FieldText passes a fourteenth of the font size but at
        // least 3: size 56 gives 4, while size 36 would give about 2.6 and so gets 3.
        if (outline > 0f)
        {
            label.outlineColor = Outline;
            label.outlineWidth = outline;
        }
        return label;
    }

    /// <summary>A text on the play field: white with a dark outline.</summary>
    public static Text FieldText(Scene scene, string name, GameObject parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text(scene, name, parent, text, anchor, position, size, fontSize, Color.white, true, alignment, outline: Math.Max(3f, fontSize / 14f));

    /// <summary>A pressable control with a picture and an optional label.</summary>
    public static Presentation.AnimatedButton Button(Scene scene, string name, GameObject parent, string sprite, Vector2 anchor, Vector2 position, Vector2 size,
        string? label = null, int fontSize = 56, ImageType type = ImageType.Simple)
    {
        // The picture is the area that takes the press, hence the raycast target; the label on top
        // stays out of the way.
        var image = Image(scene, name, parent, sprite, anchor, position, size, type, raycastTarget: true);
        var button = Presentation.AnimatedButton.AddTo(image.gameObject);
        // Null builds no label object, whereas an empty string still builds one that can be filled
        // later. As a child of the picture, the label moves and scales with it.
        if (label is not null)
        {
            var text = FieldText(scene, "Label", image.gameObject, label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize);
            text.raycastTarget = false;
        }
        return button;
    }
}
