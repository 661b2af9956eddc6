/*
 * Builds Skia paths from a few numbers or points, without drawing anything. Each builder returns a
 * new path that the caller owns and disposes. Coordinates are canvas pixels with y pointing down,
 * which decides the sign of angles and offsets. Star computes its vertices and hands them to
 * RoundedPolygon, which relies on Toward to place the rounding; the two smooth builders share one
 * spline formula and differ in how they treat the ends.
 */
using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>Path builders for the rounded shapes the art is made of.</summary>
public static class Shapes
{
    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>A closed polygon whose corners are rounded by radius r.</summary>
    public static SKPath RoundedPolygon(float r, params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        // Each corner becomes a quadratic curve from a point on the incoming edge to one on the
        // outgoing edge, with the corner itself as control point. The indices wrap, so the first
        // corner uses the last point as its predecessor, and Close draws the remaining straight
        // edge.
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var a = Toward(cur, prev, r);
            var b = Toward(cur, next, r);
            if (i == 0) p.MoveTo(a); else p.LineTo(a);
            p.QuadTo(cur, b);
        }
        p.Close();
        return p;
    }

    static SKPoint Toward(SKPoint from, SKPoint to, float dist)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // Coinciding points have no direction, and returning early avoids dividing by a length
        // near zero.
        if (len < 0.001f) return from;
        // Limited to half the edge so that the roundings at its two ends cannot overlap: on an
        // edge 10 long, a radius of 8 is cut to 5.
        float d = MathF.Min(dist, len * 0.5f);
        return new SKPoint(from.X + dx / len * d, from.Y + dy / len * d);
    }

    /// <summary>A smooth closed curve through the points (Catmull-Rom turned into cubics).</summary>
    public static SKPath SmoothClosed(params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        // At least one point is required, as the first is read before the loop.
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i + n - 1) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // Each control point lies a sixth of the distance between the neighbours away from its
            // end point. With p0.X = 0, p1.X = 6 and p2.X = 12, c1.X is 6 + 12 / 6 = 8.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>A smooth open curve through the points.</summary>
    public static SKPath SmoothOpen(params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        p.MoveTo(pts[0]);
        for (int i = 0; i < n - 1; i++)
        {
            // An open curve has no neighbour beyond its ends, so the first and last points stand
            // in for the missing ones.
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, n - 1)];
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        return p;
    }

    /// <summary>A leaf from base to tip, its width at the widest point w.</summary>
    public static SKPath Leaf(SKPoint baseP, SKPoint tip, float w)
    {
        float dx = tip.X - baseP.X, dy = tip.Y - baseP.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // The unit normal to the leaf's axis; base and tip must differ, since it is divided by
        // their distance. The control offsets of 0.75w and 0.55w bring each side out to about
        // 0.49w, which gives a full width close to w.
        float nx = -dy / len, ny = dx / len;
        var p = new SKPath();
        p.MoveTo(baseP);
        p.CubicTo(baseP.X + dx * 0.2f + nx * w * 0.75f, baseP.Y + dy * 0.2f + ny * w * 0.75f,
                  baseP.X + dx * 0.75f + nx * w * 0.55f, baseP.Y + dy * 0.75f + ny * w * 0.55f, tip.X, tip.Y);
        p.CubicTo(baseP.X + dx * 0.75f - nx * w * 0.55f, baseP.Y + dy * 0.75f - ny * w * 0.55f,
                  baseP.X + dx * 0.2f - nx * w * 0.75f, baseP.Y + dy * 0.2f - ny * w * 0.75f, baseP.X, baseP.Y);
        p.Close();
        return p;
    }

    /// <summary>A heart, centred horizontally on cx, from top y to bottom y+h.</summary>
    public static SKPath Heart(float cx, float top, float w, float h)
    {
        var p = new SKPath();
        float hw = w / 2;
        // Starts at the notch and runs down the left side to the tip, then back up the right with
        // mirrored offsets. The upper control points lie above `top`, yet the lobes themselves
        // peak about 0.05h below it.
        p.MoveTo(cx, top + h * 0.28f);
        p.CubicTo(cx - hw * 0.15f, top - h * 0.04f, cx - hw * 1.05f, top - h * 0.02f, cx - hw, top + h * 0.34f);
        p.CubicTo(cx - hw * 0.95f, top + h * 0.62f, cx - hw * 0.35f, top + h * 0.8f, cx, top + h);
        p.CubicTo(cx + hw * 0.35f, top + h * 0.8f, cx + hw * 0.95f, top + h * 0.62f, cx + hw, top + h * 0.34f);
        p.CubicTo(cx + hw * 1.05f, top - h * 0.02f, cx + hw * 0.15f, top - h * 0.04f, cx, top + h * 0.28f);
        p.Close();
        return p;
    }

    /// <summary>A star with rounded points.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float round, float rotationDeg = -90)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Even vertices are points and odd ones are notches, 180 / points degrees apart. With
            // five points the first sits at -90, straight up, and the next notch at -54.
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return RoundedPolygon(round, pts);
    }

    public static SKPoint P(float x, float y) => new(x, y);
}
