using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>Shading for round-bodied things: cylinders lit from the upper left.</summary>
public static class Solids
{
    /// <summary>Fills a path with a horizontal cylinder gradient (dark edges, bright band left of centre).</summary>
    public static void Cylinder(SKCanvas c, SKPath path, SKColor baseColour, float left, float right, float light = 0.35f)
    {
        var colours = new[]
        {
            Ink.Darker(baseColour, 0.22f), baseColour, Ink.Lighter(baseColour, light), baseColour, Ink.Darker(baseColour, 0.28f),
        };
        var stops = new[] { 0f, 0.18f, 0.34f, 0.62f, 1f };
        using var shader = SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), colours, stops, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, p);
    }

    /// <summary>A vertical gloss streak clipped to the path.</summary>
    public static void Streak(SKCanvas c, SKPath clip, float x, float top, float bottom, float width, float alpha)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var p = Paint.Pen(Ink.Alpha(SKColors.White, alpha), width);
        c.DrawLine(x, top, x, bottom, p);
        c.Restore();
    }
}
