using System.Runtime.CompilerServices;
using SprigoRecycle.Engine.Rendering;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// A hash of everything in a draw list that decides what the picture looks like: each item's
/// place, size, colour and picture, and the widget details drawn from its source (fill, slicing,
/// text content and style, uv rectangle, spin). Two frames with equal fingerprints draw the same
/// picture, so the window need not draw or present the second one.
/// </summary>
public static class DrawListFingerprint
{
    public static long Of(DrawList list, int picturesVersion, int outputWidth, int outputHeight)
    {
        var h = new HashCode();
        h.Add(picturesVersion);
        h.Add(outputWidth);
        h.Add(outputHeight);
        h.Add(list.Camera is null);
        h.Add(list.Background);
        h.Add(list.CameraCenter);
        h.Add(list.CameraHalfHeight);
        h.Add(list.HasFocusRing);
        if (list.HasFocusRing) h.Add(list.FocusRing);
        foreach (ref readonly var s in list.SpriteSpan)
        {
            h.Add(Identity(s.Sprite));
            h.Add(s.Position);
            h.Add(s.Scale);
            h.Add(s.Rotation);
            h.Add(s.Color);
            h.Add(s.FlipX);
            h.Add(s.FlipY);
        }
        foreach (ref readonly var c in list.CanvasSpan)
        {
            h.Add(c.Count);
            foreach (ref readonly var item in list.ItemsOf(c)) AddItem(ref h, in item);
        }
        // Two independent halves make a chance match far less likely than one 32-bit hash would.
        int low = h.ToHashCode();
        h.Add(list.SpriteCount);
        h.Add(list.UIItemCount);
        return ((long)h.ToHashCode() << 32) | (uint)low;
    }

    private static void AddItem(ref HashCode h, in UIDrawItem item)
    {
        h.Add(item.Kind);
        h.Add(Identity(item.Sprite));
        h.Add(item.Position);
        h.Add(item.Size);
        h.Add(item.Pivot);
        h.Add(item.Rotation);
        h.Add(item.Scale);
        h.Add(item.Color);
        switch (item.Source)
        {
            case Image image:
                h.Add(image.type);
                h.Add(image.fillAmount);
                h.Add(image.fillMethod);
                h.Add(image.fillOrigin);
                h.Add(image.fillClockwise);
                h.Add(image.preserveAspect);
                h.Add(image.transform.localRotation);
                break;
            case RawImage raw:
                h.Add(raw.uvRect);
                h.Add(raw.transform.localRotation);
                break;
            case Text text:
                h.Add(RuntimeHelpers.GetHashCode(text));
                h.Add(text.contentVersion);
                h.Add(text.fontSize);
                h.Add(text.fontStyle);
                h.Add(Identity(text.font));
                h.Add(text.alignment);
                h.Add(text.horizontalOverflow);
                h.Add(text.verticalOverflow);
                h.Add(text.lineSpacing);
                h.Add(text.outlineColor);
                h.Add(text.outlineWidth);
                break;
        }
    }

    private static int Identity(string? name) => name is null ? 0 : name.GetHashCode(StringComparison.Ordinal);
}
