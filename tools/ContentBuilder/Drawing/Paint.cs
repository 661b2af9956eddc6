/*
 * Draws shapes onto a Skia canvas in one shared look, from plain fills and strokes up to a fully
 * shaded body. Solid and Pen make the flat paints; the drawing methods use those, or a paint
 * holding a gradient shader, and dispose them once drawn. Blob is the composite: gradient, clipped
 * crescent, Gloss, then Stroke. Nothing is kept between calls; only the canvas carries state, and
 * Blob and Gloss restore the clip or rotation they set.
 */
using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>The house style: soft gradient fills, a shaded lower edge, a gloss and a thick dark outline.</summary>
public static class Paint
{
    /// <summary>
    /// The caller owns the returned paint and has to dispose it; the same goes for Pen.
    /// </summary>
    public static SKPaint Solid(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Pen(SKColor colour, float width) => new()
    {
        Color = colour,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static void Fill(SKCanvas c, SKPath path, SKColor colour)
    {
        using var p = Solid(colour);
        c.DrawPath(path, p);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor colour, float width)
    {
        using var p = Pen(colour, width);
        c.DrawPath(path, p);
    }

    public static void Line(SKCanvas c, float x1, float y1, float x2, float y2, SKColor colour, float width)
    {
        using var p = Pen(colour, width);
        c.DrawLine(x1, y1, x2, y2, p);
    }

    public static void VerticalGradient(SKCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        // The gradient spans the path's own bounds, so both end colours fall on the shape wherever
        // it sits on the canvas.
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), [top, bottom], null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, p);
    }

    public static void RadialGradient(SKCanvas c, SKPath path, SKPoint centre, float radius, SKColor inner, SKColor outer)
    {
        using var shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, p);
    }

    /// <summary>Fills with the style's body: light top, base bottom, darker crescent lower right, gloss upper left, then the outline.</summary>
    public static void Blob(SKCanvas c, SKPath path, SKColor fill, float outlineWidth, SKColor? outline = null,
        float shade = 0.2f, float gloss = 0.55f, float shadeOffset = 0.1f)
    {
        var b = path.Bounds;
        VerticalGradient(c, path, Ink.Lighter(fill, 0.22f), Ink.Darker(fill, 0.04f));
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        if (shade > 0)
        {
            // The crescent is what remains of the path after cutting away a copy moved up and to
            // the left. For a 100 by 100 box and offset 0.1, d is 10 and the copy moves by (-5.5,
            // -10), leaving a rim at the lower right.
            float d = MathF.Min(b.Width, b.Height) * shadeOffset;
            using var shifted = new SKPath(path);
            shifted.Transform(SKMatrix.CreateTranslation(-d * 0.55f, -d));
            using var crescent = path.Op(shifted, SKPathOp.Difference);
            if (crescent != null) Fill(c, crescent, Ink.Alpha(Ink.Darker(fill, 0.35f), shade * 2.2f));
        }
        if (gloss > 0) Gloss(c, b, gloss);
        c.Restore();
        // Stroked after Restore, because the clip would cut off the half of the outline that lies
        // outside the path.
        Stroke(c, path, outline ?? Ink.OutlineOf(fill), outlineWidth);
    }

    /// <summary>A soft white highlight in the upper-left of a box plus a small crisp glint.</summary>
    public static void Gloss(SKCanvas c, SKRect b, float strength)
    {
        float cx = b.Left + b.Width * 0.3f, cy = b.Top + b.Height * 0.24f;
        float rx = b.Width * 0.17f, ry = b.Height * 0.09f;
        // The blur grows with the shorter side but stays at 1.5 or more, so small shapes keep a
        // soft edge.
        float blur = MathF.Max(1.5f, MathF.Min(b.Width, b.Height) * 0.035f);
        using var p = Solid(Ink.Alpha(SKColors.White, strength * 0.75f));
        using var mf = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        p.MaskFilter = mf;
        c.Save();
        c.RotateDegrees(-28, cx, cy);
        c.DrawOval(cx, cy, rx, ry, p);
        c.Restore();
        // The glint is drawn after Restore, so it is not rotated. In a 100 by 100 box the oval
        // centres on (30, 24) and the glint on about (54.7, 15.9) with radius 3.5.
        using var dot = Solid(Ink.Alpha(SKColors.White, strength));
        float r = MathF.Min(b.Width, b.Height) * 0.035f;
        c.DrawCircle(cx + rx * 1.45f, cy - ry * 0.9f, r, dot);
    }

    /// <summary>A blurred ellipse, used as a ground shadow or a glow.</summary>
    public static void SoftOval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor colour, float blur)
    {
        using var p = Solid(colour);
        using var mf = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        p.MaskFilter = mf;
        c.DrawOval(cx, cy, rx, ry, p);
    }

    /// <summary>
    /// The blur spreads past the path's edge, so callers that need a hard border set a clip first.
    /// </summary>
    public static void SoftPath(SKCanvas c, SKPath path, SKColor colour, float blur)
    {
        using var p = Solid(colour);
        using var mf = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        p.MaskFilter = mf;
        c.DrawPath(path, p);
    }
}
