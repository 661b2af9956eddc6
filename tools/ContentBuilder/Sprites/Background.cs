/*
 * Paints the valley backdrop by stacking layers from the sky to the front meadow, and registers it
 * with its moving pieces as sprites. AddAll is the entry point; it calls Draw for the full
 * pictures, FallShimmer for the water overlays, and Cloud and Tree for separate sprites. A Theme
 * sets the sky colours and an optional colour matrix, which Draw and Graded apply through a canvas
 * layer so that loose pieces match the backdrop. Layers share fixed pixel positions, so moving one
 * often means moving its neighbours. The random generators have fixed seeds, which keeps the
 * scatter the same from run to run.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>The play-field backdrop: sky, clouds, valley hills, a waterfall and a winding river, calm grass at the bottom.</summary>
public static class Background
{
    /// <summary>
    /// The size of the full pictures. The waterfall overlays use it too, so they line up with the
    /// backdrop without any offset.
    /// </summary>
    public const int W = 1080, H = 1920;

    // where the waterfall falls: the overlay frames draw over this strip
    const float FallLeft = 150, FallRight = 262, FallTop = 660, FallBottom = 1040;

    /// <summary>A backdrop variant: its sky and sun, and a colour grade laid over everything below the sky.</summary>
    public sealed record Theme(string SkyTop, string SkyBottom, string SunInner, string SunOuter, string Glow, float SunX, float SunY, float[]? Grade);

    /// <summary>
    /// No grade: the colours of the land are used as they are written in the drawing methods.
    /// </summary>
    public static readonly Theme Day = new("#BFE9FF", "#EAF8FF", "#FFFBE0", "#FFE89A", "#FFF8D6", 880, 150, null);

    // warm light, lower sun: the land keeps its shapes and takes a golden tint
    public static readonly Theme Sunset = new("#FFB3A0", "#FFE7C4", "#FFF4C8", "#FFB25C", "#FFE3A8", 830, 560,
    [
        1.06f, 0.06f, 0.00f, 0, 0,
        0.00f, 0.90f, 0.02f, 0, 0,
        0.02f, 0.00f, 0.74f, 0, 0,
        0, 0, 0, 1, 0,
    ]);

    public static void AddAll(SpriteBook book)
    {
        book.Add("bg_field", W, H, c => Draw(c, Day), "gameplay");
        book.Add("bg_field_sunset", W, H, c => Draw(c, Sunset), "gameplay");
        // The overlays are made once and not per theme.
        for (int i = 1; i <= 3; i++)
        {
            // A copy for each pass, so that the lambda holds its own number and not the loop
            // counter.
            int frame = i;
            book.Add("bg_waterfall_" + i, W, H, c => FallShimmer(c, frame), "gameplay");
        }
        // The living backdrop: the valley without its clouds and near trees, which the game moves itself.
        foreach (var (suffix, theme) in new[] { ("", Day), ("_sunset", Sunset) })
        {
            book.Add("bg_field_still" + suffix, W, H, c => Draw(c, theme, still: true), "gameplay");
            for (int i = 0; i < CloudLooks.Length; i++)
            {
                // Sprite names count from 1 while the Look index in CloudSpots counts from 0, so
                // look 0 is bg_cloud_1.
                var (cs, ca) = CloudLooks[i];
                // At scale 1 a cloud reaches 118 px sideways, 78 above its centre and, with its
                // shadow, 82 below. A 250 by 190 canvas with the centre at y = 98 holds that with
                // a margin. Scale 1.25 gives 313 by 238 after rounding up.
                int cw = (int)MathF.Ceiling(250 * cs), ch = (int)MathF.Ceiling(190 * cs);
                book.Add("bg_cloud_" + (i + 1) + suffix, cw, ch, c => Graded(c, theme, () => Cloud(c, cw / 2f, 98 * cs, cs, ca)), "gameplay");
            }
            for (int i = 0; i < NearTrees.Length; i++)
            {
                var (_, _, ts, hex) = NearTrees[i];
                // A tree spans 66s to either side of its foot, 130s above and 4s below, not
                // counting outlines. At scale 1.1 the height is 160.6, rounded up to 161; the foot
                // then lies at 156.6, which makes the pivot about 0.973.
                int tw = (int)MathF.Ceiling(150 * ts), th = (int)MathF.Ceiling(146 * ts);
                // pivot on the foot of the trunk, where the tree sways from
                book.Add("bg_tree_" + (i + 1) + suffix, tw, th, c => Graded(c, theme, () => Tree(c, tw / 2f, th - 4 * ts, ts, Ink.Hex(hex))), "gameplay",
                    0.5f, (th - 4 * ts) / th);
            }
        }
    }

    /// <summary>Cloud sprites: scale and opacity (the looks of the painted sky's clouds).</summary>
    public static readonly (float S, float A)[] CloudLooks = [(1.25f, 0.95f), (0.95f, 0.9f), (0.7f, 0.8f)];

    /// <summary>Where the painted backdrop's clouds float (x, y in pixels of the backdrop), and which sprite each uses.</summary>
    public static readonly (float X, float Y, int Look)[] CloudSpots = [(230, 250, 0), (720, 420, 1), (980, 620, 2), (90, 560, 2)];

    /// <summary>The trees near the meadow that sway: foot position, scale, leaf colour.</summary>
    public static readonly (float X, float Y, float S, string Leaf)[] NearTrees =
        [(930, 1000, 1.1f, "#5FA83A"), (1030, 1030, 0.9f, "#6DB843"), (860, 1010, 0.75f, "#78BF4C")];

    /// <summary>
    /// Gives a loose sprite the same tint as the backdrop it will stand on.
    /// </summary>
    static void Graded(SKCanvas c, Theme theme, Action draw)
    {
        if (theme.Grade == null) { draw(); return; }
        using var grade = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(theme.Grade) };
        // The drawing goes to a separate layer and the matrix is applied once, at Restore.
        // Overlapping translucent shapes therefore blend first and are tinted as a whole.
        c.SaveLayer(grade);
        draw();
        c.Restore();
    }

    /// <summary>
    /// The complete picture, with clouds and near trees painted in.
    /// </summary>
    public static void Draw(SKCanvas c, Theme theme) => Draw(c, theme, still: false);

    static void Draw(SKCanvas c, Theme theme, bool still)
    {
        // The sky stays outside the graded layer, because the theme already gives it its own
        // colours.
        Sky(c, theme);
        SKPaint? grade = null;
        if (theme.Grade != null)
        {
            // The matrix multiplies and mixes the channels. Under Sunset, white becomes 1.12, 0.92
            // and 0.76; red is capped at 1, so the result is about (255, 235, 194).
            grade = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(theme.Grade) };
            c.SaveLayer(grade);
        }
        // From here on the order is back to front. The later layers hide the lower edges of the
        // earlier ones, so swapping calls would expose them.
        if (!still) Clouds(c);
        FarHills(c);
        MidHills(c);
        Valley(c);
        River(c);
        Cliff(c);
        Waterfall(c);
        Trees(c, still);
        Meadow(c);
        // Restore is called only if a layer was opened, which keeps saves and restores paired.
        if (grade != null)
        {
            c.Restore();
            grade.Dispose();
        }
    }

    static void Sky(SKCanvas c, Theme t)
    {
        // The gradient ends at y = 900 and the clamp carries the bottom colour on below it.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 900), [Ink.Hex(t.SkyTop), Ink.Hex(t.SkyBottom)], null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, W, H, p);
        // soft sun glow
        Paint.SoftOval(c, t.SunX, t.SunY, 220, 220, Ink.Alpha(Ink.Hex(t.Glow), 0.75f), 80);
        using var sun = Circle(t.SunX, t.SunY, 78);
        // The highlight is moved 20 px up and left. The far rim is then about 106 px from it,
        // beyond the radius of 90, and takes the plain outer colour.
        Paint.RadialGradient(c, sun, new SKPoint(t.SunX - 20, t.SunY - 20), 90, Ink.Hex(t.SunInner), Ink.Hex(t.SunOuter));
    }

    /// <summary>
    /// Position, puffs and shadow scale with s around (x, y). The silhouette is drawn as a shadow,
    /// a gradient body and a darker belly, each faded by alpha.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s, float alpha, string shadowHex = "#A9D4EE", string bellyHex = "#D3E8F5", string lowHex = "#EAF4FB")
    {
        var puffs = new (float dx, float dy, float r)[] { (-70, 10, 46), (-24, -18, 60), (34, -8, 52), (78, 14, 40), (0, 22, 50) };
        using var cloud = new SKPath();
        foreach (var (dx, dy, r) in puffs) cloud.AddCircle(x + dx * s, y + dy * s, r * s);
        // The corner radius is half the height, so this is a pill that gives the puffs a common
        // flat base.
        using var flat = RoundRect(x - 110 * s, y + 10 * s, 220 * s, 52 * s, 26 * s);
        // One merged outline is needed, since the belly is cut from the whole silhouette and not
        // from single puffs.
        using var merged = Union(cloud, flat);
        using var shadow = new SKPath(merged);
        shadow.Transform(SKMatrix.CreateTranslation(0, 10 * s));
        Paint.Fill(c, shadow, Ink.Alpha(Ink.Hex(shadowHex), 0.45f * alpha));
        Paint.VerticalGradient(c, merged, Ink.Alpha(SKColors.White, alpha), Ink.Alpha(Ink.Hex(lowHex), alpha));
        c.Save();
        c.ClipPath(merged, SKClipOperation.Intersect, true);
        using var under = new SKPath(merged);
        // Cutting away a copy raised by 14s leaves a band up to that thick along the lower edges.
        under.Transform(SKMatrix.CreateTranslation(0, -14 * s));
        using var belly = merged.Op(under, SKPathOp.Difference);
        if (belly != null) Paint.Fill(c, belly, Ink.Alpha(Ink.Hex(bellyHex), alpha));
        c.Restore();
    }

    /// <summary>
    /// Returns a new path that the caller disposes and leaves both inputs as they were. If Skia
    /// cannot simplify, a copy of `a` is used; if the union fails, the result is `a` without `b`.
    /// </summary>
    static SKPath Union(SKPath a, SKPath b)
    {
        var simple = a.Simplify() ?? new SKPath(a);
        var u = simple.Op(b, SKPathOp.Union) ?? new SKPath(simple);
        simple.Dispose();
        return u;
    }

    /// <summary>
    /// The same four positions stand in CloudSpots, and a change to one list is not carried over to
    /// the other.
    /// </summary>
    static void Clouds(SKCanvas c)
    {
        Cloud(c, 230, 250, 1.25f, 0.95f);
        Cloud(c, 720, 420, 0.95f, 0.9f);
        Cloud(c, 980, 620, 0.7f, 0.8f);
        Cloud(c, 90, 560, 0.6f, 0.75f);
    }

    /// <summary>A band of land whose top edge runs through the given ridge points, filled down to the bottom.</summary>
    public static SKPath Ridge(float bottom, params SKPoint[] ridge)
    {
        // The curve ends at the last ridge point; two corners at `bottom` then close the shape.
        // `bottom` should lie below the ridge, and the callers run their ridges from -40 to 1120
        // so that the sides and their outline fall outside the picture.
        var p = SmoothOpen(ridge);
        p.LineTo(ridge[^1].X, bottom);
        p.LineTo(ridge[0].X, bottom);
        p.Close();
        return p;
    }

    /// <summary>
    /// The band ends at 1200, far below the mid ridge, so the nearer land covers its lower edge.
    /// </summary>
    static void FarHills(SKCanvas c)
    {
        using var far = Ridge(1200, P(-40, 800), P(180, 720), P(400, 790), P(620, 700), P(860, 770), P(1120, 710));
        Paint.VerticalGradient(c, far, Ink.Hex("#B5DFD0"), Ink.Hex("#CDEBDD"));
        Paint.Stroke(c, far, Ink.Alpha(Ink.Hex("#8FC3AE"), 0.8f), 4);
    }

    static void MidHills(SKCanvas c)
    {
        using var mid = Ridge(1300, P(-40, 900), P(260, 860), P(520, 900), P(760, 830), P(1120, 880));
        Paint.VerticalGradient(c, mid, Ink.Hex("#A6D873"), Ink.Hex("#8CC85A"));
        Paint.Stroke(c, mid, Ink.Alpha(Ink.Hex("#5F9A35"), 0.7f), 5);
        // tiny distant trees seated on the mid ridge
        var rng = new Random(11);
        for (int i = 0; i < 8; i++)
        {
            // Two random numbers are used per tree, so changing the count or order of these calls
            // moves the trees that follow.
            float x = 430 + i * 78 + rng.Next(-18, 18);
            // The foot goes 6 px below the ridge line, so that the trunk stands in the hill and
            // not on its outline.
            float y = TopEdge(mid, x, 700, 1100) + 6;
            float s = 0.45f + (float)rng.NextDouble() * 0.12f;
            Tree(c, x, y, s, Ink.Hex(i % 2 == 0 ? "#6FAE45" : "#7DBB50"));
        }
    }

    /// <summary>The first y from the top at which the shape covers column x.</summary>
    static float TopEdge(SKPath shape, float x, float from, float to)
    {
        // Tests one pixel row at a time and is therefore exact to one pixel. If the column is not
        // covered before `to`, the result is `to`.
        for (float y = from; y < to; y += 1) if (shape.Contains(x, y)) return y;
        return to;
    }

    static void Valley(SKCanvas c)
    {
        using var valley = Ridge(1920, P(-40, 1000), P(300, 970), P(620, 990), P(900, 950), P(1120, 975));
        Paint.VerticalGradient(c, valley, Ink.Hex("#94CF59"), Ink.Hex("#7DBE45"));
        Paint.Stroke(c, valley, Ink.Alpha(Ink.Hex("#5C9A30"), 0.7f), 5);
        // soft mown stripes give the ground some depth
        c.Save();
        c.ClipPath(valley, SKClipOperation.Intersect, true);
        // The stripes centre on x = 380 and 700 in turn, so neighbours overlap in the middle. The
        // clip keeps their blur off the hills behind.
        for (int i = 0; i < 6; i++)
        {
            float y = 1050 + i * 70;
            using var stripe = Oval(540 + (i % 2 == 0 ? -160 : 160), y, 520, 26);
            Paint.SoftPath(c, stripe, Ink.Alpha(Ink.Hex("#A9DB6C"), 0.35f), 12);
        }
        c.Restore();
    }

    /// <summary>
    /// Starts at x = 206, the middle of the waterfall, just below its foot, and ends at x = 1120,
    /// past the right edge, so that the river leaves the picture.
    /// </summary>
    static readonly SKPoint[] RiverLine =
    [
        P(206, 1050), P(300, 1110), P(520, 1150), P(760, 1190), P(860, 1250), P(780, 1320), P(600, 1370), P(560, 1420), P(760, 1460), P(1120, 1470),
    ];

    /// <summary>
    /// `extra` widens each disc by the same amount, which lets River draw a bank around the water
    /// from the same centre line.
    /// </summary>
    static SKPath RiverShape(float extra)
    {
        // a chain of flattened discs along the centre line, merged: no self-crossing banks at the bends,
        // and the river widens as it comes closer
        using var centre = SmoothOpen(RiverLine);
        using var measure = new SKPathMeasure(centre, false);
        float len = measure.Length;
        using var discs = new SKPath();
        int n = 220;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            measure.GetPositionAndTangent(len * t, out var pos, out _);
            // Half the width grows from 34 at the source to 104 at the end. The discs are 0.55
            // times as high as wide, as if seen at a slant.
            float half = 34 + 70 * t + extra;
            discs.AddOval(new SKRect(pos.X - half, pos.Y - half * 0.55f, pos.X + half, pos.Y + half * 0.55f));
        }
        // Merging removes the outlines inside the chain; without it, stroking would show each
        // disc. The fallback returns a copy, because `discs` is disposed on return.
        return discs.Simplify() ?? new SKPath(discs);
    }

    static void River(SKCanvas c)
    {
        // The sandy bank is 14 px wider to each side, and the water drawn over it leaves only a
        // rim showing.
        using var bank = RiverShape(14);
        Paint.Fill(c, bank, Ink.Hex("#E9D9A4"));
        Paint.Stroke(c, bank, Ink.Alpha(Ink.Hex("#B59E5C"), 0.8f), 4);
        using var water = RiverShape(0);
        Paint.VerticalGradient(c, water, Ink.Hex("#7FD0F5"), Ink.Hex("#4AA9E2"));
        c.Save();
        c.ClipPath(water, SKClipOperation.Intersect, true);
        // ripples along the flow
        using var centre = SmoothOpen(RiverLine);
        using var measure = new SKPathMeasure(centre, false);
        var rng = new Random(23);
        for (int i = 0; i < 34; i++)
        {
            // Ripples run from 4 to about 95 percent of the length, keeping clear of both ends.
            float d = measure.Length * (0.04f + 0.94f * i / 34f);
            measure.GetPositionAndTangent(d, out var pos, out var tan);
            float t = d / measure.Length;
            // The sideways offset reaches at most 20 + 45t. Halfway along that is 42.5 px, against
            // a half width of 69, so ripples stay away from the banks.
            float off = (float)(rng.NextDouble() - 0.5) * (40 + 90 * t);
            var normal = new SKPoint(-tan.Y, tan.X);
            // Flattened by the same 0.55 as the discs, to keep the spread in proportion to the
            // river.
            float x = pos.X + normal.X * off, y = pos.Y + normal.Y * off * 0.55f;
            float l = 14 + 26 * t;
            Paint.Line(c, x - tan.X * l, y - tan.Y * l, x + tan.X * l, y + tan.Y * l, Ink.Alpha(SKColors.White, 0.55f), 3 + 3 * t);
        }
        c.Restore();
        Paint.Stroke(c, water, Ink.Alpha(Ink.Hex("#2F86BE"), 0.6f), 4);
    }

    /// <summary>
    /// Drawn after the river, the rock covers the first stretch of it, so the water seems to begin
    /// at the waterfall's foot.
    /// </summary>
    static void Cliff(SKCanvas c)
    {
        var rock = Ink.Hex("#A99C8C");
        var rockDark = Ink.Hex("#6E6257");
        using var cliff = SmoothClosed(
            P(-40, 640), P(60, 610), P(170, 640), P(250, 630), P(330, 660), P(380, 760), P(360, 900), P(330, 1010), P(300, 1070), P(150, 1085), P(-40, 1100));
        Paint.VerticalGradient(c, cliff, Ink.Lighter(rock, 0.15f), Ink.Darker(rock, 0.08f));
        c.Save();
        c.ClipPath(cliff, SKClipOperation.Intersect, true);
        // rock strata and boulder bumps
        var stroke = Ink.Alpha(rockDark, 0.45f);
        foreach (var (x1, y1, x2, y2) in new[] { (10f, 760f, 120f, 740f), (280f, 780f, 360f, 800f), (20f, 900f, 110f, 880f), (290f, 930f, 350f, 960f), (40f, 1010f, 120f, 1000f) })
            Paint.Line(c, x1, y1, x2, y2, stroke, 6);
        // Darkens the side facing right; the blur is cut off at the rock's edge by the clip.
        using var shade = Oval(340, 880, 60, 240);
        Paint.SoftPath(c, shade, Ink.Alpha(rockDark, 0.35f), 20);
        c.Restore();
        Paint.Stroke(c, cliff, Ink.Alpha(rockDark, 0.9f), 6);
        // grassy cap on top of the cliff
        using var cap = SmoothClosed(P(-40, 630), P(60, 596), P(170, 624), P(260, 612), P(340, 640), P(372, 676), P(330, 684), P(250, 664), P(170, 676), P(60, 662), P(-40, 676));
        Paint.VerticalGradient(c, cap, Ink.Hex("#9BD65F"), Ink.Hex("#74B43E"));
        Paint.Stroke(c, cap, Ink.Alpha(Ink.Hex("#4F8A2C"), 0.85f), 5);
    }

    static void Waterfall(SKCanvas c)
    {
        using var fall = new SKPath();
        // The top edge arches up by 9 px, half the control point's 18, and the water widens by 14
        // px on each side towards the bottom.
        fall.MoveTo(FallLeft, FallTop);
        fall.QuadTo((FallLeft + FallRight) / 2, FallTop - 18, FallRight, FallTop);
        fall.LineTo(FallRight + 14, FallBottom);
        fall.LineTo(FallLeft - 14, FallBottom);
        fall.Close();
        Paint.VerticalGradient(c, fall, Ink.Hex("#BFEBFF"), Ink.Hex("#7CCBF2"));
        c.Save();
        c.ClipPath(fall, SKClipOperation.Intersect, true);
        for (int i = 0; i < 7; i++)
        {
            // Seven streaks, 16 px apart, lean outwards from the middle one by up to 6 px,
            // following the widening sides.
            float x = FallLeft + 10 + i * 16;
            Paint.Line(c, x, FallTop, x + (i - 3) * 2, FallBottom, Ink.Alpha(SKColors.White, i % 2 == 0 ? 0.55f : 0.3f), i % 2 == 0 ? 6 : 4);
        }
        c.Restore();
        Paint.Stroke(c, fall, Ink.Alpha(Ink.Hex("#3F94C8"), 0.7f), 4);
        // the lip where the water tips over
        using var lip = Oval((FallLeft + FallRight) / 2, FallTop - 4, (FallRight - FallLeft) / 2 + 6, 10);
        Paint.Fill(c, lip, Ink.Hex("#E6F7FF"));
        Paint.Stroke(c, lip, Ink.Alpha(Ink.Hex("#3F94C8"), 0.7f), 4);
        // Drawn last to hide the straight lower edge of the water.
        Foam(c, (FallLeft + FallRight) / 2, FallBottom + 4, 1f);
    }

    public static void Foam(SKCanvas c, float x, float y, float s)
    {
        using var foam = new SKPath();
        foreach (var (dx, dy, r) in new[] { (-70f, 6f, 22f), (-40f, -8f, 28f), (0f, -14f, 32f), (40f, -6f, 28f), (72f, 6f, 22f), (0f, 10f, 30f) })
            foam.AddCircle(x + dx * s, y + dy * s, r * s);
        // The puffs are merged first, so that the stroke follows only the outside of the cluster.
        // Its width stays 4 px whatever the scale.
        using var simple = foam.Simplify() ?? new SKPath(foam);
        Paint.Fill(c, simple, SKColors.White);
        Paint.Stroke(c, simple, Ink.Alpha(Ink.Hex("#7CB9DA"), 0.8f), 4);
    }

    /// <summary>
    /// (x, y) is the foot of the tree; the trunk goes 4s below it and the crown reaches 130s above.
    /// AddAll sizes its sprites by these extents, so a change here has to be carried over there.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float y, float s, SKColor leaf)
    {
        using var trunk = RoundRect(x - 9 * s, y - 40 * s, 18 * s, 44 * s, 6 * s);
        Paint.VerticalGradient(c, trunk, Ink.Hex("#9A6A3E"), Ink.Hex("#7A5030"));
        Paint.Stroke(c, trunk, Ink.Hex("#5A3A20"), 4 * s);
        using var crown = new SKPath();
        crown.AddCircle(x, y - 86 * s, 44 * s);
        crown.AddCircle(x - 34 * s, y - 60 * s, 32 * s);
        crown.AddCircle(x + 34 * s, y - 60 * s, 32 * s);
        using var simple = crown.Simplify() ?? new SKPath(crown);
        Paint.Blob(c, simple, leaf, 5 * s, Ink.Darker(leaf, 0.35f), 0.25f, 0.45f, 0.14f);
    }

    static void Trees(SKCanvas c, bool still)
    {
        // Only the near trees are skipped for the still picture, as they have sprites of their
        // own; the cliff trees and the bushes remain.
        if (!still)
            foreach (var (x, y, s, hex) in NearTrees) Tree(c, x, y, s, Ink.Hex(hex));
        Tree(c, 60, 640, 0.8f, Ink.Hex("#5FA83A"));
        Tree(c, 330, 660, 0.6f, Ink.Hex("#6DB843"));
        Bush(c, 420, 1010, 0.9f);
        Bush(c, 690, 1030, 0.7f);
        // Stands slightly below the meadow's ridge, which is painted afterwards and covers its
        // foot.
        Bush(c, 360, 1480, 1.1f);
    }

    /// <summary>
    /// y is the bottom of the rounded base; the side puffs sink up to 8s further.
    /// </summary>
    public static void Bush(SKCanvas c, float x, float y, float s)
    {
        using var bush = new SKPath();
        bush.AddCircle(x - 26 * s, y - 16 * s, 22 * s);
        bush.AddCircle(x, y - 26 * s, 28 * s);
        bush.AddCircle(x + 26 * s, y - 14 * s, 22 * s);
        bush.AddRoundRect(new SKRect(x - 48 * s, y - 20 * s, x + 48 * s, y), 10 * s, 10 * s);
        using var simple = bush.Simplify() ?? new SKPath(bush);
        Paint.Blob(c, simple, Ink.Hex("#66B23F"), 4 * s, Ink.Hex("#3F7A22"), 0.25f, 0.4f, 0.16f);
    }

    static void Meadow(SKCanvas c)
    {
        // the calm foreground where the basket stands: a broad rounded hill of bright grass
        using var meadow = Ridge(1940, P(-40, 1500), P(260, 1466), P(540, 1478), P(820, 1462), P(1120, 1494));
        // The shape closes at 1940, which puts the bottom outline 20 px outside the picture.
        Paint.VerticalGradient(c, meadow, Ink.Hex("#A8DC62"), Ink.Hex("#7FC043"));
        Paint.Stroke(c, meadow, Ink.Hex("#5C9A30"), 6);
        c.Save();
        c.ClipPath(meadow, SKClipOperation.Intersect, true);
        using var light = Oval(540, 1500, 560, 34);
        Paint.SoftPath(c, light, Ink.Alpha(Ink.Hex("#C6EC86"), 0.8f), 16);
        // Centred below the picture, so only the upper part of the oval darkens the bottom of the
        // meadow.
        using var lower = Oval(540, 1980, 800, 220);
        Paint.SoftPath(c, lower, Ink.Alpha(Ink.Hex("#6AAE36"), 0.55f), 60);
        c.Restore();
        // a few tufts and flowers along the edges only, keeping the centre clear for the controls
        var rng = new Random(5);
        foreach (var (x, y) in new[] { (40f, 1560f), (120f, 1720f), (70f, 1870f), (1030f, 1570f), (960f, 1760f), (1040f, 1880f), (200f, 1520f), (880f, 1520f) })
        {
            // One random number per tuft gives a scale from 0.9 to 1.3; inserting a tuft changes
            // the size of those after it.
            Tuft(c, x, y, 0.9f + (float)rng.NextDouble() * 0.4f);
        }
        foreach (var (x, y, col) in new[] { (92f, 1612f, "#FFFFFF"), (1000f, 1650f, "#FFD84A"), (150f, 1820f, "#FF8FA8"), (930f, 1850f, "#FFFFFF"), (250f, 1560f, "#FFD84A"), (820f, 1580f, "#FF8FA8") })
            Flower(c, x, y, Ink.Hex(col));
    }

    /// <summary>
    /// (x, y) is the ground point. Each blade starts dx beside it and its tip moves a further
    /// `lean` sideways; the outline keeps its 3 px at any scale.
    /// </summary>
    public static void Tuft(SKCanvas c, float x, float y, float s)
    {
        var dark = Ink.Hex("#4F8A2C");
        foreach (var (dx, h, lean) in new[] { (-10f, 30f, -8f), (0f, 40f, 2f), (10f, 28f, 9f) })
        {
            using var blade = Shapes.Leaf(P(x + dx * s, y), P(x + (dx + lean) * s, y - h * s), 10 * s);
            Paint.Fill(c, blade, Ink.Hex("#6DB843"));
            Paint.Stroke(c, blade, dark, 3);
        }
    }

    /// <summary>
    /// (x, y) is the middle of the blossom, not the ground; the stem hangs 26 px below.
    /// </summary>
    public static void Flower(SKCanvas c, float x, float y, SKColor petal)
    {
        Paint.Line(c, x, y, x, y + 26, Ink.Hex("#4F8A2C"), 4);
        for (int i = 0; i < 5; i++)
        {
            // Petals are 72 degrees apart, with the first pointing straight up.
            float a = i * MathF.PI * 2 / 5 - MathF.PI / 2;
            using var pe = Circle(x + MathF.Cos(a) * 9, y + MathF.Sin(a) * 9, 7.5f);
            Paint.Fill(c, pe, petal);
            Paint.Stroke(c, pe, Ink.Alpha(Ink.Darker(petal, 0.4f), 0.8f), 2.5f);
        }
        using var heart = Circle(x, y, 6);
        Paint.Fill(c, heart, Ink.Hex("#F5A623"));
    }

    /// <summary>An overlay frame for the falling water: bright streaks moving down, drawn over bg_field at the same size.</summary>
    static void FallShimmer(SKCanvas c, int frame)
    {
        // Follows the sides of the painted waterfall but starts 6 px lower, without the arch, so
        // the streaks stay below the lip.
        using var fall = new SKPath();
        fall.MoveTo(FallLeft, FallTop + 6);
        fall.LineTo(FallRight, FallTop + 6);
        fall.LineTo(FallRight + 14, FallBottom);
        fall.LineTo(FallLeft - 14, FallBottom);
        fall.Close();
        c.Save();
        c.ClipPath(fall, SKClipOperation.Intersect, true);
        // Frames 1, 2 and 3 give 0, 1/3 and 2/3.
        float phase = (frame - 1) / 3f;
        for (int i = 0; i < 6; i++)
        {
            float x = FallLeft + 16 + i * 17;
            for (int k = -1; k < 4; k++)
            {
                // Streaks in a column are 110 px apart and each frame lowers them by a third of
                // that. Column 0 has one at 660, 696.7 and 733.3, and the next step would reach
                // 770, where its neighbour began, so the frames can repeat. The remainder wraps
                // low streaks back to the top, and 0.37 staggers the columns.
                float y0 = FallTop + ((k + phase + i * 0.37f) % 4) * 110;
                Paint.Line(c, x, y0, x + (i - 3) * 0.6f, y0 + 46, Ink.Alpha(SKColors.White, 0.65f), 5);
            }
        }
        c.Restore();
        // the foam puffs swell and settle
        float s = 0.9f + 0.08f * frame;
        using var puff = new SKPath();
        float cx = (FallLeft + FallRight) / 2;
        // From frame to frame the outer puffs drift inwards, while the middle one crosses from 18
        // px left to 18 px right. They are drawn after Restore, so they may spill over the sides
        // of the fall.
        puff.AddCircle(cx - 50 * s + frame * 6, FallBottom - 4, 14 * s);
        puff.AddCircle(cx + 48 * s - frame * 5, FallBottom, 12 * s);
        puff.AddCircle(cx + (frame - 2) * 18, FallBottom - 18, 12 * s);
        Paint.Fill(c, puff, Ink.Alpha(SKColors.White, 0.9f));
    }
}
