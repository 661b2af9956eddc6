using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>
/// A minimal scroll view: dragging (or the wheel) moves <see cref="content"/> inside the viewport (this
/// object's rect unless <see cref="viewport"/> is set), clamped so the content never leaves a gap.
/// The content should be anchored to the viewport's top-left with a top-left pivot; its
/// <see cref="RectTransform.anchoredPosition"/> is then minus the scroll offset. A drag that
/// begins mostly along an axis it does not scroll on goes to the next drag handler up its parents
/// (a vertical list on a page of a horizontal pager turns the page).
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public float scrollSensitivity = 1f;
    public UIEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform? View => viewport ?? rectTransform;

    /// <summary>How far the content can move on each axis (0 when it fits).</summary>
    public Vector2 maxOffset
    {
        get
        {
            if (content is null || View is not { } v) return Vector2.Zero;
            var c = content.size * new Vector2(MathF.Abs(content.localScale.X), MathF.Abs(content.localScale.Y));
            return Vector2.Max(Vector2.Zero, c - v.size);
        }
    }

    /// <summary>Current scroll offset in pixels (0,0 = top-left of the content showing).</summary>
    public Vector2 offset
    {
        get => content is null ? Vector2.Zero : -content.anchoredPosition;
        set
        {
            if (content is null) return;
            var max = maxOffset;
            var clamped = new Vector2(horizontal ? Math.Clamp(value.X, 0f, max.X) : -content.anchoredPosition.X, vertical ? Math.Clamp(value.Y, 0f, max.Y) : -content.anchoredPosition.Y);
            var pos = -clamped;
            if (content.anchoredPosition == pos) return;
            content.anchoredPosition = pos;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>0..1 per axis: 0 at the start (left/top), 1 at the end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var max = maxOffset;
            var o = offset;
            return new Vector2(max.X > 0 ? o.X / max.X : 0f, max.Y > 0 ? o.Y / max.Y : 0f);
        }
        set => offset = value * maxOffset;
    }

    private Component? _handedOff;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var moved = eventData.position - eventData.pressPosition;
        bool across = (!horizontal && MathF.Abs(moved.X) > MathF.Abs(moved.Y)) || (!vertical && MathF.Abs(moved.Y) > MathF.Abs(moved.X));
        _handedOff = across ? DragHandlerAbove() : null;
        if (_handedOff is IBeginDragHandler begin) begin.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_handedOff is IDragHandler drag) { drag.OnDrag(eventData); return; }
        offset -= eventData.delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var handedOff = _handedOff;
        _handedOff = null;
        if (handedOff is IEndDragHandler end) end.OnEndDrag(eventData);
    }

    private Component? DragHandlerAbove()
    {
        for (var g = gameObject.parent; g is not null; g = g.parent)
        {
            var comps = g._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i]._enabledState && comps[i] is IDragHandler) return comps[i];
        }
        return null;
    }

    public void OnScroll(PointerEventData eventData) => offset -= eventData.scrollDelta * scrollSensitivity;

    public override void LateUpdate() => offset = offset; // re-clamp after content size changes
}
