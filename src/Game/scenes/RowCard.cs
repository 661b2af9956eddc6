using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The card behind one row of a list: a rounded body inside a thin dark outline. The panels'
/// picture has 40-pixel borders, which squash a row this low into its outline.
/// </summary>
internal static class RowCard
{
    /// <summary>The outline's width on each side, in the row's own units.</summary>
    public const float Outline = 3f;
    public static readonly Color OutlineColor = UiFactory.Rgb(0x2E, 0x4A, 0x2A);

    /// <summary>The card (its outline; the row's own object) and the body drawn inside it.</summary>
    public static (Image Card, Image Body) Build(Scene scene, GameObject parent, Vector2 anchor, Vector2 size, Color body, bool raycastTarget = false)
    {
        var card = UiFactory.Image(scene, "Row", parent, "ui_white", anchor, Vector2.Zero, size, ImageType.Sliced, raycastTarget);
        card.color = OutlineColor;
        var inside = UiFactory.Image(scene, "Body", card.gameObject, "ui_white", Vector2.Zero, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        var rect = (RectTransform)inside.transform;
        rect.Stretch();
        rect.sizeDelta = new Vector2(-2f * Outline, -2f * Outline);
        inside.color = body;
        return (card, inside);
    }
}
