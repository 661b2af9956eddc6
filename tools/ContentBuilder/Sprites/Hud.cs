/*
 * Registers the HUD's panel, pill buttons, bars, icons and effects as named sprites in a
 * SpriteBook. AddAll hands the book a name, a pixel size and a drawing callback, and the callback
 * paints on an SKCanvas in pixel coordinates chosen for that size, so a size and its drawing have
 * to change together. The panel, pills and bars are painted from back to front, with the outline
 * last so that it covers the edge left by the clipped highlights. Sprites meant to stretch also
 * carry borders, which must enclose the rounded corners painted here.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Panels, buttons, bars and HUD icons.</summary>
public static class Hud
{
    public static void AddAll(SpriteBook book, TypeFaces faces)
    {
        book.Add("ui_panel", 120, 120, Panel, "gameplay", border: Border.All(40));
        AddPill(book, "ui_button_green", Ink.Hex("#6DAB2F"));
        AddPill(book, "ui_button_orange", Ink.Hex("#F39A2B"));
        AddPill(book, "ui_button_blue", Ink.Hex("#3D8FE8"));
        AddPill(book, "ui_button_grey", Ink.Hex("#A3ABA0"));
        book.Add("ui_round", 128, 128, RoundWhite, "gameplay");
        // Radius and border are both 16, so the corners fit their border cells exactly and a 16 by
        // 16 px middle is left to stretch.
        book.Add("ui_white", 48, 48, c =>
        {
            using var r = RoundRect(0, 0, 48, 48, 16);
            Paint.Fill(c, r, SKColors.White);
        }, "gameplay", border: Border.All(16));
        // The track's round ends finish at x = 3 + 25 = 28, right at the border, so stretching
        // touches only the straight middle. The top and bottom borders use 28 + 28 = 56 px, the
        // full height, which leaves no middle row to stretch vertically.
        book.Add("ui_bar_bg", 120, 56, BarBackground, "gameplay", border: new Border(28, 28, 28, 28));
        // The same rule holds for the fill: its ends finish at 2 + 18 = 20, and 20 + 20 = 40 is
        // the full height.
        book.Add("ui_bar_fill", 120, 40, BarFill, "gameplay", border: new Border(20, 20, 20, 20));
        book.Add("icon_life", 112, 112, c => LifeLeaf(c, false), "gameplay");
        book.Add("icon_life_cracked", 112, 112, c => LifeLeaf(c, true), "gameplay");
        book.Add("icon_leaf_gold", 112, 112, c => GoldLeaf(c, 56, 56, 1f), "gameplay");
        book.Add("icon_pause", 112, 112, PauseIcon, "gameplay");
        book.Add("icon_star", 112, 112, StarIcon, "gameplay");
        book.Add("spinner", 128, 128, Spinner, "gameplay");
        // The pivot is the fingertip: 0.36 * 160 = 57.6 and 0.05 * 190 = 9.5, next to the top of
        // the finger at about (59, 10) in HandPointer. Moving the finger means moving the pivot
        // too.
        book.Add("hand_pointer", 160, 190, HandPointer, "gameplay", pivotX: 0.36f, pivotY: 0.05f);
        book.Add("fx_splat", 180, 140, Splat, "gameplay");
        book.Add("fx_sparkle", 96, 96, Sparkle, "gameplay");
        Logo.Add(book, faces);
    }

    static void Panel(SKCanvas c)
    {
        // 9-slice source: corners of radius 24 inside 40 px borders, the centre a flat body colour
        using var shadow = RoundRect(4, 8, 112, 110, 26);
        Paint.Fill(c, shadow, Ink.Alpha(Ink.PanelOutline, 0.25f));
        using var body = RoundRect(4, 3, 112, 110, 24);
        Paint.Fill(c, body, Ink.PanelBody);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // A 10 px line centred on y = 110 covers 105 to 115. The clip cuts it at the body's lower
        // edge, 113, and rounds it into the corners.
        Paint.Line(c, 0, 110, 120, 110, Ink.Hex("#EFE9D6"), 10);
        c.Restore();
        Paint.Stroke(c, body, Ink.PanelOutline, 6);
    }

    static void AddPill(SpriteBook book, string name, SKColor colour)
    {
        // The round ends in Pill reach x = 5 + 50 = 55, so a 60 px border holds a whole end and
        // its curve is not stretched.
        book.Add(name, 200, 120, c => Pill(c, colour), "gameplay", border: new Border(60, 46, 60, 46));
    }

    /// <summary>
    /// The underside ends at y = 114 and the face at y = 103, so 11 px of the darker colour stay
    /// visible as a lip. Outline, lip and gradient are derived from the one fill colour, so a new
    /// pill needs nothing else.
    /// </summary>
    static void Pill(SKCanvas c, SKColor fill)
    {
        var outline = Ink.OutlineOf(fill);
        using var under = RoundRect(5, 14, 190, 100, 50);
        Paint.Fill(c, under, Ink.Darker(fill, 0.35f));
        Paint.Stroke(c, under, outline, 7);
        using var face = RoundRect(5, 5, 190, 98, 49);
        Paint.VerticalGradient(c, face, Ink.Lighter(fill, 0.25f), Ink.Darker(fill, 0.04f));
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using var shine = RoundRect(24, 14, 152, 30, 15);
        Paint.Fill(c, shine, Ink.Alpha(SKColors.White, 0.28f));
        c.Restore();
        Paint.Stroke(c, face, outline, 7);
    }

    static void RoundWhite(SKCanvas c)
    {
        using var disc = Circle(64, 64, 62);
        Paint.Fill(c, disc, SKColors.White);
    }

    static void BarBackground(SKCanvas c)
    {
        using var track = RoundRect(3, 3, 114, 50, 25);
        Paint.Fill(c, track, Ink.Alpha(Ink.Hex("#1F3318"), 0.55f));
        c.Save();
        c.ClipPath(track, SKClipOperation.Intersect, true);
        Paint.Line(c, 0, 10, 120, 10, Ink.Alpha(SKColors.Black, 0.2f), 8);
        c.Restore();
        Paint.Stroke(c, track, Ink.Hex("#FFFDF5"), 5);
    }

    static void BarFill(SKCanvas c)
    {
        using var bar = RoundRect(2, 2, 116, 36, 18);
        Paint.VerticalGradient(c, bar, Ink.Hex("#B6E35A"), Ink.Hex("#5E9D22"));
        c.Save();
        c.ClipPath(bar, SKClipOperation.Intersect, true);
        // The highlight's own round ends lie at x = 12 to 17 and 103 to 108, inside the 20 px
        // borders, so a wider bar lengthens it without distorting them.
        using var shine = RoundRect(12, 6, 96, 10, 5);
        Paint.Fill(c, shine, Ink.Alpha(SKColors.White, 0.45f));
        c.Restore();
        Paint.Stroke(c, bar, Ink.Hex("#3F6E16"), 4);
    }

    public static void LifeLeaf(SKCanvas c, bool cracked)
    {
        var fill = cracked ? Ink.Hex("#A89A80") : Ink.Hex("#5FBF3A");
        var outline = cracked ? Ink.Hex("#5B5140") : Ink.Hex("#2F6B1A");
        var vein = cracked ? Ink.Hex("#7A6E58") : Ink.Hex("#3E8A22");
        using var stem = new SKPath();
        stem.MoveTo(56, 90); stem.QuadTo(58, 98, 66, 102);
        // Stroking one path twice makes an outlined stem: 10 px dark under 4 px light leaves a 3
        // px rim on both sides. The leaf is painted later and hides the upper end.
        Paint.Stroke(c, stem, outline, 10);
        Paint.Stroke(c, stem, vein, 4);
        using var heart = Heart(56, 10, cracked ? 84 : 92, 84);
        if (!cracked)
        {
            Paint.Blob(c, heart, fill, 7, outline, 0.22f, 0.75f);
        }
        else
        {
            // two halves pulled slightly apart along a zigzag crack
            using var crack = new SKPath();
            // The zigzag is closed along the canvas's left side, giving a region that covers all
            // of the heart left of the crack. Intersect and Difference with this one region yield
            // two halves whose broken edges match.
            crack.MoveTo(56, 0); crack.LineTo(50, 30); crack.LineTo(62, 46); crack.LineTo(50, 64); crack.LineTo(57, 112);
            crack.LineTo(0, 112); crack.LineTo(0, 0); crack.Close();
            // Op returns null when the path operation fails; an empty path then stands in for the
            // missing half.
            using var leftHalf = heart.Op(crack, SKPathOp.Intersect) ?? new SKPath();
            using var rightHalf = heart.Op(crack, SKPathOp.Difference) ?? new SKPath();
            // Turning about (56, 96), near the leaf's base, opens the crack mostly at the top. At
            // y = 10 a half moves about 7.5 px by rotation plus 2 px by translation, while at y =
            // 96 it moves only the 2 px.
            c.Save(); c.RotateDegrees(-5, 56, 96); c.Translate(-2, 0);
            Paint.Blob(c, leftHalf, fill, 7, outline, 0.2f, 0.4f);
            c.Restore();
            c.Save(); c.RotateDegrees(5, 56, 96); c.Translate(2, 0);
            Paint.Blob(c, rightHalf, fill, 7, outline, 0.2f, 0f);
            c.Restore();
            // Leaves before the veins, whose straight lines would run across the open crack.
            return;
        }
        Paint.Line(c, 56, 36, 56, 88, vein, 4);
        Paint.Line(c, 56, 54, 40, 42, vein, 3.5f);
        Paint.Line(c, 56, 54, 72, 42, vein, 3.5f);
        Paint.Line(c, 56, 70, 42, 60, vein, 3.5f);
        Paint.Line(c, 56, 70, 70, 60, vein, 3.5f);
    }

    /// <summary>The golden leaf (the currency), centred at (cx, cy); about 100 px tall at scale 1.</summary>
    public static void GoldLeaf(SKCanvas c, float cx, float cy, float scale, float rotation = 28)
    {
        // The drawing below uses coordinates around (0, 0), so the origin is moved first, then
        // scaled and rotated about that point. Stroke widths scale along with the shape.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        c.RotateDegrees(rotation);
        using var stem = new SKPath();
        stem.MoveTo(0, 38); stem.QuadTo(2, 48, -4, 54);
        Paint.Stroke(c, stem, Ink.Hex("#8A6417"), 10);
        Paint.Stroke(c, stem, Ink.GoldVein, 4);
        using var leaf = Shapes.Leaf(P(0, 42), P(0, -50), 64);
        Paint.Blob(c, leaf, Ink.Gold, 6, Ink.Hex("#9A6E15"), 0.25f, 0.9f);
        Paint.Line(c, 0, 40, 0, -40, Ink.GoldVein, 4);
        // Side veins get shorter towards the tip: they reach 17, 14 and 11 px sideways, starting
        // at y = 22, 2 and -18.
        for (int i = 0; i < 3; i++)
        {
            float y = 22 - i * 20;
            Paint.Line(c, 0, y, -17 + i * 3, y - 14, Ink.GoldVein, 3.5f);
            Paint.Line(c, 0, y, 17 - i * 3, y - 14, Ink.GoldVein, 3.5f);
        }
        c.Restore();
    }

    static void PauseIcon(SKCanvas c)
    {
        foreach (var x in new[] { 30f, 62f })
        {
            using var bar = RoundRect(x, 22, 22, 68, 10);
            // The fill covers the inner half of the 16 px stroke, leaving 8 px outside the bar.
            // The second bar's outline begins at x = 54, just clear of the first bar's white edge
            // at 52.
            Paint.Stroke(c, bar, Ink.GlyphOutline, 16);
            Paint.Fill(c, bar, SKColors.White);
        }
    }

    static void StarIcon(SKCanvas c)
    {
        using var star = Star(56, 60, 52, 24, 5, 9);
        Paint.Blob(c, star, Ink.Hex("#FFD23F"), 7, Ink.Hex("#B07A12"), 0.25f, 0.85f);
    }

    static void Spinner(SKCanvas c)
    {
        // drawn from the 12 o'clock position clockwise: a faded tail growing into a bright head
        const float sweep = 280;
        c.Save();
        // Skia measures angles from 3 o'clock, so a quarter turn back puts angle 0 at 12 o'clock.
        // The arc, the gradient and the head all rely on this same frame.
        c.RotateDegrees(-90, 64, 64);
        using var arc = new SKPath();
        // Starts at 12° and ends at 280°. The late start keeps the tail clear of angle 0, where
        // the sweep gradient jumps from its last colour to its first.
        arc.AddArc(new SKRect(16, 16, 112, 112), 12, sweep - 12);
        Paint.Stroke(c, arc, Ink.Alpha(Ink.PanelOutline, 0.9f), 22);
        // Stops are fractions of a full circle, not of the arc: 280 / 360 = 0.78 puts the
        // brightest colour exactly at the arc's end.
        using var shader = SKShader.CreateSweepGradient(new SKPoint(64, 64),
            [Ink.Hex("#CFEAB0"), Ink.Hex("#CFEAB0"), Ink.Accent, Ink.Hex("#B6E35A")], [0f, 0.04f, 0.55f, sweep / 360f]);
        using var p = Paint.Pen(Ink.Accent, 12);
        p.Shader = shader;
        c.DrawPath(arc, p);
        float a = sweep * MathF.PI / 180;
        using var head = Circle(64 + MathF.Cos(a) * 48, 64 + MathF.Sin(a) * 48, 4);
        Paint.Fill(c, head, Ink.Alpha(SKColors.White, 0.85f));
        c.Restore();
    }

    static void HandPointer(SKCanvas c)
    {
        var skin = Ink.Hex("#FFFFFF");
        var outline = Ink.GlyphOutline;
        // a cartoon glove: index finger up, the other fingers curled into the palm
        using var finger = RoundRect(44, 10, 30, 92, 15);
        using var palm = RoundRect(36, 74, 96, 86, 34);
        using var thumb = new SKPath();
        thumb.AddRoundRect(new SKRect(8, 92, 56, 122), 15, 15);
        // Tilts the thumb about its own centre: (8 + 56) / 2 = 32 and (92 + 122) / 2 = 107.
        var tm = SKMatrix.CreateRotationDegrees(32, 32, 107);
        thumb.Transform(tm);
        using var knuckles = new SKPath();
        knuckles.AddRoundRect(new SKRect(72, 68, 100, 112), 14, 14);
        knuckles.AddRoundRect(new SKRect(96, 74, 124, 114), 14, 14);
        using var cuffBase = RoundRect(46, 150, 80, 26, 10);
        // Merging the parts gives one contour, so the outline runs round the whole glove and not
        // through the places where fingers and palm overlap.
        using var hand = finger.Op(palm, SKPathOp.Union)!;
        using var hand2 = hand.Op(thumb, SKPathOp.Union)!;
        using var hand3 = hand2.Op(knuckles, SKPathOp.Union)!;
        // Both outlines come before both fills. The cuff's fill covers the palm's outline where
        // they overlap, so no dark line separates the two.
        Paint.Stroke(c, cuffBase, outline, 14);
        Paint.Stroke(c, hand3, outline, 14);
        Paint.VerticalGradient(c, cuffBase, Ink.Hex("#6DAB2F"), Ink.Hex("#4A7A1E"));
        Paint.VerticalGradient(c, hand3, skin, Ink.Hex("#E4ECE0"));
        var crease = Ink.Hex("#9AA894");
        Paint.Line(c, 86, 94, 86, 110, crease, 4);
        Paint.Line(c, 110, 100, 110, 116, crease, 4);
        Paint.Line(c, 52, 28, 52, 56, Ink.Alpha(SKColors.White, 0.9f), 5);
        Paint.Line(c, 50, 130, 70, 122, crease, 4);
    }

    static void Splat(SKCanvas c)
    {
        // The fixed seed gives the same blob on each run; adding or reordering Next calls changes
        // its shape.
        var rng = new Random(7);
        var pts = new List<SKPoint>();
        int n = 18;
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.PI * 2;
            // Even points lie 52 to 69 px out and odd ones 34 to 41, as Next excludes its upper
            // bound. The count must stay even, or two outer points would meet where the loop
            // closes. The widest reach is 69 * 1.25 = 86 px from x = 90, within the 180 px canvas.
            float r = i % 2 == 0 ? 52 + rng.Next(0, 18) : 34 + rng.Next(0, 8);
            pts.Add(P(90 + MathF.Cos(a) * r * 1.25f, 74 + MathF.Sin(a) * r * 0.78f));
        }
        using var splat = SmoothClosed([.. pts]);
        var fill = Ink.Hex("#F4F8F0");
        Paint.Blob(c, splat, fill, 6, Ink.Hex("#8E9C88"), 0.2f, 0.5f);
        foreach (var (x, y, r) in new[] { (18f, 40f, 8f), (160f, 34f, 7f), (166f, 112f, 9f), (24f, 116f, 6f), (96f, 10f, 6f) })
        {
            using var drop = Circle(x, y, r);
            Paint.Fill(c, drop, fill);
            Paint.Stroke(c, drop, Ink.Hex("#8E9C88"), 4);
        }
    }

    static void Sparkle(SKCanvas c)
    {
        Paint.SoftOval(c, 48, 48, 30, 30, Ink.Alpha(Ink.Hex("#FFF4A8"), 0.6f), 10);
        using var star = Star(48, 48, 44, 11, 4, 4, -90);
        Paint.Fill(c, star, Ink.Hex("#FFF6C2"));
        Paint.Stroke(c, star, Ink.Hex("#E2B62E"), 4);
        using var core = Circle(48, 48, 9);
        Paint.Fill(c, core, SKColors.White);
    }
}
