using System.Numerics;

namespace SprigoRecycle.Engine.UI;

/// <summary>Base of drawn UI widgets: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Takes pointer hits (and blocks what lies below).</summary>
    public bool raycastTarget = true;

    internal abstract Rendering.UIDrawKind DrawKind { get; }
    internal virtual string? DrawSprite => null;

    /// <summary>Whether a canvas point lies inside this graphic's (rotated, scaled) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (transform is not RectTransform rt) return false;
        var local = rt.CanvasToLocal(canvasPoint);
        return rt.rect.Contains(local);
    }

    /// <summary>Alpha of the colour (shortcut for fades).</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite in a rectangle. Sliced images use the host's nine-slice borders for the sprite.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;
    public string? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: for Horizontal 0 = left, 1 = right; Vertical 0 = bottom, 1 = top; radial 0..3 = bottom, right, top, left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    internal override Rendering.UIDrawKind DrawKind => Rendering.UIDrawKind.Image;
    internal override string? DrawSprite => sprite;
}

/// <summary>A texture by key (for example a downloaded picture) in a rectangle.</summary>
public class RawImage : Graphic
{
    public string? texture;
    /// <summary>Part of the texture shown, in normalised texture coordinates.</summary>
    public RectF uvRect = new(0f, 0f, 1f, 1f);

    internal override Rendering.UIDrawKind DrawKind => Rendering.UIDrawKind.RawImage;
    internal override string? DrawSprite => texture;
}
