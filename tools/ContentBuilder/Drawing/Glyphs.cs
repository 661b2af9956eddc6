/*
 * Draws the glyph of a waste kind at any position and size. Draw maps a 128-unit box onto the
 * target, so the shape methods use fixed coordinates and their stroke widths scale along with
 * them. Each shape paints its silhouette through Body and its details afterwards, so the order of
 * calls decides what covers what. BottlePath and AppleCorePath return a new path that the caller
 * must dispose.
 */
using SkiaSharp;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>The kind glyphs (can, folded sheet, bottle, apple core), drawn in a 128-unit box.</summary>
public static class Glyphs
{
    static readonly SKColor Detail = Ink.Hex("#C8D4C4");

    /// <summary>Draws the glyph of a kind centred at (cx, cy), size pixels tall, in a light fill with a dark outline.</summary>
    public static void Draw(SKCanvas c, WasteKind kind, float cx, float cy, float size, SKColor? fill = null, SKColor? outline = null, float outlineScale = 1f)
    {
        var f = fill ?? SKColors.White;
        var o = outline ?? Ink.GlyphOutline;
        float s = size / 128f;
        c.Save();
        // Puts box point (64, 64) on (cx, cy). For size 256, s is 2: the origin moves to cx - 128
        // and the scaled 64 adds 128 back.
        c.Translate(cx - 64 * s, cy - 64 * s);
        c.Scale(s);
        // Measured in box units, so at size 64 a width of 9 comes out as 4.5 pixels.
        float w = 9f * outlineScale;
        switch (kind)
        {
            case WasteKind.Can: Can(c, f, o, w); break;
            case WasteKind.Paper: Sheet(c, f, o, w); break;
            case WasteKind.Plastic: Bottle(c, f, o, w); break;
            default: AppleCore(c, f, o, w); break;
        }
        c.Restore();
    }

    /// <summary>
    /// The fill hides the inner half of the stroke, leaving w visible outside the path. That needs
    /// an opaque fill, as a translucent one would let the inner half show through.
    /// </summary>
    static void Body(SKCanvas c, SKPath p, SKColor fill, SKColor outline, float w)
    {
        // outline drawn first at double width so the fill keeps its full size and the dark edge reads from afar
        Paint.Stroke(c, p, outline, w * 2);
        Paint.Fill(c, p, fill);
    }

    static void Can(SKCanvas c, SKColor f, SKColor o, float w)
    {
        using var body = RoundRect(36, 22, 56, 88, 14);
        Body(c, body, f, o, w);
        // Mixed from the fill, so a custom fill still tints the detail by a tenth.
        var detail = Ink.Mix(f, Detail, 0.9f);
        // curved rims make it read as a cylinder
        using var top = new SKPath();
        top.MoveTo(37, 38); top.QuadTo(64, 48, 91, 38);
        Paint.Stroke(c, top, o, w * 0.7f);
        using var bottom = new SKPath();
        bottom.MoveTo(37, 90); bottom.QuadTo(64, 100, 91, 90);
        Paint.Stroke(c, bottom, o, w * 0.7f);
        Paint.Line(c, 50, 56, 50, 80, detail, 7);
        using var tab = RoundRect(56, 27, 16, 8, 4);
        Paint.Fill(c, tab, o);
    }

    static void Sheet(SKCanvas c, SKColor f, SKColor o, float w)
    {
        using var sheet = RoundedPolygon(7, P(30, 16), P(76, 16), P(100, 40), P(100, 112), P(30, 112));
        Body(c, sheet, f, o, w);
        // Lies just inside the cut corner that runs from (76, 16) to (100, 40), so the sheet's own
        // outline stays visible around it.
        using var fold = RoundedPolygon(4, P(74, 17), P(99, 42), P(76, 42));
        Paint.Fill(c, fold, Ink.Mix(f, Detail, 0.9f));
        Paint.Stroke(c, fold, o, w * 0.6f);
        // A share of 1 yields Detail itself, whatever the fill.
        var line = Ink.Mix(f, Detail, 1f);
        Paint.Line(c, 44, 60, 86, 60, line, 7);
        Paint.Line(c, 44, 77, 86, 77, line, 7);
        Paint.Line(c, 44, 94, 72, 94, line, 7);
    }

    static SKPath BottlePath()
    {
        var p = new SKPath();
        p.MoveTo(54, 30);
        p.LineTo(74, 30);
        p.LineTo(74, 40);
        p.CubicTo(74, 48, 92, 52, 92, 66);
        p.LineTo(92, 102);
        p.QuadTo(92, 114, 80, 114);
        p.LineTo(48, 114);
        p.QuadTo(36, 114, 36, 102);
        p.LineTo(36, 66);
        p.CubicTo(36, 52, 54, 48, 54, 40);
        p.Close();
        return p;
    }

    static void Bottle(SKCanvas c, SKColor f, SKColor o, float w)
    {
        using var cap = RoundRect(50, 12, 28, 20, 6);
        using var body = BottlePath();
        // The cap reaches down to y = 32 and the body starts at 30. Joining them gives Body one
        // silhouette, with no outline running through the overlap.
        using var both = body.Op(cap, SKPathOp.Union);
        Body(c, both, f, o, w);
        Paint.Line(c, 52, 31, 76, 31, o, w * 0.7f);
        Paint.Line(c, 38, 74, 90, 74, o, w * 0.6f);
        Paint.Line(c, 38, 96, 90, 96, o, w * 0.6f);
        Paint.Line(c, 48, 60, 48, 64, Ink.Mix(f, Detail, 0.9f), 6);
    }

    /// <summary>
    /// The points run clockwise from the top dip and mirror each other about x = 64, as (84, 26)
    /// and (44, 26) do. Move both of a pair to keep the core symmetric.
    /// </summary>
    public static SKPath AppleCorePath()
    {
        return SmoothClosed(
            P(64, 30), P(84, 26), P(98, 36), P(92, 50), P(80, 58), P(78, 70), P(84, 82), P(96, 94), P(92, 108),
            P(76, 116), P(64, 113), P(52, 116), P(36, 108), P(32, 94), P(44, 82), P(50, 70), P(48, 58), P(36, 50),
            P(30, 36), P(44, 26));
    }

    static void AppleCore(SKCanvas c, SKColor f, SKColor o, float w)
    {
        using var stem = new SKPath();
        stem.MoveTo(64, 30);
        stem.QuadTo(62, 18, 70, 8);
        // The stem is an open line with no area to fill, so two strokes stand in for Body: with w
        // = 9, 24 units of outline under 6 of fill leave 9 on each side.
        Paint.Stroke(c, stem, o, w * 2 + 6);
        Paint.Stroke(c, stem, f, 6);
        using var leaf = Leaf(P(68, 18), P(94, 10), 14);
        Body(c, leaf, f, o, w * 0.8f);
        // Painted after the stem and leaf so that it covers the foot of the stem.
        using var core = AppleCorePath();
        Body(c, core, f, o, w);
        var d = Ink.Mix(f, Detail, 1f);
        Paint.Line(c, 60, 66, 60, 76, o, 7);
        Paint.Line(c, 68, 66, 68, 76, o, 7);
        Paint.Line(c, 44, 44, 84, 44, d, 5);
        Paint.Line(c, 46, 100, 82, 100, d, 5);
    }
}
