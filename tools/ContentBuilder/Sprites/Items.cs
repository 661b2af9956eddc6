/*
 * Paints the ten waste items and registers them in a SpriteBook as square sprites of one size. An
 * item's method tilts the canvas about its centre (80, 80), paints an upright object from back to
 * front and restores the canvas at the end. Surface details such as bands, labels and print are
 * usually painted inside a nested Save, ClipPath and Restore, so they may overshoot the body; the
 * outline follows once the clip is gone, because a clipped stroke would lose its outer half.
 * KindColours supplies the accents that tie an item to its WasteKind, and Solids.Cylinder shades
 * the round bodies.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>The falling waste items: two or three models per kind, each with its own silhouette.</summary>
public static class Items
{
    /// <summary>
    /// The drawing methods use fixed coordinates around (80, 80), so changing this number alone
    /// resizes the canvas but not the artwork.
    /// </summary>
    public const int Size = 160;
    /// <summary>
    /// Outline width of the main silhouettes. Half of it, 3.5 px, falls outside the path and needs
    /// free room at the canvas edge, also after the tilt.
    /// </summary>
    const float Ow = 7f;

    /// <summary>
    /// The second part of a name is the waste kind and the third the model. The callbacks take only
    /// the canvas, so a new item needs a drawing method of that form and one line here.
    /// </summary>
    public static void AddAll(SpriteBook book)
    {
        book.Add("item_can_soda", Size, Size, SodaCan, "gameplay");
        book.Add("item_can_crushed", Size, Size, CrushedCan, "gameplay");
        book.Add("item_paper_sheet", Size, Size, PaperSheet, "gameplay");
        book.Add("item_paper_newspaper", Size, Size, Newspaper, "gameplay");
        book.Add("item_paper_box", Size, Size, CardboardBox, "gameplay");
        book.Add("item_plastic_bottle", Size, Size, PlasticBottle, "gameplay");
        book.Add("item_plastic_cup", Size, Size, YoghurtCup, "gameplay");
        book.Add("item_organic_apple", Size, Size, AppleCore, "gameplay");
        book.Add("item_organic_banana", Size, Size, BananaPeel, "gameplay");
        book.Add("item_organic_leaf", Size, Size, Leaf, "gameplay");
    }

    /// <summary>
    /// Metal tones shared by both cans; the darker one also outlines the yoghurt cup's foil lid.
    /// </summary>
    static readonly SKColor Silver = Ink.Hex("#D5DCE0");
    static readonly SKColor SilverDark = Ink.Hex("#6B7A84");

    public static void SodaCan(SKCanvas c)
    {
        var red = KindColours.Fill(WasteKind.Can);
        var outline = Ink.Darker(KindColours.Outline(WasteKind.Can), 0.2f);
        c.Save();
        c.RotateDegrees(10, 80, 80);
        // The can's edges before tilting. The body, band and lower rim all pass l and r to
        // Solids.Cylinder, so their shading lines up although the band and rim are cut wider than
        // the can.
        float l = 46, r = 114, top = 24, bottom = 138;
        using var body = RoundRect(l, top + 8, r - l, bottom - top - 8, 16);
        Solids.Cylinder(c, body, red, l, r);
        // white swoosh band
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var band = new SKPath();
        // The lower edge is the upper curve run backwards and moved down by 18 px, control points
        // included (64 to 82, 104 to 122), which keeps the swoosh evenly thick. It starts and ends
        // 4 px outside the body so that the clip forms its ends.
        band.MoveTo(l - 4, 82); band.CubicTo(70, 64, 92, 104, r + 4, 78);
        band.LineTo(r + 4, 96); band.CubicTo(92, 122, 70, 82, l - 4, 100); band.Close();
        Solids.Cylinder(c, band, Ink.Hex("#FFF6F0"), l, r, 0.1f);
        // Spans y = 120 to 150, but the body stops at 138. The clip leaves an 18 px silver foot
        // with the can's own rounded corners.
        using var lower = RoundRect(l - 2, bottom - 18, r - l + 4, 30, 8);
        Solids.Cylinder(c, lower, Silver, l, r);
        c.Restore();
        Solids.Streak(c, body, 62, 42, 124, 6, 0.45f);
        Paint.Stroke(c, body, outline, Ow);
        // lid
        using var lid = Oval(80, top + 12, (r - l) / 2 - 1, 11);
        // The lid spans y = 25 to 47 while the body starts at y = 32, so it must follow the body's
        // outline to cover the straight top edge and make the can look round.
        Paint.VerticalGradient(c, lid, Ink.Lighter(Silver, 0.4f), Silver);
        Paint.Stroke(c, lid, SilverDark, 5);
        // One pixel lower and 9 px narrower on both sides than the lid, which leaves a raised rim
        // around it.
        using var inner = Oval(80, top + 13, (r - l) / 2 - 10, 6);
        Paint.Stroke(c, inner, Ink.Alpha(SilverDark, 0.6f), 3);
        using var tab = RoundRect(70, top + 6, 20, 10, 5);
        Paint.Fill(c, tab, Ink.Lighter(Silver, 0.3f));
        Paint.Stroke(c, tab, SilverDark, 3.5f);
        c.Restore();
    }

    public static void CrushedCan(SKCanvas c)
    {
        var red = KindColours.Fill(WasteKind.Can);
        var outline = Ink.Darker(KindColours.Outline(WasteKind.Can), 0.2f);
        c.Save();
        c.RotateDegrees(-22, 80, 80);
        using var body = RoundedPolygon(7,
            P(44, 44), P(116, 40), P(110, 66), P(122, 82), P(104, 96), P(118, 124), P(42, 128), P(56, 100), P(38, 84), P(54, 66));
        // 38 and 122 are the x values of the leftmost and rightmost corners, (38, 84) and (122,
        // 82); they have to follow if the polygon changes.
        Solids.Cylinder(c, body, red, 38, 122);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // The band is bent upwards in the middle, by 12 px at its top edge, to follow the dented
        // metal. Its ends at x = 30 and 130 lie outside the body and are cut by the clip.
        using var band = RoundedPolygon(4, P(30, 86), P(80, 74), P(130, 88), P(130, 102), P(80, 90), P(30, 100));
        Paint.Fill(c, band, Ink.Hex("#FFF3EC"));
        using var bottomBand = RoundRect(30, 114, 100, 20, 4);
        Solids.Cylinder(c, bottomBand, Silver, 38, 122);
        c.Restore();
        var crease = Ink.Alpha(outline, 0.75f);
        // The creases start and end near the polygon's inward dents, around (54, 66) and (110, 66)
        // above and (56, 100) and (104, 96) below, so the folds seem to cause the dents. Move them
        // together.
        Paint.Line(c, 56, 66, 84, 74, crease, 4);
        Paint.Line(c, 84, 74, 110, 66, crease, 4);
        Paint.Line(c, 56, 100, 82, 108, crease, 4);
        Paint.Line(c, 82, 108, 104, 96, crease, 4);
        Solids.Streak(c, body, 60, 50, 70, 6, 0.5f);
        Paint.Stroke(c, body, outline, Ow);
        // Reuses the body's two top corners, (44, 44) and (116, 40), so the bent lid closes the
        // can without a gap. It is painted after the body's outline to cover the edge between
        // those corners.
        using var lid = RoundedPolygon(8, P(44, 44), P(80, 30), P(116, 40), P(80, 52));
        Paint.VerticalGradient(c, lid, Ink.Lighter(Silver, 0.4f), Silver);
        Paint.Stroke(c, lid, SilverDark, 5);
        using var tab = Oval(82, 41, 9, 4.5f);
        Paint.Stroke(c, tab, SilverDark, 3.5f);
        c.Restore();
    }

    public static void PaperSheet(SKCanvas c)
    {
        var outline = Ink.Hex("#5E6F8C");
        var blue = KindColours.Fill(WasteKind.Paper);
        c.Save();
        c.RotateDegrees(-9, 80, 80);
        // The cut from (104, 16) to (128, 42) leaves the corner open for the folded triangle
        // painted at the end.
        using var sheet = RoundedPolygon(8, P(34, 16), P(104, 16), P(128, 42), P(128, 144), P(34, 144));
        Paint.VerticalGradient(c, sheet, SKColors.White, Ink.Hex("#EDEBE0"));
        c.Save();
        c.ClipPath(sheet, SKClipOperation.Intersect, true);
        for (int i = 0; i < 5; i++)
        {
            // Lines sit at y = 60, 76, 92, 108 and 124. The last stops at x = 90 and not 114, like
            // the end of a paragraph.
            float y = 60 + i * 16;
            Paint.Line(c, 48, y, i == 4 ? 90 : 114, y, Ink.Alpha(blue, 0.55f), 5);
        }
        Paint.Line(c, 46, 18, 46, 144, Ink.Alpha(KindColours.Fill(WasteKind.Can), 0.35f), 3);
        // a crease across the middle: the sheet was folded once
        using var crease = new SKPath();
        // Closes the area below the fold line so it can be tinted as the shaded half. Its top edge
        // and the line drawn over it share the points (34, 98) and (128, 92), and the clip trims
        // the tint to the sheet's rounded corners.
        crease.MoveTo(34, 98); crease.LineTo(128, 92); crease.LineTo(128, 144); crease.LineTo(34, 144); crease.Close();
        Paint.Fill(c, crease, Ink.Alpha(Ink.Hex("#9FB0C8"), 0.22f));
        Paint.Line(c, 34, 98, 128, 92, Ink.Alpha(outline, 0.45f), 3);
        c.Restore();
        Paint.Stroke(c, sheet, outline, Ow);
        // Comes after the sheet's outline, since the turned-down corner lies on top of the page
        // and needs its own edge.
        using var fold = RoundedPolygon(5, P(102, 17), P(127, 44), P(106, 44));
        Paint.VerticalGradient(c, fold, Ink.Hex("#DCE3EE"), Ink.Hex("#C3CEDF"));
        Paint.Stroke(c, fold, outline, 5);
        c.Restore();
    }

    public static void Newspaper(SKCanvas c)
    {
        var paper = Ink.Hex("#ECE8DA");
        var outline = Ink.Hex("#6B6757");
        c.Save();
        c.RotateDegrees(-38, 80, 80);
        // The roll is laid out horizontally, 134 px long and 52 px high, and gets its slant only
        // from the canvas rotation. All positions below are along that horizontal roll.
        float l = 12, r = 146, t = 54, b = 106;
        using var roll = RoundRect(l, t, r - l, b - t, 14);
        Paint.VerticalGradient(c, roll, Ink.Lighter(paper, 0.5f), Ink.Darker(paper, 0.12f));
        c.Save();
        c.ClipPath(roll, SKClipOperation.Intersect, true);
        var ink = Ink.Alpha(Ink.Hex("#5A5A52"), 0.55f);
        for (int i = 0; i < 3; i++)
        {
            // Three rows at y = 66, 77 and 88, each split into two columns with an 8 px gap.
            float y = 66 + i * 11;
            Paint.Line(c, 26, y, 58, y, ink, 4);
            Paint.Line(c, 66, y, 96, y, ink, 4);
        }
        using var photo = RoundRect(104, 62, 22, 26, 3);
        Paint.Fill(c, photo, Ink.Alpha(Ink.Hex("#7A8C9A"), 0.6f));
        Paint.Line(c, l, 98, r, 98, Ink.Alpha(outline, 0.25f), 6);
        Paint.Line(c, l, 62, r, 62, Ink.Alpha(SKColors.White, 0.6f), 4);
        // the blue band holding the roll
        using var bandRect = RoundRect(68, t - 4, 16, b - t + 8, 4);
        // Only the fill is painted here, cut to the roll by the clip. The band's outline has to
        // wait until the roll's outline is down.
        Paint.VerticalGradient(c, bandRect, Ink.Lighter(KindColours.Fill(WasteKind.Paper), 0.2f), KindColours.Fill(WasteKind.Paper));
        c.Restore();
        Paint.Stroke(c, roll, outline, Ow);
        // A second, slightly shorter rectangle for the stroke, from y = 52 to 108. It passes the
        // roll by 2 px at both edges, so the band appears to wrap over the paper's outline.
        using var band = RoundRect(68, t - 2, 16, b - t + 4, 4);
        Paint.Stroke(c, band, KindColours.Outline(WasteKind.Paper), 4);
        // rolled end: a spiral
        using var end = Oval(r - 6, (t + b) / 2f, 12, (b - t) / 2f);
        Paint.Fill(c, end, Ink.Lighter(paper, 0.3f));
        Paint.Stroke(c, end, outline, Ow);
        using var spiral = new SKPath();
        float ex = r - 6, ey = (t + b) / 2f;
        spiral.MoveTo(ex, ey);
        for (int i = 1; i <= 40; i++)
        {
            // 40 steps of 0.45 radians make 18 radians, almost three turns. k grows from 0.025 to
            // 1, widening the spiral to 8 by 20 px, which stays inside the 12 by 26 px end. The f
            // in 40f matters: integer division would give 0 until the last step.
            float a = i * 0.45f;
            float k = i / 40f;
            spiral.LineTo(ex + MathF.Cos(a) * 8 * k, ey + MathF.Sin(a) * 20 * k);
        }
        Paint.Stroke(c, spiral, Ink.Alpha(outline, 0.8f), 3);
        c.Restore();
    }

    public static void CardboardBox(SKCanvas c)
    {
        var card = Ink.Hex("#D9A066");
        var outline = Ink.Hex("#7E4F22");
        c.Save();
        c.RotateDegrees(6, 80, 80);
        // flaps open upwards
        using var flapL = RoundedPolygon(5, P(30, 66), P(80, 66), P(62, 36), P(16, 40));
        using var flapR = RoundedPolygon(5, P(80, 66), P(130, 66), P(146, 40), P(100, 36));
        using var inside = RoundedPolygon(4, P(30, 66), P(130, 66), P(122, 58), P(38, 58));
        // The dark interior goes down first. The flaps then cover it except in the V between them,
        // and the front covers the hinge line at y = 66 because it begins at y = 64.
        Paint.Fill(c, inside, Ink.Darker(card, 0.45f));
        Paint.VerticalGradient(c, flapL, Ink.Lighter(card, 0.1f), Ink.Darker(card, 0.15f));
        Paint.Stroke(c, flapL, outline, 6);
        Paint.VerticalGradient(c, flapR, Ink.Lighter(card, 0.1f), Ink.Darker(card, 0.15f));
        Paint.Stroke(c, flapR, outline, 6);
        using var front = RoundRect(28, 64, 104, 80, 8);
        Paint.Blob(c, front, card, Ow, outline, 0.15f, 0.25f);
        // tape and a small blue recycling label
        using var tape = RoundRect(70, 64, 20, 34, 3);
        Paint.Fill(c, tape, Ink.Alpha(Ink.Hex("#F1D3A4"), 0.9f));
        Paint.Stroke(c, tape, Ink.Alpha(outline, 0.5f), 3);
        using var label = RoundRect(42, 106, 44, 26, 6);
        Paint.Fill(c, label, KindColours.Fill(WasteKind.Paper));
        Paint.Stroke(c, label, KindColours.Outline(WasteKind.Paper), 4);
        Paint.Line(c, 50, 115, 78, 115, SKColors.White, 4);
        Paint.Line(c, 50, 124, 70, 124, SKColors.White, 4);
        // "this side up" arrows
        Paint.Line(c, 108, 132, 108, 110, Ink.Alpha(outline, 0.7f), 4);
        Paint.Line(c, 101, 117, 108, 110, Ink.Alpha(outline, 0.7f), 4);
        Paint.Line(c, 115, 117, 108, 110, Ink.Alpha(outline, 0.7f), 4);
        c.Restore();
    }

    public static void PlasticBottle(SKCanvas c)
    {
        var plastic = Ink.Hex("#BEE6F4");
        var outline = Ink.Hex("#2F6E86");
        var yellow = KindColours.Fill(WasteKind.Plastic);
        c.Save();
        c.RotateDegrees(-14, 80, 80);
        var p = new SKPath();
        // Runs clockwise from the neck and mirrors itself about x = 80: 70 pairs with 90 for the
        // neck and 50 with 110 for the body. A change on one side needs its mirror on the other.
        p.MoveTo(70, 34); p.LineTo(90, 34); p.LineTo(90, 44);
        p.CubicTo(90, 56, 110, 58, 110, 76);
        p.LineTo(110, 136); p.QuadTo(110, 150, 96, 150); p.LineTo(64, 150); p.QuadTo(50, 150, 50, 136);
        p.LineTo(50, 76); p.CubicTo(50, 58, 70, 56, 70, 44); p.Close();
        Solids.Cylinder(c, p, plastic, 50, 110, 0.6f);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Wider than the bottle and square-cornered on purpose: the clip cuts it at the sides. The
        // stripe at y = 107 is its middle, and the lines at 90 and 124 mark its edges.
        using var label = RoundRect(40, 90, 80, 34, 0);
        Solids.Cylinder(c, label, yellow, 50, 110, 0.3f);
        Paint.Line(c, 40, 107, 120, 107, Ink.Alpha(SKColors.White, 0.85f), 5);
        Paint.Line(c, 40, 90, 120, 90, KindColours.Outline(WasteKind.Plastic), 3);
        Paint.Line(c, 40, 124, 120, 124, KindColours.Outline(WasteKind.Plastic), 3);
        // grooves near the base
        Paint.Line(c, 50, 136, 110, 136, Ink.Alpha(outline, 0.35f), 3);
        c.Restore();
        Solids.Streak(c, p, 62, 66, 142, 6, 0.7f);
        Paint.Stroke(c, p, outline, Ow);
        // Reaches down to y = 38, 4 px past the top of the neck at y = 34, and is painted after
        // the bottle's outline so that it hides the joint.
        using var cap = RoundRect(66, 16, 28, 22, 6);
        Solids.Cylinder(c, cap, yellow, 66, 94, 0.3f);
        for (int i = 0; i < 4; i++) Paint.Line(c, 72 + i * 5.5f, 20, 72 + i * 5.5f, 34, Ink.Alpha(KindColours.Outline(WasteKind.Plastic), 0.6f), 2.5f);
        Paint.Stroke(c, cap, KindColours.Outline(WasteKind.Plastic), 6);
        c.Restore();
    }

    public static void YoghurtCup(SKCanvas c)
    {
        var cup = Ink.Hex("#FFFBEA");
        var outline = Ink.Hex("#9A7B1E");
        var yellow = KindColours.Fill(WasteKind.Plastic);
        c.Save();
        c.RotateDegrees(12, 80, 80);
        // Narrows from 96 px at the top to 64 px at the base. The ribs lean inwards to match: the
        // first runs from x = 52 to 55 and the last from 106 to 104.8.
        using var body = RoundedPolygon(10, P(32, 56), P(128, 56), P(112, 144), P(48, 144));
        Solids.Cylinder(c, body, cup, 32, 128, 0.2f);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Extends past the cup on both sides so that the clip gives it the slanted ends.
        using var band = RoundRect(20, 82, 120, 36, 0);
        Solids.Cylinder(c, band, yellow, 32, 128, 0.3f);
        using var berry = Circle(80, 100, 11);
        Paint.Fill(c, berry, KindColours.Fill(WasteKind.Can));
        using var berry2 = Circle(96, 96, 8);
        Paint.Fill(c, berry2, Ink.Hex("#F47B6B"));
        Paint.Line(c, 82, 89, 86, 82, KindColours.Fill(WasteKind.Organic), 4);
        // ribs
        for (int i = 0; i < 4; i++) Paint.Line(c, 52 + i * 18, 124, 55 + i * 16.6f, 140, Ink.Alpha(outline, 0.3f), 3);
        c.Restore();
        Solids.Streak(c, body, 48, 62, 136, 6, 0.6f);
        Paint.Stroke(c, body, outline, Ow);
        // Sticks out 6 px beyond the cup on both sides and covers its top edge at y = 56. The foil
        // comes afterwards, because it lies over the rim.
        using var rim = RoundRect(26, 48, 108, 16, 8);
        Paint.VerticalGradient(c, rim, SKColors.White, Ink.Hex("#F3EBCB"));
        Paint.Stroke(c, rim, outline, 6);
        // the foil lid, half peeled back
        using var foil = new SKPath();
        foil.MoveTo(70, 50); foil.CubicTo(72, 30, 92, 16, 118, 20); foil.QuadTo(130, 22, 126, 34);
        foil.CubicTo(118, 40, 104, 46, 96, 52); foil.Close();
        Paint.VerticalGradient(c, foil, Ink.Hex("#F4F6F8"), Ink.Hex("#B8C2CA"));
        Paint.Stroke(c, foil, SilverDark, 5);
        c.Restore();
    }

    public static void AppleCore(SKCanvas c)
    {
        var red = Ink.Hex("#E2473A");
        var flesh = Ink.Hex("#FFF2C9");
        var outline = Ink.Hex("#8E2A22");
        c.Save();
        c.RotateDegrees(8, 80, 80);
        // The core path and the numbers below use a frame centred on (64, 70). Together with the
        // scale, this shift puts that point at (80, 84): 64 * 1.12 + 8.32 = 80 and 70 * 1.12 + 5.6
        // = 84. Widths grow too, so the 6 px outline comes out at 6.7 px, close to Ow.
        c.Translate(80 - 64 * 1.12f, 84 - 70 * 1.12f);
        c.Scale(1.12f);
        using var stem = new SKPath();
        stem.MoveTo(64, 30); stem.QuadTo(62, 18, 70, 6);
        Paint.Stroke(c, stem, Ink.Hex("#5C3A1E"), 12);
        Paint.Stroke(c, stem, Ink.Hex("#8B5A2B"), 5);
        // The Shapes prefix is required: inside this class a plain Leaf means the method that
        // draws the leaf item, which hides the statically imported one.
        using var leaf = Shapes.Leaf(P(68, 16), P(98, 6), 16);
        Paint.Blob(c, leaf, KindColours.Fill(WasteKind.Organic), 5, KindColours.Outline(WasteKind.Organic), 0.1f, 0.4f);
        using var core = Glyphs.AppleCorePath();
        Paint.VerticalGradient(c, core, Ink.Lighter(flesh, 0.4f), Ink.Darker(flesh, 0.06f));
        c.Save();
        c.ClipPath(core, SKClipOperation.Intersect, true);
        // the red skin caps at top and bottom
        using var topCap = Oval(64, 18, 52, 30);
        // The clip trims both ovals to the core, so only their inner curves remain visible as the
        // border between skin and flesh, at about y = 48 above and y = 104 below.
        Paint.VerticalGradient(c, topCap, Ink.Lighter(red, 0.25f), Ink.Darker(red, 0.1f));
        using var bottomCap = Oval(64, 126, 52, 22);
        Paint.VerticalGradient(c, bottomCap, red, Ink.Darker(red, 0.2f));
        using var shade = Oval(84, 76, 14, 30);
        Paint.SoftPath(c, shade, Ink.Alpha(Ink.Hex("#D9B779"), 0.6f), 5);
        Paint.Gloss(c, new SKRect(34, 24, 98, 60), 0.7f);
        c.Restore();
        Paint.Stroke(c, core, outline, 6);
        using var seedA = Oval(58, 74, 3.6f, 6.5f);
        using var seedB = Oval(70, 74, 3.6f, 6.5f);
        Paint.Fill(c, seedA, Ink.Hex("#4A2A14"));
        Paint.Fill(c, seedB, Ink.Hex("#4A2A14"));
        c.Restore();
    }

    public static void BananaPeel(SKCanvas c)
    {
        var yellow = Ink.Hex("#F7D34A");
        var inside = Ink.Hex("#FFF6D2");
        var outline = Ink.Hex("#8F6A10");
        c.Save();
        c.RotateDegrees(-6, 80, 80);
        // three flaps hanging from the top knot
        using var left = SmoothOpenFlap(P(66, 52), P(40, 64), P(22, 98), P(20, 132), P(34, 128), P(48, 96), P(70, 74));
        using var right = SmoothOpenFlap(P(94, 52), P(120, 62), P(140, 96), P(142, 130), P(128, 126), P(114, 94), P(90, 74));
        using var middle = SmoothOpenFlap(P(70, 60), P(66, 96), P(72, 138), P(88, 140), P(94, 98), P(90, 60));
        // Side flaps show the pale inside and the middle one shows the skin. The middle goes last
        // because it hangs in front and must cover the inner edges of the others.
        DrawFlap(c, left, inside, yellow, outline, true);
        DrawFlap(c, right, inside, yellow, outline, true);
        DrawFlap(c, middle, yellow, yellow, outline, false);
        // brown tips
        using var tipL = Circle(26, 130, 7);
        using var tipR = Circle(136, 128, 7);
        using var tipM = Circle(80, 139, 7);
        var brown = Ink.Hex("#6E4A1C");
        // The circles sit midway between the two lowest points of their flaps, for example (26,
        // 130) between (20, 132) and (34, 128). They are painted unclipped, over the outlines.
        foreach (var t in new[] { tipL, tipR, tipM }) Paint.Fill(c, t, brown);
        // the top knot and stem
        using var knot = RoundRect(62, 36, 36, 26, 12);
        // Painted after the flaps to hide where their upper ends meet; the stem then overlaps the
        // knot by 4 px.
        Paint.Blob(c, knot, yellow, 6, outline, 0.2f, 0.4f);
        using var stem = RoundRect(72, 14, 16, 26, 6);
        Paint.VerticalGradient(c, stem, Ink.Hex("#9BB54A"), Ink.Hex("#6E8A2C"));
        Paint.Stroke(c, stem, Ink.Hex("#465A1A"), 5);
        using var stemEnd = RoundRect(71, 10, 18, 8, 3);
        Paint.Fill(c, stemEnd, brown);
        c.Restore();
    }

    /// <summary>
    /// The result is a closed curve, despite the name, so it can be filled and clipped to. The
    /// caller owns the path and disposes of it.
    /// </summary>
    static SKPath SmoothOpenFlap(params SKPoint[] pts) => SmoothClosed(pts);

    /// <summary>
    /// Fills the flap with its skin colour, optionally lays a smaller pale copy inside, and strokes
    /// the edge last so that it covers both fills.
    /// </summary>
    static void DrawFlap(SKCanvas c, SKPath flap, SKColor insideColour, SKColor skin, SKColor outline, bool showInside)
    {
        Paint.VerticalGradient(c, flap, Ink.Lighter(skin, 0.2f), Ink.Darker(skin, 0.08f));
        if (showInside)
        {
            c.Save();
            // Shrinking a curved flap towards the centre of its bounding box can push parts of the
            // copy over the hollow side; the clip holds them in.
            c.ClipPath(flap, SKClipOperation.Intersect, true);
            var b = flap.Bounds;
            // Works on a copy, because Transform changes a path in place and the full-size flap is
            // still needed for the outline.
            using var inner = new SKPath(flap);
            // For bounds 40 wide and 100 high at (0, 0) the fixed point is (20, 48). The copy then
            // covers x = 7.6 to 32.4 and y = 9.6 to 89.6, leaving slightly more skin at the lower
            // end.
            inner.Transform(SKMatrix.CreateScale(0.62f, 0.8f, b.MidX, b.MidY - b.Height * 0.02f));
            Paint.Fill(c, inner, insideColour);
            c.Restore();
        }
        Paint.Stroke(c, flap, outline, 6);
    }

    public static void Leaf(SKCanvas c)
    {
        var green = Ink.Hex("#7CC243");
        var outline = KindColours.Outline(WasteKind.Organic);
        c.Save();
        c.RotateDegrees(-30, 80, 80);
        using var stem = new SKPath();
        stem.MoveTo(80, 128); stem.QuadTo(78, 142, 70, 152);
        Paint.Stroke(c, stem, outline, 12);
        Paint.Stroke(c, stem, Ink.Hex("#5E9A2A"), 5);
        // a lobed leaf: a smooth outline with gentle waves
        var pts = new List<SKPoint>();
        for (int i = 0; i < 28; i++)
        {
            // Angle 0 is the top and the points run clockwise, since x is the sine and y the
            // negated cosine.
            float t = i / 28f * MathF.PI * 2;
            float x = MathF.Sin(t);
            float y = -MathF.Cos(t);
            // Narrows the leaf towards both ends, more at the tip: the width factor is 0.65 at the
            // top, 1 in the middle and 0.85 at the bottom.
            float taper = y < 0 ? 1f - 0.35f * -y : 1f - 0.15f * y;
            // Seven waves over 28 points give four samples per wave: 1.07, 1, 0.93 and 1. Fewer
            // points would lose the lobes.
            float wave = 1f + 0.07f * MathF.Cos(t * 7);
            // The extra -6 lifts the five points nearest the top into a tip; the topmost lands at
            // y = 74 - 62 - 6, about 6. The lowest lands at about 128, where the stem and the
            // middle vein start.
            pts.Add(P(80 + x * 46 * taper * wave, 74 + y * 58 * wave + (y < -0.9f ? -6 : 0)));
        }
        using var leaf = SmoothClosed([.. pts]);
        Paint.Blob(c, leaf, green, Ow, outline, 0.22f, 0.5f);
        var vein = Ink.Hex("#4E8A22");
        Paint.Line(c, 80, 128, 80, 24, vein, 5);
        // Vein pairs start at y = 104, 84, 64 and 44 and reach 30, 26, 22 and 18 px sideways. They
        // are not clipped, so the lengths must shrink with the leaf to stay inside it.
        for (int i = 0; i < 4; i++)
        {
            float y = 104 - i * 20;
            float len = 30 - i * 4;
            Paint.Line(c, 80, y, 80 - len, y - 16, vein, 3.5f);
            Paint.Line(c, 80, y, 80 + len, y - 16, vein, 3.5f);
        }
        c.Restore();
    }
}
