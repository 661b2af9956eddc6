/*
 * Registers an icon and a round button for each kind in KindColours.All, plus one ring that marks
 * a selection. Names are built from KindColours.Id, and the symbol on both icon and button comes
 * from Glyphs.Draw, so a kind looks alike in both places. Button and Ring paint around fixed
 * centres that belong to the sizes declared here.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Kind icons and the round kind buttons with their selection ring.</summary>
public static class KindControls
{
    public const int IconSize = 128, ButtonSize = 220, RingSize = 260;

    public static void AddAll(SpriteBook book)
    {
        // The foreach variable is new in each round, so a callback keeps its own kind even if it
        // runs after the loop. The 118 px glyph leaves 5 px free on each side.
        foreach (var kind in KindColours.All)
            book.Add("icon_" + KindColours.Id(kind), IconSize, IconSize, c => Glyphs.Draw(c, kind, 64, 64, 118), "gameplay");
        foreach (var kind in KindColours.All)
            book.Add("button_kind_" + KindColours.Id(kind), ButtonSize, ButtonSize, c => Button(c, kind), "gameplay");
        book.Add("button_kind_selected_ring", RingSize, RingSize, Ring, "gameplay");
    }

    static void Button(SKCanvas c, WasteKind kind)
    {
        var fill = KindColours.Fill(kind);
        var outline = Ink.Darker(KindColours.Outline(kind), 0.2f);
        // The centre is 6 px above the middle of the canvas to make room for the underside, whose
        // outline ends at y = 113 + 96 + 4 = 213.
        const float cx = 110, cy = 104, r = 96;
        // the thick underside gives the press a depth
        using var under = Circle(cx, cy + 9, r);
        Paint.Fill(c, under, Ink.Darker(fill, 0.4f));
        Paint.Stroke(c, under, outline, 8);
        using var face = Circle(cx, cy, r);
        Paint.RadialGradient(c, face, new SKPoint(cx - 30, cy - 40), r * 1.5f, Ink.Lighter(fill, 0.3f), Ink.Darker(fill, 0.1f));
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using var ring = Circle(cx, cy, r - 10);
        Paint.Stroke(c, ring, Ink.Alpha(SKColors.White, 0.25f), 5);
        c.Restore();
        Paint.Stroke(c, face, outline, 8);
        using var shine = new SKPath();
        // Angles run clockwise from 3 o'clock, so 200° to 255° is the upper left, the side where
        // the gradient is lightest.
        shine.AddArc(new SKRect(cx - r + 16, cy - r + 16, cx + r - 16, cy + r - 16), 200, 55);
        Paint.Stroke(c, shine, Ink.Alpha(SKColors.White, 0.6f), 9);
        Glyphs.Draw(c, kind, cx, cy, 124, SKColors.White, Ink.Darker(KindColours.Outline(kind), 0.55f), 0.85f);
    }

    static void Ring(SKCanvas c)
    {
        // The glow's pen reaches 118 + 10 = 128 px from the centre, which leaves 2 px for the
        // blur.
        const float cx = 130, cy = 130, r = 118;
        using var glow = Circle(cx, cy, r);
        using (var p = Paint.Pen(Ink.Alpha(Ink.Hex("#FFF27A"), 0.8f), 20))
        {
            using var mf = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            p.MaskFilter = mf;
            c.DrawPath(glow, p);
        }
        // 17 px dark under 10 px white leaves a 3.5 px edge inside and outside the ring.
        Paint.Stroke(c, glow, Ink.GlyphOutline, 17);
        Paint.Stroke(c, glow, SKColors.White, 10);
        // small sparkles on the ring
        foreach (var deg in new[] { -50f, 140f })
        {
            float a = deg * MathF.PI / 180;
            // Centres lie on the ring itself, at about (206, 40) and (40, 206), nearly opposite
            // each other.
            using var star = Star(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 16, 6, 4, 2, 0);
            Paint.Fill(c, star, Ink.Hex("#FFF27A"));
            Paint.Stroke(c, star, Ink.Hex("#B08A1C"), 3);
        }
    }
}
