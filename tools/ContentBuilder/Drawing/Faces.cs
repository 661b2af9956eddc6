/*
 * Draws eyes, mouths, cheeks and brows on a Skia canvas, where y grows downwards. Eye and Mouth
 * switch on a style and derive their offsets and stroke widths from r or w, so a face keeps its
 * proportions at any size. The line-only eye styles return from the switch, while the others go on
 * to a shared eyeball. Wherever a clip is set, Save and Restore enclose it so the caller's canvas
 * state comes back unchanged.
 */
using SkiaSharp;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Drawing;

/// <summary>
/// Happy, Closed and Dead are drawn as strokes alone; the other four share the eyeball and differ
/// in height, pupil size and lid.
/// </summary>
public enum EyeStyle { Open, Happy, Shocked, Closed, Dead, Angry, Sleepy }

/// <summary>
/// Grin has no case of its own in Mouth and is drawn by the default branch, so a new member without
/// a case would also come out as a grin.
/// </summary>
public enum MouthStyle { Smile, Grin, Oh, Frown, Wobbly, Snarl, Flat }

/// <summary>Cartoon eyes and mouths shared by the characters.</summary>
public static class Faces
{
    public static readonly SKColor Pupil = Ink.Hex("#1E2A1A");

    /// <summary>
    /// lookX and lookY shift the pupil in steps of 0.3 r, positive being right and down: with r =
    /// 10, a lookX of 1 moves it 3 units. They are not clamped, and the stroke-only styles ignore
    /// them.
    /// </summary>
    public static void Eye(SKCanvas c, float x, float y, float r, EyeStyle style, SKColor outline, float lookX = 0, float lookY = 0)
    {
        switch (style)
        {
            case EyeStyle.Happy:
            {
                using var arc = new SKPath();
                // A quadratic curve passes halfway between its chord and its control point. With r
                // = 10 the ends lie at y + 2.5 and the control at y - 9, so the arc peaks at y -
                // 3.25.
                arc.MoveTo(x - r * 0.8f, y + r * 0.25f);
                arc.QuadTo(x, y - r * 0.9f, x + r * 0.8f, y + r * 0.25f);
                Paint.Stroke(c, arc, Pupil, r * 0.36f);
                return;
            }
            case EyeStyle.Closed:
            {
                using var arc = new SKPath();
                // Bends the other way from Happy: with r = 10 the ends are at y - 1 and the lowest
                // point at y + 3.
                arc.MoveTo(x - r * 0.8f, y - r * 0.1f);
                arc.QuadTo(x, y + r * 0.7f, x + r * 0.8f, y - r * 0.1f);
                Paint.Stroke(c, arc, Pupil, r * 0.3f);
                return;
            }
            case EyeStyle.Dead:
            {
                float k = r * 0.55f;
                Paint.Line(c, x - k, y - k, x + k, y + k, Pupil, r * 0.32f);
                Paint.Line(c, x - k, y + k, x + k, y - k, Pupil, r * 0.32f);
                return;
            }
        }
        // With r = 10 the half-height is 7.5 for Sleepy and 11.2 for the rest, slightly taller
        // than wide.
        float ry = style == EyeStyle.Sleepy ? r * 0.75f : r * 1.12f;
        using var white = Oval(x, y, r, ry);
        Paint.Fill(c, white, SKColors.White);
        float pr = style == EyeStyle.Shocked ? r * 0.32f : r * 0.6f;
        // The clip has the same oval as the white, so a pupil pushed far aside, its glints and the
        // lid are cut at the edge of the eye.
        using (var clip = Oval(x, y, r, ry))
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            using var pupil = Oval(x + lookX * r * 0.3f, y + lookY * r * 0.3f + r * 0.08f, pr, pr * 1.1f);
            Paint.Fill(c, pupil, Pupil);
            using var glint = Circle(x + lookX * r * 0.3f - pr * 0.35f, y + lookY * r * 0.3f - pr * 0.35f, pr * 0.38f);
            Paint.Fill(c, glint, SKColors.White);
            using var glint2 = Circle(x + lookX * r * 0.3f + pr * 0.38f, y + lookY * r * 0.3f + pr * 0.42f, pr * 0.16f);
            Paint.Fill(c, glint2, SKColors.White);
            if (style == EyeStyle.Angry || style == EyeStyle.Sleepy)
            {
                // heavy upper lid
                using var lid = new SKPath();
                // The lid overshoots the eye at the top and sides and relies on the clip for its
                // round shape. Its lower edge stays just above the centre: y - 1.68 for Angry at r
                // = 10.
                lid.AddRect(new SKRect(x - r * 1.2f, y - ry * 1.3f, x + r * 1.2f, y - ry * 0.15f));
                Paint.Fill(c, lid, Ink.Mix(outline, SKColors.White, 0.35f));
            }
            c.Restore();
        }
        // Stroked after Restore, because the clip would cut away the outer half of the line and
        // the lid would cover the inner half.
        Paint.Stroke(c, white, outline, r * 0.2f);
    }

    public static void Mouth(SKCanvas c, float x, float y, float w, MouthStyle style, SKColor outline)
    {
        var inside = Ink.Hex("#7A2630");
        var tongue = Ink.Hex("#F27C86");
        switch (style)
        {
            case MouthStyle.Smile:
            {
                using var p = new SKPath();
                p.MoveTo(x - w / 2, y);
                // The control point is 0.55 w down, so the middle dips half of that: 11 units for
                // w = 40.
                p.QuadTo(x, y + w * 0.55f, x + w / 2, y);
                Paint.Stroke(c, p, Pupil, w * 0.13f);
                return;
            }
            case MouthStyle.Flat:
                Paint.Line(c, x - w / 2, y, x + w / 2, y + w * 0.04f, Pupil, w * 0.12f);
                return;
            case MouthStyle.Frown:
            {
                using var p = new SKPath();
                p.MoveTo(x - w / 2, y + w * 0.2f);
                p.QuadTo(x, y - w * 0.3f, x + w / 2, y + w * 0.2f);
                Paint.Stroke(c, p, Pupil, w * 0.13f);
                return;
            }
            case MouthStyle.Wobbly:
            {
                using var p = new SKPath();
                p.MoveTo(x - w / 2, y + w * 0.1f);
                // The two curves meet at (x, y) with mirrored control points, which keeps the wave
                // smooth at the join.
                p.CubicTo(x - w / 4, y - w * 0.15f, x - w / 8, y + w * 0.2f, x, y);
                p.CubicTo(x + w / 8, y - w * 0.2f, x + w / 4, y + w * 0.15f, x + w / 2, y + w * 0.05f);
                Paint.Stroke(c, p, Pupil, w * 0.11f);
                return;
            }
            case MouthStyle.Oh:
            {
                using var o = Oval(x, y + w * 0.12f, w * 0.26f, w * 0.32f);
                Paint.Fill(c, o, inside);
                Paint.Stroke(c, o, Pupil, w * 0.1f);
                return;
            }
            case MouthStyle.Snarl:
            {
                using var m = new SKPath();
                m.MoveTo(x - w / 2, y + w * 0.22f);
                m.QuadTo(x, y - w * 0.18f, x + w / 2, y + w * 0.22f);
                m.QuadTo(x, y + w * 0.5f, x - w / 2, y + w * 0.22f);
                m.Close();
                Paint.Fill(c, m, inside);
                c.Save();
                c.ClipPath(m, SKClipOperation.Intersect, true);
                for (int i = 0; i < 4; i++)
                {
                    // Tooth centres fall at -0.3, -0.1, 0.1 and 0.3 of w from the middle. Their
                    // tops start above the upper lip, and the clip trims them to its curve.
                    float tx = x - w * 0.3f + i * w * 0.2f;
                    using var tooth = RoundedPolygon(2, P(tx - w * 0.07f, y - w * 0.2f), P(tx + w * 0.07f, y - w * 0.2f), P(tx, y + w * 0.17f));
                    Paint.Fill(c, tooth, SKColors.White);
                }
                c.Restore();
                Paint.Stroke(c, m, Pupil, w * 0.09f);
                return;
            }
            default:
            {
                // grin: an open D-shaped mouth with a tongue
                using var m = new SKPath();
                m.MoveTo(x - w / 2, y);
                m.QuadTo(x, y - w * 0.06f, x + w / 2, y);
                m.QuadTo(x + w * 0.45f, y + w * 0.62f, x, y + w * 0.62f);
                m.QuadTo(x - w * 0.45f, y + w * 0.62f, x - w / 2, y);
                m.Close();
                Paint.Fill(c, m, inside);
                c.Save();
                c.ClipPath(m, SKClipOperation.Intersect, true);
                // The tongue is centred on the lowest point of the mouth, so the clip leaves only
                // its upper part showing.
                using var t = Oval(x, y + w * 0.62f, w * 0.28f, w * 0.2f);
                Paint.Fill(c, t, tongue);
                c.Restore();
                Paint.Stroke(c, m, Pupil, w * 0.1f);
                return;
            }
        }
    }

    public static void Cheek(SKCanvas c, float x, float y, float r) =>
        Paint.SoftOval(c, x, y, r, r * 0.62f, Ink.Alpha(Ink.Hex("#FF7F8E"), 0.55f), r * 0.3f);

    public static void Brow(SKCanvas c, float x1, float y1, float x2, float y2, float w) =>
        Paint.Line(c, x1, y1, x2, y2, Pupil, w);
}
