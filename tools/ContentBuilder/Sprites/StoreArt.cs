/*
 * Draws the store and menu pictures straight onto a Skia canvas, in fixed coordinates of a
 * 256-unit square. The tables Medals, Events and Packs pair an id with a draw action, and nothing
 * is painted until a caller runs that action. Medal and Tile are shared frames: each paints its
 * back layers, calls back for an emblem or scene, then paints the layers that must lie on top.
 * Later strokes cover earlier ones, so the order of calls inside a drawing is part of the picture.
 * Each Save here has its Restore, so clips and transforms set in one step don't reach the next.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Medals, event icons, golden-leaf packs and the fallback pictures.</summary>
public static class StoreArt
{
    /// <summary>
    /// The coordinates below are written for this size and not derived from it, so changing the
    /// constant alone does not scale a drawing.
    /// </summary>
    public const int Size = 256;

    // ---------- medals ----------

    public static void Medal(SKCanvas c, SKColor metal, SKColor ribbonA, SKColor ribbonB, Action<SKCanvas, SKColor> emblem)
    {
        // The disc's tones and outline are derived from the one metal colour, so a new medal needs
        // a single base colour and two ribbon colours.
        var outline = Ink.Darker(metal, 0.5f);
        // two ribbon tails in a V
        using var left = RoundedPolygon(6, P(78, 10), P(122, 10), P(140, 120), P(102, 132));
        // Mirrors the left tail about x = 128 (78 becomes 178, 140 becomes 116). The tails cross
        // near the bottom, and ribbonB lies over ribbonA there because it is painted second.
        using var right = RoundedPolygon(6, P(134, 10), P(178, 10), P(154, 132), P(116, 120));
        Paint.Blob(c, left, ribbonA, 7, Ink.Darker(ribbonA, 0.45f), 0.2f, 0f);
        Paint.Blob(c, right, ribbonB, 7, Ink.Darker(ribbonB, 0.45f), 0.2f, 0f);
        Paint.Line(c, 100, 12, 118, 118, Ink.Alpha(SKColors.White, 0.5f), 6);
        Paint.Line(c, 156, 12, 138, 118, Ink.Alpha(SKColors.White, 0.5f), 6);
        // the disc with a scalloped rim
        using var rim = Star(128, 158, 90, 82, 24, 6);
        // Painted after the ribbons, so the rim, whose top is near y 68, hides their crossed lower
        // ends.
        Paint.Blob(c, rim, Ink.Darker(metal, 0.1f), 8, outline, 0.2f, 0f);
        using var face = Circle(128, 158, 70);
        // The light centre sits 24 left of and 30 above the disc's centre. The farthest edge of
        // the face is then about 38 + 70 = 108 away, so a radius of 110 just lets the dark end
        // reach the lower right.
        Paint.RadialGradient(c, face, new SKPoint(104, 128), 110, Ink.Lighter(metal, 0.45f), Ink.Darker(metal, 0.08f));
        Paint.Stroke(c, face, outline, 6);
        using var inner = Circle(128, 158, 58);
        Paint.Stroke(c, inner, Ink.Alpha(Ink.Darker(metal, 0.25f), 0.6f), 4);
        // The emblem goes on before the gloss, so the shine lies over it as on one piece of metal.
        emblem(c, metal);
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        // The rectangle is the square around the face: 128 ± 70 gives 58 to 198 and 158 ± 70 gives
        // 88 to 228. The clip keeps the shine off the rim.
        Paint.Gloss(c, new SKRect(58, 88, 198, 228), 0.7f);
        c.Restore();
    }

    static void StarEmblem(SKCanvas c, SKColor metal)
    {
        using var star = Star(128, 160, 40, 18, 5, 6);
        Paint.Blob(c, star, Ink.Lighter(metal, 0.25f), 6, Ink.Darker(metal, 0.5f), 0.2f, 0.4f);
    }

    static void WaveEmblem(SKCanvas c, SKColor metal)
    {
        var line = Ink.Hex("#FFFFFF");
        for (int k = 0; k < 3; k++)
        {
            using var wave = new SKPath();
            float y = 138 + k * 20;
            wave.MoveTo(88, y);
            // Four arcs of 20 units run from x 88 to 168, centred on 128. A quadratic curve
            // reaches half the way to its control point, so the -12 gives crests 6 high.
            for (int i = 0; i < 4; i++) wave.QuadTo(98 + i * 20, y - 12, 108 + i * 20, y);
            // The wide dark stroke goes under the narrow white one, which leaves a dark edge of
            // (12 - 5) / 2 = 3.5 on both sides.
            Paint.Stroke(c, wave, Ink.Darker(metal, 0.5f), 12);
            Paint.Stroke(c, wave, line, 5);
        }
        using var drop = new SKPath();
        drop.MoveTo(128, 104); drop.CubicTo(140, 120, 146, 128, 140, 134); drop.CubicTo(134, 140, 122, 140, 116, 134); drop.CubicTo(110, 128, 116, 120, 128, 104); drop.Close();
        Paint.Blob(c, drop, SKColors.White, 5, Ink.Darker(metal, 0.5f), 0.1f, 0f);
    }

    static void TreeEmblem(SKCanvas c, SKColor metal)
    {
        var dark = Ink.Darker(metal, 0.5f);
        using var trunk = RoundRect(120, 160, 16, 40, 5);
        Paint.Fill(c, trunk, Ink.Hex("#FFFFFF"));
        Paint.Stroke(c, trunk, dark, 5);
        using var crown = new SKPath();
        crown.AddCircle(128, 134, 30);
        crown.AddCircle(104, 156, 22);
        crown.AddCircle(152, 156, 22);
        // Simplify joins the three overlapping circles into one outline; without it the stroke
        // would also draw the arcs inside the crown. It can return null, and then a copy is used,
        // so that both using variables own a path of their own.
        using var simple = crown.Simplify() ?? new SKPath(crown);
        Paint.Blob(c, simple, Ink.Hex("#FFFFFF"), 6, dark, 0.15f, 0f);
    }

    static void LeafEmblem(SKCanvas c, SKColor metal)
    {
        using var leaf = Leaf(P(112, 190), P(148, 122), 44);
        Paint.Blob(c, leaf, Ink.Lighter(metal, 0.3f), 6, Ink.Darker(metal, 0.5f), 0.15f, 0f);
        // The vein follows the leaf's axis from (112, 190) to (148, 122) and stops a little short
        // of both ends.
        Paint.Line(c, 114, 186, 144, 128, Ink.Darker(metal, 0.4f), 4);
    }

    /// <summary>
    /// The two ribbon colours are given in the order left, right. The lambdas defer the work, so
    /// building this table paints nothing.
    /// </summary>
    public static readonly (string Id, Action<SKCanvas> Draw)[] Medals =
    [
        ("MedalGold", c => Medal(c, Ink.Hex("#F5C542"), Ink.Hex("#E84C3D"), Ink.Hex("#C93A2C"), StarEmblem)),
        ("MedalSilver", c => Medal(c, Ink.Hex("#C9D2DA"), Ink.Hex("#3D8FE8"), Ink.Hex("#2C73C6"), StarEmblem)),
        ("MedalBronze", c => Medal(c, Ink.Hex("#D8935A"), Ink.Hex("#6DAB2F"), Ink.Hex("#558C22"), StarEmblem)),
        ("MedalRiver", c => Medal(c, Ink.Hex("#5EB8F0"), Ink.Hex("#3D8FE8"), Ink.Hex("#BFE9FF"), WaveEmblem)),
        ("MedalForest", c => Medal(c, Ink.Hex("#7CC243"), Ink.Hex("#4A7A1E"), Ink.Hex("#A8DC62"), TreeEmblem)),
    ];

    public static void DefaultMedal(SKCanvas c) => Medal(c, Ink.Hex("#B8BFB4"), Ink.Hex("#9AA394"), Ink.Hex("#848C7E"), LeafEmblem);

    // ---------- event icons ----------

    /// <summary>A rounded tile with a scene clipped inside it.</summary>
    public static void Tile(SKCanvas c, string top, string bottom, Action<SKCanvas> scene)
    {
        // Scenes may draw beyond the tile, as the ridges from x -10 to 270 do, because the clip
        // cuts them to the rounded shape.
        using var tile = RoundRect(10, 10, 236, 236, 44);
        Paint.VerticalGradient(c, tile, Ink.Hex(top), Ink.Hex(bottom));
        c.Save();
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        scene(c);
        // The clip has to end before the border is stroked; otherwise the outer half of the
        // 10-wide outline would be cut away. Stroking last also covers the scene's cut edge.
        c.Restore();
        Paint.Stroke(c, tile, Ink.PanelOutline, 10);
        using var inner = RoundRect(20, 20, 216, 216, 36);
        Paint.Stroke(c, inner, Ink.Alpha(SKColors.White, 0.55f), 4);
    }

    static void Waves(SKCanvas c, float y, string colour, float amp)
    {
        using var water = new SKPath();
        water.MoveTo(0, y);
        // Seven arcs of 40 end at x 280, past the right side of the square, so the slanted closing
        // line down to (256, 256) stays out of view. Crests rise amp / 2 above y.
        for (int i = 0; i < 7; i++) water.QuadTo(20 + i * 40, y - amp, 40 + i * 40, y);
        water.LineTo(256, 256); water.LineTo(0, 256); water.Close();
        var col = Ink.Hex(colour);
        Paint.VerticalGradient(c, water, Ink.Lighter(col, 0.2f), Ink.Darker(col, 0.1f));
        Paint.Stroke(c, water, Ink.Darker(col, 0.35f), 5);
    }

    static void RiverCleanup(SKCanvas c)
    {
        Background.Cloud(c, 80, 60, 0.45f, 0.95f);
        using var bank = Background.Ridge(256, P(-10, 110), P(90, 96), P(180, 110), P(270, 98));
        Paint.VerticalGradient(c, bank, Ink.Hex("#A8DC62"), Ink.Hex("#7FC043"));
        Paint.Stroke(c, bank, Ink.Hex("#4F8A2C"), 5);
        Waves(c, 150, "#4FB3F0", 12);
        c.Save();
        c.Translate(66, 112);
        c.Scale(0.62f);
        // Transforms act on the drawing in reverse order: the bottle is turned about its own (80,
        // 80), scaled by 0.62, then moved. The pivot lands at 66 + 49.6 = 115.6 and 112 + 49.6 =
        // 161.6, just under the waterline at y 150.
        c.RotateDegrees(-70, 80, 80);
        Items.PlasticBottle(c);
        c.Restore();
        // a net on a pole, scooping
        Paint.Line(c, 232, 40, 168, 150, Ink.Hex("#5A3A20"), 12);
        Paint.Line(c, 232, 40, 168, 150, Ink.Hex("#A8743E"), 6);
        using var net = Oval(156, 170, 40, 26);
        Paint.Fill(c, net, Ink.Alpha(SKColors.White, 0.55f));
        c.Save();
        // This clip intersects the tile's clip, and the Restore below goes back to the tile's
        // clip, not to an unclipped canvas.
        c.ClipPath(net, SKClipOperation.Intersect, true);
        // Nine pairs of slanted lines, 12 apart, lean opposite ways and cross into a mesh. The
        // clip trims them, and the net's outline is stroked afterwards to cover their ends.
        for (int i = -4; i <= 4; i++)
        {
            Paint.Line(c, 116 + i * 12, 140, 156 + i * 12, 200, Ink.Alpha(Ink.Hex("#2E4A2A"), 0.5f), 2.5f);
            Paint.Line(c, 196 + i * 12, 140, 156 + i * 12, 200, Ink.Alpha(Ink.Hex("#2E4A2A"), 0.5f), 2.5f);
        }
        c.Restore();
        Paint.Stroke(c, net, Ink.Hex("#2E4A2A"), 5);
        Sparkle(c, 196, 104, 14);
    }

    static void ForestFriends(SKCanvas c)
    {
        using var ground = Background.Ridge(256, P(-10, 190), P(120, 176), P(270, 192));
        Paint.VerticalGradient(c, ground, Ink.Hex("#A8DC62"), Ink.Hex("#7FC043"));
        Paint.Stroke(c, ground, Ink.Hex("#4F8A2C"), 5);
        Background.Tree(c, 90, 196, 1.15f, Ink.Hex("#5FA83A"));
        Background.Tree(c, 190, 190, 0.8f, Ink.Hex("#78BF4C"));
        c.Save();
        c.Translate(150, 40);
        c.Scale(0.55f);
        // The butterfly turns about its own (80, 70), which the scale and move put at (194, 78.5),
        // above the smaller tree.
        c.RotateDegrees(15, 80, 70);
        Cast.ButterflyDrawing(c);
        c.Restore();
        Background.Flower(c, 40, 214, Ink.Hex("#FF8FA8"));
        Background.Flower(c, 218, 218, Ink.Hex("#FFD84A"));
    }

    static void BeachDay(SKCanvas c)
    {
        using var sun = Circle(196, 62, 30);
        // The soft glow reaches 46 against the sun's radius of 30 and is painted first, so it
        // shows as a halo.
        Paint.SoftOval(c, 196, 62, 46, 46, Ink.Alpha(Ink.Hex("#FFF2A8"), 0.8f), 12);
        Paint.Blob(c, sun, Ink.Hex("#FFD23F"), 6, Ink.Hex("#B8860B"), 0.1f, 0.4f);
        Waves(c, 140, "#3FC1E0", 10);
        using var sand = Background.Ridge(256, P(-10, 188), P(120, 170), P(270, 182));
        Paint.VerticalGradient(c, sand, Ink.Hex("#FBE3A6"), Ink.Hex("#EFC77A"));
        Paint.Stroke(c, sand, Ink.Hex("#B88F45"), 5);
        // beach umbrella
        Paint.Line(c, 88, 80, 100, 200, Ink.Hex("#5A3A20"), 10);
        Paint.Line(c, 88, 80, 100, 200, Ink.Hex("#E8E0D0"), 4);
        using var canopy = new SKPath();
        // One long arc makes the top from (24, 104) to (154, 86); the four short ones then run
        // back from right to left as the scalloped lower edge.
        canopy.MoveTo(24, 104);
        canopy.QuadTo(80, 20, 154, 86);
        canopy.QuadTo(130, 80, 116, 96);
        canopy.QuadTo(100, 84, 82, 98);
        canopy.QuadTo(64, 88, 48, 102);
        canopy.QuadTo(36, 96, 24, 104);
        canopy.Close();
        Paint.VerticalGradient(c, canopy, Ink.Hex("#FF7A6A"), Ink.Hex("#E84C3D"));
        c.Save();
        c.ClipPath(canopy, SKClipOperation.Intersect, true);
        Paint.Line(c, 88, 40, 66, 110, SKColors.White, 16);
        Paint.Line(c, 88, 40, 130, 110, SKColors.White, 16);
        c.Restore();
        Paint.Stroke(c, canopy, Ink.Hex("#8E2A22"), 6);
        using var ball = Circle(178, 206, 20);
        Paint.Blob(c, ball, Ink.Hex("#3D8FE8"), 5, Ink.Hex("#1F4F8A"), 0.2f, 0.5f);
        c.Save();
        c.ClipPath(ball, SKClipOperation.Intersect, true);
        Paint.Line(c, 158, 206, 198, 206, Ink.Hex("#F2C12E"), 10);
        c.Restore();
        // The outline is stroked again because the yellow band was painted over the inner half of
        // the one drawn with the ball.
        Paint.Stroke(c, ball, Ink.Hex("#1F4F8A"), 5);
    }

    static void RecycleRush(SKCanvas c)
    {
        // three chasing arrows in the kind colours around a lightning bolt
        var kinds = new[] { WasteKind.Organic, WasteKind.Paper, WasteKind.Can };
        for (int i = 0; i < 3; i++)
        {
            // Arcs start 120 degrees apart and sweep 84, which leaves a gap of 36 for the
            // arrowhead. For i = 0 the arc runs from -76 to 8 degrees, and the next starts at 44.
            float a0 = -90 + i * 120 + 14;
            using var arc = new SKPath();
            arc.AddArc(new SKRect(48, 48, 208, 208), a0, 84);
            var col = KindColours.Fill(kinds[i]);
            Paint.Stroke(c, arc, Ink.Darker(col, 0.45f), 34);
            Paint.Stroke(c, arc, col, 22);
            float ae = (a0 + 84) * MathF.PI / 180;
            // The arc's end point, at radius 80, half the side of the 160-wide square above. For i
            // = 0 (8 degrees) it is about (207.2, 139.1).
            float hx = 128 + MathF.Cos(ae) * 80, hy = 128 + MathF.Sin(ae) * 80;
            // (tx, ty) points along the direction of travel, clockwise on a canvas whose y grows
            // downwards; (nx, ny) points outwards from the centre.
            float tx = -MathF.Sin(ae), ty = MathF.Cos(ae);
            float nx = MathF.Cos(ae), ny = MathF.Sin(ae);
            // The tip lies 30 ahead along the tangent, about 21 degrees at this radius, so it
            // stays inside the 36-degree gap. The base is 52 wide against the 34-wide arc.
            using var head = RoundedPolygon(4, P(hx + nx * 26, hy + ny * 26), P(hx + tx * 30, hy + ty * 30), P(hx - nx * 26, hy - ny * 26));
            Paint.Fill(c, head, col);
            Paint.Stroke(c, head, Ink.Darker(col, 0.45f), 6);
        }
        using var bolt = RoundedPolygon(3, P(140, 70), P(104, 136), P(128, 136), P(114, 188), P(156, 116), P(132, 116), P(146, 70));
        Paint.Blob(c, bolt, Ink.Hex("#FFD23F"), 7, Ink.Hex("#8A5A10"), 0.2f, 0.5f);
    }

    static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        // The inner radius follows r, but the outline width does not, so a small sparkle is mostly
        // outline.
        using var st = Star(x, y, r, r * 0.3f, 4, 2, -90);
        Paint.Fill(c, st, Ink.Hex("#FFF6C2"));
        Paint.Stroke(c, st, Ink.Hex("#B08A1C"), 3);
    }

    public static readonly (string Id, Action<SKCanvas> Draw)[] Events =
    [
        ("EventRiverCleanup", c => Tile(c, "#BFE9FF", "#EAF8FF", RiverCleanup)),
        ("EventForestFriends", c => Tile(c, "#CFF0B0", "#EEF9E0", ForestFriends)),
        ("EventBeachDay", c => Tile(c, "#9FDCFF", "#E6F7FF", BeachDay)),
        ("EventRecycleRush", c => Tile(c, "#FFE7A8", "#FFF6DA", RecycleRush)),
    ];

    /// <summary>
    /// Tile passes its own canvas to the scene, so t is the same object as c, with the tile's clip
    /// set.
    /// </summary>
    public static void DefaultIcon(SKCanvas c) => Tile(c, "#E4EBDD", "#F4F7EF", t =>
    {
        using var pot = RoundedPolygon(8, P(88, 150), P(168, 150), P(158, 214), P(98, 214));
        Paint.Blob(t, pot, Ink.Hex("#C98A5A"), 7, Ink.Hex("#6E4220"), 0.2f, 0.4f);
        using var potRim = RoundRect(80, 140, 96, 22, 8);
        Paint.Blob(t, potRim, Ink.Hex("#D99A6A"), 7, Ink.Hex("#6E4220"), 0.1f, 0.3f);
        Paint.Line(t, 128, 142, 128, 96, Ink.Hex("#2F6B1A"), 14);
        Paint.Line(t, 128, 142, 128, 96, Ink.Hex("#5FB83A"), 6);
        using var l1 = Leaf(P(128, 100), P(78, 70), 40);
        using var l2 = Leaf(P(128, 98), P(182, 62), 44);
        Paint.Blob(t, l1, Ink.Hex("#5FB83A"), 7, Ink.Hex("#2F6B1A"), 0.2f, 0.5f);
        Paint.Blob(t, l2, Ink.Hex("#7CC243"), 7, Ink.Hex("#2F6B1A"), 0.2f, 0.5f);
    });

    // ---------- golden-leaf packs ----------

    /// <summary>Draws a mound of golden leaves: rows from the top (back) to the bottom (front), rows[i] leaves in row i.</summary>
    static void LeafPile(SKCanvas c, float cx, float baseY, float scale, params int[] rows)
    {
        // The fixed seed gives a pile the same scatter each time it is drawn. For rows 1, 2 it is
        // 2 * 131 + 2 = 264. Rows must not be empty, because the last entry is read here.
        var rng = new Random(rows.Length * 131 + rows[^1]);
        float dx = 50 * scale, dy = 34 * scale;
        Paint.SoftOval(c, cx, baseY + 44 * scale, (rows[^1] * dx) / 2 + 20 * scale, 12 * scale, Ink.Alpha(Ink.Hex("#5A3A10"), 0.3f), 6);
        for (int r = 0; r < rows.Length; r++)
        {
            int n = rows[r];
            // The last row stands on baseY and the ones behind it step up by dy; with three rows,
            // row 0 is 2 * dy higher.
            float y = baseY - (rows.Length - 1 - r) * dy;
            for (int k = 0; k < n; k++)
            {
                // Centres the row on cx: four leaves get offsets of -1.5, -0.5, 0.5 and 1.5 steps,
                // a single leaf gets 0. Each leaf takes four random numbers in a fixed order, so
                // adding or moving a draw changes the leaves after it.
                float x = cx + (k - (n - 1) / 2f) * dx + (float)(rng.NextDouble() - 0.5) * 8 * scale;
                float rot = (k - (n - 1) / 2f) * 22 + (float)(rng.NextDouble() - 0.5) * 30;
                Hud.GoldLeaf(c, x, y + (float)(rng.NextDouble() - 0.5) * 6 * scale, scale * (0.66f + (float)rng.NextDouble() * 0.08f), rot);
            }
        }
    }

    static void Sack(SKCanvas c)
    {
        var cloth = Ink.Hex("#C9A06A");
        var dark = Ink.Hex("#6E4A22");
        using var sack = SmoothClosed(P(70, 120), P(128, 104), P(186, 120), P(214, 188), P(196, 232), P(128, 240), P(60, 232), P(42, 188));
        Paint.Blob(c, sack, cloth, 8, dark, 0.25f, 0.5f);
        // Lies over the neck of the sack, so it must follow the body.
        using var tie = RoundRect(88, 112, 80, 18, 9);
        Paint.Blob(c, tie, Ink.Hex("#6DAB2F"), 6, Ink.Hex("#3F6E16"), 0.1f, 0.3f);
        Hud.GoldLeaf(c, 128, 186, 0.7f, 0);
    }

    static void Chest(SKCanvas c)
    {
        var wood = Ink.Hex("#B8733A");
        var dark = Ink.Hex("#5E3414");
        var band = Ink.Hex("#F5C542");
        // the lid stands open behind the hoard, its inside showing
        using var lid = RoundedPolygon(14, P(40, 140), P(216, 140), P(200, 44), P(56, 44));
        Paint.Blob(c, lid, Ink.Darker(wood, 0.25f), 8, dark, 0.1f, 0f);
        using var lidInner = RoundedPolygon(10, P(58, 132), P(198, 132), P(186, 58), P(70, 58));
        Paint.Fill(c, lidInner, Ink.Darker(wood, 0.45f));
        Paint.Line(c, 128, 46, 128, 138, band, 12);
        // The pile comes between lid and box: the box, painted next from y 130, hides the lower
        // part of the front row at y 126, so the leaves seem to stand inside.
        LeafPile(c, 128, 126, 0.85f, 2, 3, 4);
        using var box = RoundRect(34, 130, 188, 100, 16);
        Paint.Blob(c, box, wood, 8, dark, 0.25f, 0.35f);
        c.Save();
        c.ClipPath(box, SKClipOperation.Intersect, true);
        // The band is wider than the box (20 to 236 against 34 to 222), so the clip removes its
        // outlined ends and it seems to wrap around the sides.
        using var bandH = RoundRect(20, 144, 216, 16, 4);
        Paint.Fill(c, bandH, band);
        Paint.Stroke(c, bandH, Ink.Hex("#9A6E15"), 4);
        c.Restore();
        using var lockPlate = RoundRect(112, 150, 32, 38, 8);
        Paint.Blob(c, lockPlate, band, 6, Ink.Hex("#9A6E15"), 0.2f, 0.5f);
        using var keyhole = Circle(128, 166, 5);
        Paint.Fill(c, keyhole, dark);
        foreach (var (x, y) in new[] { (60f, 86f), (198f, 70f), (224f, 120f) }) Sparkle(c, x, y, 14);
    }

    /// <summary>
    /// Within an entry the pile is painted before the sack, so the sack stands in front of it.
    /// Chest already has the right signature and needs no lambda.
    /// </summary>
    public static readonly (string Id, Action<SKCanvas> Draw)[] Packs =
    [
        ("currency_20000_gl", c => { LeafPile(c, 128, 170, 1.25f, 1, 2); }),
        ("currency_45000_gl", c => { LeafPile(c, 128, 178, 1.1f, 2, 3); Sparkle(c, 206, 70, 12); }),
        ("currency_90000_gl", c => { LeafPile(c, 128, 184, 0.95f, 1, 2, 3, 4); Sparkle(c, 44, 84, 13); Sparkle(c, 214, 64, 15); }),
        ("currency_200000_gl", c => { LeafPile(c, 128, 104, 0.9f, 2, 3); Sack(c); Sparkle(c, 36, 76, 14); Sparkle(c, 222, 92, 13); Sparkle(c, 206, 210, 11); }),
        ("currency_450000_gl", Chest),
    ];
}
