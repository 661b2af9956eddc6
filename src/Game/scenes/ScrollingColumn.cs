using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// A column of blocks that scrolls inside its viewport: the blocks go in the returned container,
/// the first at the top. The drawing has no clip, so blocks not wholly inside the viewport are hidden
/// as the column scrolls.
/// </summary>
internal static class ScrollingColumn
{
    public static GameObject Build(Scene scene, GameObject viewport, float width, int topPadding = 0)
    {
        var container = UiFactory.Rect(scene, "Container", viewport, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, 300f));
        var rect = (RectTransform)container.transform;
        rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = Vector2.Zero;
        var grid = container.AddComponent<GridLayoutGroup>();
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        if (topPadding > 0) grid.padding = new RectOffset(0, 0, topPadding, 0);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.content = rect;
        scroll.viewport = (RectTransform)viewport.transform;
        // Catches drags that start between two blocks.
        var touch = viewport.AddComponent<Image>();
        touch.sprite = "ui_white";
        touch.color = new Color(1f, 1f, 1f, 0f);
        var culling = viewport.AddComponent<ViewportCulling>();
        culling.viewport = scroll.viewport;
        culling.content = container;
        return container;
    }
}
