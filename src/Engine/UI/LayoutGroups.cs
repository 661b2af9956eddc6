using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>
/// Base of the layout groups: they place their active children (in sibling order) at the end of each
/// frame. Children are anchored to the group's top-left corner; their pivots are kept.
/// With <see cref="fitContent"/> the group also sizes itself to its content along its main axis
/// (for the content of a scroll view).
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool fitContent;
    private readonly List<RectTransform> _children = new(16);

    internal abstract void Arrange();

    protected List<RectTransform> ActiveChildren()
    {
        _children.Clear();
        var go = gameObject;
        for (int i = 0; i < go.childCount; i++)
        {
            var child = go.GetChild(i);
            if (!child.activeSelf || child.transform is not RectTransform rt) continue;
            if (child.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.isActiveAndEnabled) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>Places a child so its rectangle's top-left corner is at <paramref name="topLeft"/> (group pixels from its top-left).</summary>
    protected static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.Zero;
        child.sizeDelta = size;
        child.anchoredPosition = topLeft + child.pivot * size;
    }

    protected static float AlignFactorX(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    protected static float AlignFactorY(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    protected void FitHeight(float height)
    {
        if (!fitContent || transform is not RectTransform rt) return;
        var parentHeight = rt.ParentRect?.size.Y ?? World.CanvasSize.Y;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height - parentHeight * (rt.anchorMax.Y - rt.anchorMin.Y));
    }

    internal override void EngineEnable() => World.UI.AddLayout(this);
    internal override void EngineDisable() => World.UI.RemoveLayout(this);
}

/// <summary>Lets a child opt out of its parent's layout group.</summary>
public class LayoutElement : Component
{
    public bool ignoreLayout;
}

/// <summary>Stacks children top to bottom with <see cref="spacing"/> between them.</summary>
public class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Children take the group's inner width.</summary>
    public bool childControlWidth = true;

    internal override void Arrange()
    {
        if (transform is not RectTransform rt) return;
        var children = ActiveChildren();
        var size = rt.size;
        float innerW = size.X - padding.horizontal;
        float total = 0f;
        for (int i = 0; i < children.Count; i++) total += children[i].size.Y + (i > 0 ? spacing : 0f);
        FitHeight(total + padding.vertical);
        size = rt.size;
        float y = padding.top + MathF.Max(0f, size.Y - padding.vertical - total) * AlignFactorY(childAlignment);
        float ax = AlignFactorX(childAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var cs = c.size;
            float w = childControlWidth ? innerW : cs.X;
            float x = padding.left + (innerW - w) * ax;
            Place(c, new Vector2(x, y), new Vector2(w, cs.Y));
            y += cs.Y + spacing;
        }
    }
}

/// <summary>Places children in a grid of <see cref="cellSize"/> cells, row by row.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    internal override void Arrange()
    {
        if (transform is not RectTransform rt) return;
        var children = ActiveChildren();
        int n = children.Count;
        var size = rt.size;
        float innerW = size.X - padding.horizontal;
        int columns = constraint switch
        {
            Constraint.FixedColumnCount => Math.Max(1, constraintCount),
            Constraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
        int rows = n == 0 ? 0 : (n + columns - 1) / columns;
        int usedColumns = Math.Min(columns, Math.Max(n, 1));
        float blockW = usedColumns * cellSize.X + (usedColumns - 1) * spacing.X;
        float blockH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        FitHeight(blockH + padding.vertical);
        size = rt.size;
        float x0 = padding.left + MathF.Max(0f, innerW - blockW) * AlignFactorX(childAlignment);
        float y0 = padding.top + MathF.Max(0f, size.Y - padding.vertical - blockH) * AlignFactorY(childAlignment);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            Place(children[i], new Vector2(x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y)), cellSize);
        }
    }
}
