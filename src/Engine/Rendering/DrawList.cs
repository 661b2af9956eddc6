using System.Numerics;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Rendering;

/// <summary>
/// What the host draws this frame, refilled at the end of every frame into arrays that only grow:
/// first the world sprites (already sorted), then each canvas in sorting order with its UI items in
/// hierarchy order. Strings and sources are referenced, never built per frame.
/// </summary>
public sealed class DrawList
{
    public SpriteDrawItem[] Sprites = new SpriteDrawItem[64];
    public int SpriteCount;
    public CanvasDrawRange[] Canvases = new CanvasDrawRange[8];
    public int CanvasCount;
    public UIDrawItem[] UIItems = new UIDrawItem[256];
    public int UIItemCount;

    /// <summary>The camera used for the world sprites (null: nothing to draw in world space).</summary>
    public Camera2D? Camera;
    public Vector2 CameraCenter;
    public float CameraHalfHeight;
    public Color Background = Color.black;
    /// <summary>The keyboard focus ring is shown, around <see cref="FocusRing"/> (canvas pixels), over everything.</summary>
    public bool HasFocusRing;
    public RectF FocusRing;
    /// <summary>Canvas reference size in pixels.</summary>
    public Vector2 CanvasSize;
    public int Frame;

    public ReadOnlySpan<SpriteDrawItem> SpriteSpan => Sprites.AsSpan(0, SpriteCount);
    public ReadOnlySpan<CanvasDrawRange> CanvasSpan => Canvases.AsSpan(0, CanvasCount);
    public ReadOnlySpan<UIDrawItem> ItemsOf(in CanvasDrawRange c) => UIItems.AsSpan(c.First, c.Count);

    internal void Clear()
    {
        SpriteCount = 0;
        CanvasCount = 0;
        UIItemCount = 0;
    }

    internal ref SpriteDrawItem AddSprite()
    {
        if (SpriteCount == Sprites.Length) Array.Resize(ref Sprites, Sprites.Length * 2);
        return ref Sprites[SpriteCount++];
    }

    internal ref UIDrawItem AddUI()
    {
        if (UIItemCount == UIItems.Length) Array.Resize(ref UIItems, UIItems.Length * 2);
        return ref UIItems[UIItemCount++];
    }

    internal ref CanvasDrawRange AddCanvas()
    {
        if (CanvasCount == Canvases.Length) Array.Resize(ref Canvases, Canvases.Length * 2);
        return ref Canvases[CanvasCount++];
    }
}

/// <summary>
/// One world sprite. <see cref="AxisX"/> and <see cref="AxisY"/> are the sprite's full width and height
/// as world-space x/y vectors (size, scale and 3D rotation projected onto the screen plane), so a spin
/// about the up axis shows as a horizontal squash. <see cref="Rotation"/> (radians, counter-clockwise)
/// and <see cref="Scale"/> are the same thing for hosts that draw rotated, scaled rectangles.
/// </summary>
public struct SpriteDrawItem
{
    public SpriteRenderer Source;
    public string Sprite;
    public Vector3 Position;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public float Rotation;
    public Vector2 Scale;
    public Color Color;
    public bool FlipX;
    public bool FlipY;
    public int SortingOrder;
    internal int Order;
}

/// <summary>The UI items of one canvas: <c>UIItems[First .. First + Count)</c>.</summary>
public struct CanvasDrawRange
{
    public Canvas Canvas;
    public int SortingOrder;
    public int First;
    public int Count;
}

public enum UIDrawKind { Image, RawImage, Text }

/// <summary>
/// One UI quad or text in canvas pixels (origin top-left, y down). <see cref="Position"/> is the pivot,
/// <see cref="Size"/> the scaled size, <see cref="Pivot"/> its normalised place in the rectangle and
/// <see cref="Rotation"/> radians clockwise on screen (the SpriteBatch convention). Read the widget
/// specifics (fill, slicing, text runs, alignment, outline) from <see cref="Source"/>.
/// <see cref="Color"/> already includes the canvas-group alpha.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    public Graphic Source;
    public string? Sprite;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Pivot;
    public float Rotation;
    /// <summary>Accumulated scale from the canvas (includes a pressed button's squash); text size scales with Y.</summary>
    public Vector2 Scale;
    public Color Color;
    /// <summary>Axis-aligned bounds (after rotation).</summary>
    public RectF Bounds;
}
