/*
 * Draws the walking and decorative characters in code and registers them in a SpriteBook. AddAll
 * gives each one a name, a box size and a drawing callback; the callback paints at fixed
 * coordinates inside that box, with y growing downwards. Parts are painted back to front, so the
 * order of statements decides what covers what. The three villains share Legs, called before the
 * body, and MeanFace, called after it, while the two rocks share the stone and moss colours.
 * Detail that must stay inside a shape is drawn between Save and Restore under a clip to that
 * shape.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Smogglor, the walking litter villains, the mossy rocks and the decoration friends.</summary>
public static class Cast
{
    /// <summary>
    /// The width and height must agree with the coordinates hard-coded in the drawing method.
    /// Smogglor's lowest cloud circle, for example, reaches 320 + 70 = 390 of its 400 height, so a
    /// smaller box would cut into it. Resizing a box does not rescale the drawing.
    /// </summary>
    public static void AddAll(SpriteBook book)
    {
        book.Add("smogglor", 380, 400, c => Smogglor(c), "characters");
        book.Add("villain_bag", 220, 260, BagVillain, "characters");
        book.Add("villain_bottle", 200, 280, BottleVillain, "characters");
        book.Add("villain_can", 200, 240, CanVillain, "characters");
        // The lambda fixes face to false, so the sprite is a plain boulder; the variant with a
        // face is drawn only by calling RoundRock directly with true.
        book.Add("rock_round", 240, 200, c => RoundRock(c, false), "characters");
        book.Add("rock_flat", 320, 160, FlatRock, "characters");
        book.Add("friend_butterfly", 160, 140, Butterfly, "characters");
        book.Add("friend_bird", 170, 150, Bird, "characters");
        book.Add("friend_bee", 150, 130, Bee, "characters");
    }

    static readonly SKColor Smog = Ink.Hex("#9A8BB0");

    /// <summary>Smogglor in a 380 x 400 box: a grumpy smog cloud wearing a factory-chimney hat.</summary>
    public static void Smogglor(SKCanvas c)
    {
        var outline = Ink.Hex("#45385A");
        // smoke rising from the chimney
        foreach (var (x, y, r, a) in new[] { (236f, 36f, 20f, 0.75f), (262f, 22f, 14f, 0.6f), (214f, 56f, 16f, 0.85f) })
        {
            using var puff = Circle(x, y, r);
            Paint.Fill(c, puff, Ink.Alpha(Ink.Hex("#B9B0C6"), a));
            // The line fades along with its puff: a fill alpha of 0.75 gives a line alpha of
            // 0.525.
            Paint.Stroke(c, puff, Ink.Alpha(outline, a * 0.7f), 4);
        }
        using var cloud = new SKPath();
        foreach (var (x, y, r) in new[] { (190f, 230f, 120f), (90f, 250f, 70f), (290f, 250f, 70f), (120f, 310f, 64f), (260f, 310f, 64f), (190f, 320f, 70f), (110f, 190f, 56f), (272f, 190f, 56f) })
            cloud.AddCircle(x, y, r);
        // Simplify merges the eight overlapping circles into one silhouette, so a line along the
        // path runs round the cloud and not through it. It returns null on failure; the fallback
        // is then a copy of the raw circles, a separate object because cloud and body are each
        // disposed on their own.
        using var body = cloud.Simplify() ?? new SKPath(cloud);
        Paint.Blob(c, body, Smog, 10, outline, 0.25f, 0.45f, 0.1f);
        // darker puffs inside the cloud
        c.Save();
        // The dark puffs overshoot the cloud, the lowest one reaching 372 + 46 = 418, below even
        // the 400 box. The clip cuts them at the silhouette, and Restore must lift it before the
        // hat, which rises above the cloud.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        foreach (var (x, y, r) in new[] { (70f, 300f, 40f), (310f, 296f, 40f), (190f, 372f, 46f) })
        {
            using var dark = Circle(x, y, r);
            Paint.SoftPath(c, dark, Ink.Alpha(Ink.Hex("#6D5F86"), 0.45f), 12);
        }
        c.Restore();
        // face: heavy brows, narrowed eyes, a toothy snarl
        Faces.Eye(c, 150, 232, 30, EyeStyle.Angry, outline, 0.2f, 0.2f);
        Faces.Eye(c, 232, 232, 30, EyeStyle.Angry, outline, -0.2f, 0.2f);
        // Each brow runs from a high outer end (y 190) to a lower inner end (y 210), which makes
        // the scowl. Eyes, brows and mouth all mirror around x = 191, so shift them together.
        Faces.Brow(c, 112, 190, 172, 210, 12);
        Faces.Brow(c, 270, 190, 210, 210, 12);
        Faces.Mouth(c, 191, 292, 92, MouthStyle.Snarl, outline);
        // the chimney hat, tilted
        c.Save();
        // Everything up to the matching Restore tilts 8 degrees clockwise around (200, 120). The
        // smoke was painted earlier without the tilt, so its positions already allow for it: the
        // middle of the rim's top edge, (200, 42), lands near (211, 43). Moving or turning the hat
        // means moving the puffs by hand.
        c.RotateDegrees(8, 200, 120);
        var brick = Ink.Hex("#B4533F");
        using var chimney = RoundRect(162, 52, 76, 96, 8);
        Paint.Blob(c, chimney, brick, 8, Ink.Hex("#5E2519"), 0.2f, 0.3f);
        c.Save();
        // This inner Save holds only the brickwork clip; its Restore drops the clip but keeps the
        // tilt for the rim and brim.
        c.ClipPath(chimney, SKClipOperation.Intersect, true);
        var mortar = Ink.Alpha(Ink.Hex("#E9C6B0"), 0.8f);
        for (int row = 0; row < 5; row++)
        {
            // Courses fall at y 72, 90, 108, 126 and 144. Joints in the last one run to 162, past
            // the chimney's bottom at 148, and rely on the clip.
            float y = 72 + row * 18;
            Paint.Line(c, 160, y, 240, y, mortar, 3);
            for (int k = 0; k < 3; k++)
            {
                // Odd rows shift by 13, half the 26 spacing, to give a brick bond: 176, 202, 228
                // in even rows and 189, 215, 241 in odd ones. The joint at 241 lies beyond the
                // chimney's right edge at 238, so the clip removes it.
                float x = 176 + k * 26 + (row % 2) * 13;
                Paint.Line(c, x, y, x, y + 18, mortar, 3);
            }
        }
        c.Restore();
        // The mortar runs right up to the clip edge, so the chimney's line is drawn again on top.
        // The rim and brim follow because they hide its top and bottom ends.
        Paint.Stroke(c, chimney, Ink.Hex("#5E2519"), 8);
        using var rim = RoundRect(152, 42, 96, 24, 8);
        Paint.Blob(c, rim, Ink.Hex("#6A6A72"), 7, Ink.Hex("#2E2E36"), 0.2f, 0.4f);
        using var brim = RoundRect(120, 136, 160, 22, 11);
        Paint.Blob(c, brim, Ink.Hex("#5A5A64"), 8, Ink.Hex("#2E2E36"), 0.2f, 0.4f);
        c.Restore();
    }

    /// <summary>
    /// Draws a mirrored pair of legs centred gap away from cx, each with a shoe 8 further out. With
    /// cx 110 and gap 26 the legs stand at 84 and 136 and the shoes at 76 and 144. Call it before
    /// painting the body, which then hides the leg tops; the shoes end at y + 40, which has to fit
    /// the box.
    /// </summary>
    static void Legs(SKCanvas c, float cx, float y, float gap, SKColor colour, SKColor outline)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            using var leg = RoundRect(cx + s * gap - 9, y - 4, 18, 30, 8);
            Paint.Fill(c, leg, colour);
            Paint.Stroke(c, leg, outline, 6);
            using var shoe = Oval(cx + s * (gap + 8), y + 28, 22, 12);
            Paint.Blob(c, shoe, Ink.Hex("#4A4A52"), 6, Ink.Hex("#1E1E24"), 0.1f, 0.4f);
        }
    }

    /// <summary>
    /// Places the whole face in multiples of the eye size r, so one number scales it. For the bag,
    /// with r 15 around (110, 130), the eyes sit at x 91.25 and 128.75 and the mouth at y 158.5.
    /// The brows' outer ends are higher than the inner ones, which gives the angry slant.
    /// </summary>
    static void MeanFace(SKCanvas c, float cx, float cy, float r, SKColor outline, MouthStyle mouth)
    {
        Faces.Eye(c, cx - r * 1.25f, cy, r, EyeStyle.Angry, outline, 0.1f, 0.2f);
        Faces.Eye(c, cx + r * 1.25f, cy, r, EyeStyle.Angry, outline, -0.1f, 0.2f);
        Faces.Brow(c, cx - r * 2.3f, cy - r * 1.5f, cx - r * 0.4f, cy - r * 0.9f, r * 0.35f);
        Faces.Brow(c, cx + r * 2.3f, cy - r * 1.5f, cx + r * 0.4f, cy - r * 0.9f, r * 0.35f);
        Faces.Mouth(c, cx, cy + r * 1.9f, r * 2.6f, mouth, outline);
    }

    public static void BagVillain(SKCanvas c)
    {
        var bag = Ink.Hex("#EEF2F4");
        var outline = Ink.Hex("#5E6E78");
        Paint.SoftOval(c, 110, 248, 70, 8, Ink.Alpha(Ink.Hex("#1E3A14"), 0.3f), 4);
        Legs(c, 110, 210, 26, Ink.Hex("#D5DCE0"), outline);
        // handles like ears
        using var handles = new SKPath();
        handles.AddRoundRect(new SKRect(40, 14, 92, 90), 26, 26);
        handles.AddRoundRect(new SKRect(128, 14, 180, 90), 26, 26);
        using var holes = new SKPath();
        holes.AddRoundRect(new SKRect(56, 30, 78, 84), 11, 11);
        holes.AddRoundRect(new SKRect(142, 30, 164, 84), 11, 11);
        // Cutting the holes out of the path leaves them see-through, which painting over them
        // could not do. If Op fails and returns null, the empty path means no handles are drawn.
        // The body comes afterwards and covers the lower part of the loops, which reach down to y
        // 90.
        using var ring = handles.Op(holes, SKPathOp.Difference) ?? new SKPath();
        Paint.Blob(c, ring, bag, 7, outline, 0.15f, 0.2f);
        using var body = SmoothClosed(P(44, 70), P(110, 62), P(176, 70), P(190, 140), P(178, 206), P(110, 218), P(42, 206), P(30, 140));
        Paint.Blob(c, body, bag, 8, outline, 0.25f, 0.6f);
        // wrinkles
        var wr = Ink.Alpha(outline, 0.45f);
        Paint.Line(c, 60, 180, 76, 204, wr, 4);
        Paint.Line(c, 160, 176, 150, 204, wr, 4);
        Paint.Line(c, 110, 82, 104, 100, wr, 4);
        // the shop's stripes
        c.Save();
        // The stripes run from x 20 to 200, wider than the bag, so that the clip ends them exactly
        // on its curved sides.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        Paint.Line(c, 20, 178, 200, 178, Ink.Alpha(KindColours.Fill(WasteKind.Can), 0.55f), 9);
        Paint.Line(c, 20, 194, 200, 194, Ink.Alpha(KindColours.Fill(WasteKind.Paper), 0.45f), 7);
        c.Restore();
        MeanFace(c, 110, 130, 15, outline, MouthStyle.Snarl);
    }

    public static void BottleVillain(SKCanvas c)
    {
        var plastic = Ink.Hex("#A8DCEE");
        var outline = Ink.Hex("#2F6E86");
        Paint.SoftOval(c, 100, 270, 64, 8, Ink.Alpha(Ink.Hex("#1E3A14"), 0.3f), 4);
        Legs(c, 100, 232, 24, Ink.Hex("#8FC8DC"), outline);
        var p = new SKPath();
        // Traces the bottle clockwise from the neck's top left, mirrored around x = 100: the neck
        // spans 80 to 120 and the shoulders widen to 40 and 160. A change on one side needs its
        // twin on the other.
        p.MoveTo(80, 50); p.LineTo(120, 50); p.LineTo(120, 66);
        p.CubicTo(120, 86, 160, 90, 160, 122);
        p.LineTo(160, 218); p.QuadTo(160, 240, 138, 240); p.LineTo(62, 240); p.QuadTo(40, 240, 40, 218);
        p.LineTo(40, 122); p.CubicTo(40, 90, 80, 86, 80, 66); p.Close();
        Solids.Cylinder(c, p, plastic, 40, 160, 0.55f);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using var label = RoundRect(30, 176, 140, 40, 0);
        // The label is 10 wider than the bottle on each side and is trimmed by the clip. It is
        // still given the bottle's own 40 and 160, so both are shaded over the same span.
        Solids.Cylinder(c, label, KindColours.Fill(WasteKind.Plastic), 40, 160, 0.3f);
        Paint.Line(c, 30, 196, 170, 196, Ink.Alpha(SKColors.White, 0.8f), 5);
        c.Restore();
        Solids.Streak(c, p, 56, 100, 220, 8, 0.6f);
        Paint.Stroke(c, p, outline, 8);
        // The path serves as fill, clip, streak area and outline, so it can be released only after
        // the last of these.
        p.Dispose();
        using var cap = RoundRect(74, 24, 52, 32, 9);
        Solids.Cylinder(c, cap, KindColours.Fill(WasteKind.Can), 74, 126, 0.3f);
        Paint.Stroke(c, cap, KindColours.Outline(WasteKind.Can), 7);
        MeanFace(c, 100, 128, 14, outline, MouthStyle.Frown);
    }

    public static void CanVillain(SKCanvas c)
    {
        var red = KindColours.Fill(WasteKind.Can);
        var outline = Ink.Darker(KindColours.Outline(WasteKind.Can), 0.25f);
        Paint.SoftOval(c, 100, 230, 64, 8, Ink.Alpha(Ink.Hex("#1E3A14"), 0.3f), 4);
        Legs(c, 100, 192, 26, Ink.Hex("#B8C2CA"), Ink.Hex("#5E6C76"));
        // Both sides pinch in near y 110, to x 48 and 152, and bulge out again below, which gives
        // the crushed look. The crease line drawn later joins those two pinch points, so move them
        // together.
        using var body = RoundedPolygon(12, P(40, 44), P(160, 38), P(152, 110), P(166, 132), P(156, 202), P(44, 204), P(34, 130), P(48, 110));
        Solids.Cylinder(c, body, red, 34, 166);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // The top edge goes 150, 136, 150 and the bottom edge 170, 156, 170, making a chevron 20
        // high throughout. Its ends at x 20 and 180 lie outside the can and are clipped.
        using var band = RoundedPolygon(4, P(20, 150), P(100, 136), P(180, 150), P(180, 170), P(100, 156), P(20, 170));
        Paint.Fill(c, band, Ink.Hex("#FFF3EC"));
        c.Restore();
        Paint.Line(c, 50, 112, 150, 110, Ink.Alpha(outline, 0.6f), 4);
        Solids.Streak(c, body, 58, 56, 190, 7, 0.45f);
        Paint.Stroke(c, body, outline, 8);
        using var lid = Oval(100, 42, 62, 14);
        Paint.VerticalGradient(c, lid, Ink.Hex("#EEF2F4"), Ink.Hex("#B8C2CA"));
        Paint.Stroke(c, lid, Ink.Hex("#5E6C76"), 6);
        using var tab = RoundRect(86, 30, 30, 14, 7);
        // Only stroked, so the lid shows through the ring.
        Paint.Stroke(c, tab, Ink.Hex("#5E6C76"), 5);
        MeanFace(c, 100, 80, 14, outline, MouthStyle.Snarl);
    }

    static readonly SKColor Stone = Ink.Hex("#A7A9A0");
    /// <summary>
    /// Serves both rocks as outline, and at lower alpha as specks and cracks; RoundRock's face uses
    /// it too.
    /// </summary>
    static readonly SKColor StoneLine = Ink.Hex("#55574E");
    static readonly SKColor Moss = Ink.Hex("#7CC243");

    /// <summary>A mossy round boulder; with a face for the avatar.</summary>
    public static void RoundRock(SKCanvas c, bool face)
    {
        Paint.SoftOval(c, 120, 186, 100, 10, Ink.Alpha(Ink.Hex("#1E3A14"), 0.3f), 5);
        using var rock = SmoothClosed(P(40, 120), P(60, 54), P(124, 22), P(190, 48), P(216, 118), P(196, 176), P(120, 188), P(46, 176));
        Paint.Blob(c, rock, Stone, 9, StoneLine, 0.3f, 0.5f, 0.12f);
        c.Save();
        c.ClipPath(rock, SKClipOperation.Intersect, true);
        // The upper points rise above the rock, to y 10 against 22, so the clip makes the moss
        // follow the stone's top edge. The lower points alternate between about 75 and 95 to form
        // hanging tufts.
        using var moss = SmoothClosed(P(30, 90), P(70, 40), P(130, 10), P(200, 40), P(230, 90), P(190, 80), P(160, 96), P(120, 74), P(84, 94), P(56, 80));
        Paint.VerticalGradient(c, moss, Ink.Lighter(Moss, 0.15f), Ink.Darker(Moss, 0.1f));
        Paint.Stroke(c, moss, Ink.Hex("#4A7A1E"), 5);
        foreach (var (x, y, r) in new[] { (70f, 140f, 8f), (160f, 150f, 6f), (182f, 118f, 5f) })
        {
            using var speck = Circle(x, y, r);
            Paint.Fill(c, speck, Ink.Alpha(StoneLine, 0.35f));
        }
        c.Restore();
        // The moss and its own line covered part of the rock's outline, so it is drawn again once
        // the clip is gone.
        Paint.Stroke(c, rock, StoneLine, 9);
        if (face)
        {
            Faces.Eye(c, 96, 122, 16, EyeStyle.Open, StoneLine, 0, 0.2f);
            Faces.Eye(c, 146, 122, 16, EyeStyle.Open, StoneLine, 0, 0.2f);
            Faces.Cheek(c, 72, 148, 11);
            Faces.Cheek(c, 170, 148, 11);
            Faces.Mouth(c, 121, 150, 30, MouthStyle.Smile, StoneLine);
        }
    }

    static void FlatRock(SKCanvas c)
    {
        Paint.SoftOval(c, 160, 148, 140, 9, Ink.Alpha(Ink.Hex("#1E3A14"), 0.3f), 5);
        using var rock = SmoothClosed(P(22, 110), P(40, 64), P(120, 42), P(220, 46), P(294, 76), P(300, 120), P(240, 144), P(80, 144));
        Paint.Blob(c, rock, Ink.Hex("#B0AA9C"), 9, StoneLine, 0.3f, 0.45f, 0.14f);
        c.Save();
        c.ClipPath(rock, SKClipOperation.Intersect, true);
        using var moss = SmoothClosed(P(40, 60), P(120, 32), P(230, 36), P(290, 70), P(250, 76), P(200, 64), P(150, 78), P(100, 66), P(60, 80));
        Paint.VerticalGradient(c, moss, Ink.Lighter(Moss, 0.15f), Ink.Darker(Moss, 0.1f));
        Paint.Stroke(c, moss, Ink.Hex("#4A7A1E"), 5);
        Paint.Line(c, 60, 112, 130, 118, Ink.Alpha(StoneLine, 0.4f), 5);
        Paint.Line(c, 200, 110, 260, 102, Ink.Alpha(StoneLine, 0.4f), 5);
        c.Restore();
        // Restores the outline over the moss, but before the flower, which sits across the rock's
        // top edge and would otherwise have the line running through it.
        Paint.Stroke(c, rock, StoneLine, 9);
        // a tiny flower in the moss
        using var f = Circle(230, 44, 8);
        Paint.Fill(c, f, SKColors.White);
        Paint.Stroke(c, f, Ink.Hex("#9AA894"), 3);
        using var fc = Circle(230, 44, 3.5f);
        Paint.Fill(c, fc, Ink.Hex("#FFD84A"));
    }

    /// <summary>
    /// Gives callers outside the class the same drawing as the sprite, in the same 160 x 140
    /// coordinates.
    /// </summary>
    public static void ButterflyDrawing(SKCanvas c) => Butterfly(c);

    static void Butterfly(SKCanvas c)
    {
        var wing = Ink.Hex("#FF9A5C");
        var wing2 = Ink.Hex("#FFC857");
        var outline = Ink.Hex("#8A3F16");
        foreach (var s in new[] { -1f, 1f })
        {
            // Multiplying each offset by s mirrors the wing around x = 80: the widest point lands
            // at 10 on one side and 150 on the other. Both wings start on the centre line, where
            // the body painted afterwards hides the join.
            using var upper = SmoothClosed(P(80, 70), P(80 + s * 30, 24), P(80 + s * 66, 18), P(80 + s * 70, 52), P(80 + s * 40, 76));
            Paint.Blob(c, upper, wing, 6, outline, 0.2f, 0.5f);
            using var lower = SmoothClosed(P(80, 76), P(80 + s * 50, 80), P(80 + s * 56, 112), P(80 + s * 28, 118));
            Paint.Blob(c, lower, wing2, 6, outline, 0.2f, 0.3f);
            using var spot = Circle(80 + s * 44, 46, 9);
            Paint.Fill(c, spot, Ink.Alpha(SKColors.White, 0.85f));
        }
        using var body = RoundRect(73, 46, 14, 66, 7);
        Paint.Fill(c, body, Ink.Hex("#4A2E1E"));
        using var head = Circle(80, 42, 11);
        Paint.Fill(c, head, Ink.Hex("#4A2E1E"));
        Paint.Line(c, 76, 34, 64, 14, Ink.Hex("#4A2E1E"), 3.5f);
        Paint.Line(c, 84, 34, 96, 14, Ink.Hex("#4A2E1E"), 3.5f);
        using var e1 = Circle(76, 41, 2.5f);
        using var e2 = Circle(84, 41, 2.5f);
        Paint.Fill(c, e1, SKColors.White);
        Paint.Fill(c, e2, SKColors.White);
    }

    static void Bird(SKCanvas c)
    {
        var blue = Ink.Hex("#4FB3F0");
        var outline = Ink.Hex("#1F5F8A");
        // Painted before the body, whose left edge at x 22 covers the tail's root at 30.
        using var tail = RoundedPolygon(6, P(30, 86), P(6, 70), P(10, 104));
        Paint.Blob(c, tail, Ink.Darker(blue, 0.1f), 6, outline, 0.1f, 0f);
        using var body = Oval(82, 88, 60, 48);
        Paint.Blob(c, body, blue, 7, outline, 0.22f, 0.6f);
        using var belly = Oval(96, 106, 34, 24);
        Paint.Fill(c, belly, Ink.Hex("#FFF2D6"));
        using var wing = SmoothClosed(P(54, 78), P(84, 66), P(100, 88), P(70, 108));
        Paint.Blob(c, wing, Ink.Darker(blue, 0.12f), 6, outline, 0.1f, 0.2f);
        // Starts at x 136, inside the body's right edge at 142, so it must come after the body and
        // leaves no gap.
        using var beak = RoundedPolygon(3, P(136, 80), P(160, 88), P(136, 96));
        Paint.Fill(c, beak, Ink.Hex("#FFB03A"));
        Paint.Stroke(c, beak, Ink.Hex("#9A5A10"), 4);
        Faces.Eye(c, 118, 74, 10, EyeStyle.Open, outline, 0.3f, 0);
        Faces.Cheek(c, 120, 96, 8);
        // The legs start at y 134, just inside the body's lower edge, and lean 2 to the left on
        // the way down.
        foreach (var x in new[] { 72f, 94f }) Paint.Line(c, x, 134, x - 2, 146, Ink.Hex("#9A5A10"), 4);
        using var tuft = Leaf(P(86, 42), P(96, 18), 10);
        Paint.Fill(c, tuft, blue);
        Paint.Stroke(c, tuft, outline, 4);
    }

    static void Bee(SKCanvas c)
    {
        var yellow = Ink.Hex("#FFD23F");
        var outline = Ink.Hex("#5A4010");
        foreach (var (x, a) in new[] { (62f, -20f), (92f, 20f) })
        {
            c.Save();
            // Each wing turns around its own root at (x, 50), the first leaning left and the
            // second right. Save and Restore belong inside the loop, since otherwise the second
            // turn would add to the first. The body is painted later and overlaps the roots.
            c.RotateDegrees(a, x, 50);
            using var wing = Oval(x, 30, 18, 28);
            Paint.Fill(c, wing, Ink.Alpha(Ink.Hex("#E8F7FF"), 0.9f));
            Paint.Stroke(c, wing, Ink.Hex("#6A9AB8"), 4);
            c.Restore();
        }
        using var body = Oval(76, 78, 54, 40);
        Paint.VerticalGradient(c, body, Ink.Lighter(yellow, 0.2f), yellow);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        foreach (var x in new[] { 60f, 88f, 116f })
        {
            // Each stripe covers x - 8 to x + 6, so 60 gives 52 to 66. With centres 28 apart, the
            // yellow gaps are 14 wide like the stripes. They overshoot the body above and below,
            // and the clip rounds off their ends.
            using var stripe = RoundRect(x - 8, 30, 14, 100, 4);
            Paint.Fill(c, stripe, Ink.Hex("#3A2A10"));
        }
        // Drawn while the clip is active, because Bounds is a plain rectangle and knows nothing of
        // the oval; coming after the stripes, the shine lies over them too.
        Paint.Gloss(c, body.Bounds, 0.6f);
        c.Restore();
        Paint.Stroke(c, body, outline, 6);
        using var sting = RoundedPolygon(2, P(128, 74), P(144, 80), P(128, 86));
        Paint.Fill(c, sting, Ink.Hex("#3A2A10"));
        // The head spans x 8 to 52 and covers the body's left end and its outline, so it has to
        // follow both.
        using var head = Circle(30, 74, 22);
        Paint.Blob(c, head, yellow, 6, outline, 0.15f, 0.4f);
        Faces.Eye(c, 24, 70, 7, EyeStyle.Open, outline, -0.3f, 0);
        Faces.Mouth(c, 26, 84, 12, MouthStyle.Smile, outline);
        Paint.Line(c, 24, 54, 14, 36, outline, 3);
        Paint.Line(c, 34, 54, 40, 36, outline, 3);
    }
}
