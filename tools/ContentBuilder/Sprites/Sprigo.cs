/*
 * Draws the sprout character in any mix of look and pose and registers the results as sprites. A
 * SprigoLook supplies colours, pattern and hat, a SprigoPose supplies face, angles and distortion,
 * and Draw combines the two with no state kept between calls. AddAll crosses the given skins with
 * the Poses table and lets a pose's extra paint over the finished figure. Draw works from back to
 * front and places most parts from the body's centre or top, so squash and tilt carry the details
 * along.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>
/// Hat has no case for None, so that value draws nothing.
/// </summary>
public enum SprigoHat { None, Sunhat, Nightcap, Beanie }

/// <summary>How a skin dresses Sprigo: body and leaf colours, an optional pattern and hat.</summary>
public sealed record SprigoLook(SKColor Body, SKColor Leaf, SprigoHat Hat = SprigoHat.None, string Pattern = "")
{
    public static readonly SprigoLook Default = new(Ink.Hex("#8CD14C"), Ink.Hex("#5FB83A"));
    public static readonly SprigoLook Sunhat = new(Ink.Hex("#8CD14C"), Ink.Hex("#5FB83A"), SprigoHat.Sunhat, "flowers");
    public static readonly SprigoLook Autumn = new(Ink.Hex("#F0A23C"), Ink.Hex("#D4572A"), SprigoHat.Beanie, "leaves");
    public static readonly SprigoLook Night = new(Ink.Hex("#5B6FD6"), Ink.Hex("#3FB6A8"), SprigoHat.Nightcap, "stars");
}

/// <summary>A pose: face, arm angles (degrees from hanging down, positive = raised outwards), leaf droop and body squash.
/// <see cref="Wilt"/> runs from 0 (fresh) to 1 (wilted: faded colours, the stem bent over); <see cref="Lift"/> raises
/// the whole body off the ground (pixels, for hops).</summary>
public sealed record SprigoPose(EyeStyle Eyes, MouthStyle Mouth, float LeftArm, float RightArm, float LeafDroop = 0,
    float Squash = 1, float Tilt = 0, bool Sweat = false, float Wilt = 0, float LookX = 0, float LookY = 0, bool Blush = true, float Lift = 0)
{
    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>:
    /// angles, droop, squash and gaze move smoothly; the face switches half-way.</summary>
    public static SprigoPose Between(SprigoPose a, SprigoPose b, float t)
    {
        // The fraction is not clamped: a t below 0 or above 1 carries on past the two poses.
        float L(float x, float y) => x + (y - x) * t;
        // At exactly 0.5 the second face is used, and Sweat and Blush switch with it. From Wait to
        // Score at t 0.25, the right arm is at 12 + 138 * 0.25 = 46.5 degrees, with Wait's face
        // still on.
        var face = t < 0.5f ? a : b;
        return new SprigoPose(face.Eyes, face.Mouth, L(a.LeftArm, b.LeftArm), L(a.RightArm, b.RightArm), L(a.LeafDroop, b.LeafDroop),
            L(a.Squash, b.Squash), L(a.Tilt, b.Tilt), face.Sweat, L(a.Wilt, b.Wilt), L(a.LookX, b.LookX), L(a.LookY, b.LookY), face.Blush, L(a.Lift, b.Lift));
    }
}

/// <summary>Sprigo the sprout hero: round body, two leaves on its head, big eyes.</summary>
public static class Sprigo
{
    /// <summary>
    /// The canvas is 30 px taller than the 340 px box the figure is laid out in; Draw shifts the
    /// figure down by that amount, leaving the extra room above the head.
    /// </summary>
    public const int W = 300, H = 370;

    /// <summary>
    /// These poses must stay above the Poses table. Static fields are initialised in textual order
    /// and the table stores the references, so a pose declared below it would be stored as null.
    /// </summary>
    public static readonly SprigoPose Wait = new(EyeStyle.Open, MouthStyle.Smile, 12, 12, LookY: 0.2f);
    public static readonly SprigoPose Score = new(EyeStyle.Happy, MouthStyle.Grin, 20, 150, Squash: 0.96f);
    public static readonly SprigoPose Miss = new(EyeStyle.Shocked, MouthStyle.Oh, 140, 140, LeafDroop: 0.35f, Squash: 1.04f, Sweat: true, Blush: false);
    public static readonly SprigoPose Win = new(EyeStyle.Happy, MouthStyle.Grin, 160, 160, LeafDroop: -0.08f, Squash: 1.03f);
    public static readonly SprigoPose Hello = new(EyeStyle.Open, MouthStyle.Grin, 14, 165, Tilt: -5, LookX: -0.2f);
    /// <summary>
    /// A droop above 0.5 makes Draw paint the leaves over the face instead of behind the body.
    /// </summary>
    public static readonly SprigoPose Death = new(EyeStyle.Dead, MouthStyle.Wobbly, 5, 5, LeafDroop: 0.75f, Squash: 0.86f, Tilt: 4, Wilt: 1, Blush: false);

    /// <summary>The poses by sprite suffix, each with its extras (sparkles, confetti, waving lines).</summary>
    static readonly (string Name, SprigoPose Pose, Action<SKCanvas>? Extra)[] Poses =
    [
        ("wait", Wait, null),
        ("score", Score, c => Sparkles(c, 3)),
        ("miss", Miss, null),
        ("win", Win, Confetti),
        ("hello", Hello, c => { c.Translate(0, H - 340); WaveLines(c); }),
        ("death", Death, null),
    ];

    /// <summary>Adds sprigo_&lt;pose&gt; for the default look and sprigo_&lt;skinId&gt;_&lt;pose&gt; for every other skin.</summary>
    public static void AddAll(SpriteBook book, IReadOnlyList<(string Id, SprigoLook Look)> skins)
    {
        foreach (var (id, look) in skins)
        {
            // The default look gives names such as sprigo_wait, and SkinNight gives
            // sprigo_SkinNight_wait.
            string prefix = id == "default" ? "sprigo_" : "sprigo_" + id + "_";
            foreach (var (name, pose, extra) in Poses)
                book.Add(prefix + name, W, H, c => { Draw(c, look, pose); extra?.Invoke(c); }, "characters");
        }
    }

    /// <summary>Draws Sprigo standing in a 300 x 340 box, feet on the bottom edge.</summary>
    public static void Draw(SKCanvas c, SprigoLook look, SprigoPose pose)
    {
        // Wilting mixes in a dull tone, up to 60% for the body and 65% for the leaves at Wilt 1.
        // The outlines are derived from the mixed colours and fade with them.
        var body = pose.Wilt > 0 ? Ink.Mix(look.Body, Ink.Hex("#A8A46A"), 0.6f * pose.Wilt) : look.Body;
        var leaf = pose.Wilt > 0 ? Ink.Mix(look.Leaf, Ink.Hex("#9C8A4A"), 0.65f * pose.Wilt) : look.Leaf;
        var outline = Ink.Darker(body, 0.55f);
        var leafOutline = Ink.Darker(leaf, 0.5f);
        const float cx = 150, cy = 212;
        // Width moves against height so that rx * rx * ry stays constant and the body seems to
        // keep its volume. Death's squash of 0.86 gives ry of about 84 and rx of about 110,
        // against 98 and 102 at rest. Squash must be above zero, as it is a divisor.
        float rx = 102 / MathF.Sqrt(pose.Squash), ry = 98 * pose.Squash;

        c.Save();
        c.Translate(0, H - 340);
        // The shadow is painted before lift and tilt are applied, so it stays on the ground during
        // a hop. Its half width shrinks by 0.4 px for each pixel of lift, from 92 to 72 at a lift
        // of 50.
        Paint.SoftOval(c, cx, 326, 92 - pose.Lift * 0.4f, 11, Ink.Alpha(Ink.Hex("#1E3A14"), 0.3f), 5);
        c.Save();
        c.Translate(0, -pose.Lift);
        // The pivot is at ground level, so the figure leans over its feet. The lift is applied
        // outside the rotation and therefore stays vertical at any tilt.
        c.RotateDegrees(pose.Tilt, cx, 320);

        // feet
        foreach (var sx in new[] { -1f, 1f })
        {
            // The feet keep a fixed height whatever the squash, and come first so that the torso
            // overlaps them. They end at y 326, or 356 on the canvas after the 30 px shift.
            using var foot = Oval(cx + sx * 44, 310, 30, 16);
            Paint.Blob(c, foot, Ink.Darker(body, 0.12f), 7, outline, 0.15f, 0.3f);
        }

        // This is the crown of the squashed torso; stem, leaves and hat hang from it and follow
        // when it sinks.
        float top = cy - ry;
        // stem and the two leaves
        float droop = pose.LeafDroop;
        var perky = new SKPoint(cx + 4, top - 30 + droop * 16);
        // Wilt slides the stem's tip from its upright place towards (cx + 30, top - 6), beside the
        // crown. Wait has its tip at (154, top - 30), and Death, with Wilt 1, has it at (180, top
        // - 6).
        var stemTop = new SKPoint(perky.X + (cx + 30 - perky.X) * pose.Wilt, perky.Y + (top - 6 - perky.Y) * pose.Wilt);
        using (var stem = new SKPath())
        {
            stem.MoveTo(cx, top + 12);
            stem.QuadTo(cx - 6, top - 10, stemTop.X, stemTop.Y);
            Paint.Stroke(c, stem, leafOutline, 19);
            Paint.Stroke(c, stem, Ink.Lighter(leaf, 0.1f), 8);
        }
        // Up to 0.5 the leaves belong behind the torso. Above that they are painted near the end,
        // after the face; the two tests are complementary, so the pair is painted exactly once.
        if (droop <= 0.5f)
        {
            DrawLeaf(c, stemTop, -1, droop, leaf, leafOutline);
            DrawLeaf(c, stemTop, 1, droop, leaf, leafOutline);
        }

        // arms behind the body
        Arm(c, cx - rx + 12, cy + 8, -1, pose.LeftArm, body, outline);
        Arm(c, cx + rx - 12, cy + 8, 1, pose.RightArm, body, outline);

        using var torso = Oval(cx, cy, rx, ry);
        Paint.Blob(c, torso, body, 9, outline, 0.2f, 0.7f, 0.09f);
        Pattern(c, torso, look, cx, cy, rx, ry);
        // belly
        using var belly = Oval(cx, cy + ry * 0.42f, rx * 0.55f, ry * 0.38f);
        Paint.Fill(c, belly, Ink.Alpha(Ink.Lighter(body, 0.55f), 0.55f));

        // The face hangs from this eye line, which moves with the squashed height, but the spacing
        // and sizes of its features are fixed pixels.
        float ey = cy - ry * 0.12f;
        float er = 27;
        Faces.Eye(c, cx - 40, ey, er, pose.Eyes, outline, pose.LookX, pose.LookY);
        Faces.Eye(c, cx + 40, ey, er, pose.Eyes, outline, pose.LookX, pose.LookY);
        if (pose.Blush)
        {
            Faces.Cheek(c, cx - 70, ey + 38, 17);
            Faces.Cheek(c, cx + 70, ey + 38, 17);
        }
        if (pose.Eyes == EyeStyle.Shocked)
        {
            // The inner ends of the brows are 6 px higher than the outer ones, which gives the
            // startled slant.
            Faces.Brow(c, cx - 58, ey - 46, cx - 26, ey - 52, 7);
            Faces.Brow(c, cx + 26, ey - 52, cx + 58, ey - 46, 7);
        }
        Faces.Mouth(c, cx, ey + 44, pose.Mouth == MouthStyle.Grin ? 54 : 40, pose.Mouth, outline);
        if (pose.Sweat)
        {
            using var drop = new SKPath();
            drop.MoveTo(cx + 84, ey - 62);
            drop.CubicTo(cx + 100, ey - 36, cx + 104, ey - 24, cx + 92, ey - 20);
            drop.CubicTo(cx + 80, ey - 18, cx + 76, ey - 32, cx + 84, ey - 62);
            drop.Close();
            Paint.Blob(c, drop, Ink.Hex("#9ED8FF"), 4, Ink.Hex("#3C86C2"), 0.1f, 0.8f);
        }
        if (droop > 0.5f)
        {
            DrawLeaf(c, stemTop, -1, droop, leaf, leafOutline);
            DrawLeaf(c, stemTop, 1, droop, leaf, leafOutline);
        }
        // The hat covers stem and leaves where they meet it. It is painted before the Restores so
        // that it moves with lift and tilt.
        Hat(c, look.Hat, cx, top);
        c.Restore();
        // The second Restore undoes the 30 px shift, so a pose's extra starts in plain canvas
        // coordinates.
        c.Restore();
    }

    static void DrawLeaf(SKCanvas c, SKPoint from, float side, float droop, SKColor leaf, SKColor outline)
    {
        // a perky leaf points up and out; a drooping one hangs down beside the head
        float angle = (-58 + droop * 95) * MathF.PI / 180f;
        float len = 88;
        var tip = new SKPoint(from.X + side * MathF.Cos(angle) * len, from.Y + MathF.Sin(angle) * len);
        // The right leaf is a little wider and lighter than the left, so the two are not plain
        // mirror images.
        using var path = Leaf(from, tip, side > 0 ? 50 : 46);
        Paint.Blob(c, path, side > 0 ? Ink.Lighter(leaf, 0.08f) : leaf, 8, outline, 0.25f, 0.6f);
        var vein = Ink.Darker(leaf, 0.25f);
        var mid = new SKPoint(from.X + (tip.X - from.X) * 0.78f, from.Y + (tip.Y - from.Y) * 0.78f);
        // The vein covers 12% to 78% of the leaf's length, clear of both the stem and the tip.
        Paint.Line(c, from.X + (tip.X - from.X) * 0.12f, from.Y + (tip.Y - from.Y) * 0.12f, mid.X, mid.Y, vein, 4);
    }

    static void Arm(SKCanvas c, float sx, float sy, float side, float raise, SKColor body, SKColor outline)
    {
        c.Save();
        c.Translate(sx, sy);
        // Negating by side makes a positive raise swing either arm outwards. The path itself is
        // also turned 18 degrees inwards, so the visible angle is raise - 18: Wait's 12 leans 6
        // degrees towards the body, and Score's 150 ends 132 degrees out.
        c.RotateDegrees(-side * raise);
        // The origin is the shoulder, and the limb starts 6 px above it, so it turns about a point
        // inside its rounded end.
        using var arm = RoundRect(-15, -6, 30, 70, 15);
        var m = SKMatrix.CreateRotationDegrees(side * 18);
        arm.Transform(m);
        Paint.Blob(c, arm, Ink.Darker(body, 0.05f), 7, outline, 0.15f, 0.3f);
        c.Restore();
    }

    static void Pattern(SKCanvas c, SKPath torso, SprigoLook look, float cx, float cy, float rx, float ry)
    {
        if (look.Pattern.Length == 0) return;
        c.Save();
        // Marks sit at fixed pixel offsets from the body's centre and are not scaled with it, so
        // the clip trims those that cross the rim, such as the star at (40, 88).
        c.ClipPath(torso, SKClipOperation.Intersect, true);
        // Names are matched exactly, and an unknown one leaves the body plain with no error.
        switch (look.Pattern)
        {
            case "stars":
                foreach (var (dx, dy, s) in new[] { (-70f, 30f, 12f), (64f, 46f, 10f), (-30f, 80f, 8f), (40f, 88f, 12f), (82f, -20f, 8f), (-86f, -30f, 7f) })
                {
                    using var st = Star(cx + dx, cy + dy, s, s * 0.45f, 5, 1.5f);
                    Paint.Fill(c, st, Ink.Hex("#FFE680"));
                }
                break;
            case "leaves":
                foreach (var (dx, dy, a) in new[] { (-72f, 40f, 30f), (66f, 54f, -40f), (-20f, 88f, 70f), (80f, -14f, 10f), (-84f, -20f, -20f) })
                {
                    var b = new SKPoint(cx + dx, cy + dy);
                    float ang = a * MathF.PI / 180;
                    // The third number of each entry is a direction in degrees, along which the
                    // leaf extends 26 px.
                    using var lf = Leaf(b, new SKPoint(b.X + MathF.Cos(ang) * 26, b.Y + MathF.Sin(ang) * 26), 14);
                    Paint.Fill(c, lf, Ink.Alpha(Ink.Hex("#C2461E"), 0.7f));
                }
                break;
            case "flowers":
                foreach (var (dx, dy) in new[] { (-74f, 44f), (70f, 50f), (-10f, 90f) })
                {
                    for (int i = 0; i < 5; i++)
                    {
                        // Five petals stand 72 degrees apart, 8 px from the middle; the yellow
                        // heart is painted last, over their inner edges.
                        float a = i * MathF.PI * 2 / 5;
                        using var pe = Circle(cx + dx + MathF.Cos(a) * 8, cy + dy + MathF.Sin(a) * 8, 6);
                        Paint.Fill(c, pe, Ink.Alpha(SKColors.White, 0.85f));
                    }
                    using var heart = Circle(cx + dx, cy + dy, 5);
                    Paint.Fill(c, heart, Ink.Hex("#FFD84A"));
                }
                break;
        }
        c.Restore();
    }

    static void Hat(SKCanvas c, SprigoHat hat, float cx, float top)
    {
        // Hats are sized in fixed pixels around the crown of the head: they sink with a squashed
        // body but do not widen with it.
        switch (hat)
        {
            case SprigoHat.Sunhat:
            {
                var straw = Ink.Hex("#F4D58A");
                var strawDark = Ink.Hex("#9A7328");
                using var brim = Oval(cx, top + 14, 120, 30);
                Paint.Blob(c, brim, straw, 8, strawDark, 0.25f, 0.4f);
                using var crown = RoundRect(cx - 64, top - 46, 128, 66, 30);
                Paint.Blob(c, crown, straw, 8, strawDark, 0.2f, 0.5f);
                using var band = RoundRect(cx - 62, top - 2, 124, 18, 6);
                Paint.Fill(c, band, Ink.Hex("#E8574A"));
                Paint.Stroke(c, band, Ink.Hex("#9A2E25"), 4);
                // the sprout pokes through a hole in the crown
                using var sprout = Leaf(new SKPoint(cx + 10, top - 42), new SKPoint(cx + 40, top - 90), 26);
                Paint.Blob(c, sprout, Ink.Hex("#5FB83A"), 6, Ink.Hex("#2F6B1A"), 0.2f, 0.5f);
                using var flower = Circle(cx + 50, top + 4, 13);
                Paint.Fill(c, flower, SKColors.White);
                Paint.Stroke(c, flower, Ink.Hex("#9AA894"), 4);
                using var fc = Circle(cx + 50, top + 4, 6);
                Paint.Fill(c, fc, Ink.Hex("#FFD84A"));
                break;
            }
            case SprigoHat.Nightcap:
            {
                var cap = Ink.Hex("#34407E");
                using var body = new SKPath();
                body.MoveTo(cx - 86, top + 30);
                body.CubicTo(cx - 70, top - 50, cx + 40, top - 80, cx + 108, top - 44);
                body.CubicTo(cx + 90, top - 20, cx + 80, top + 10, cx + 86, top + 30);
                body.Close();
                Paint.Blob(c, body, cap, 8, Ink.Darker(cap, 0.4f), 0.2f, 0.4f);
                using var s1 = Star(cx - 20, top - 18, 11, 5, 5, 1.5f);
                Paint.Fill(c, s1, Ink.Hex("#FFE680"));
                using var s2 = Star(cx + 40, top - 36, 8, 3.5f, 5, 1.2f);
                Paint.Fill(c, s2, Ink.Hex("#FFE680"));
                // The fur trim hides the straight lower edge of the cap at top + 30, and the
                // pompom covers its pointed tip.
                using var trim = RoundRect(cx - 94, top + 16, 188, 30, 15);
                Paint.Blob(c, trim, SKColors.White, 7, Ink.Hex("#7C86B8"), 0.2f, 0f);
                using var pom = Circle(cx + 110, top - 42, 19);
                Paint.Blob(c, pom, SKColors.White, 7, Ink.Hex("#7C86B8"), 0.2f, 0.3f);
                break;
            }
            case SprigoHat.Beanie:
            {
                var wool = Ink.Hex("#B8432A");
                using var dome = new SKPath();
                // The arc is the upper half of a 172 by 140 oval, so Close draws a flat base at
                // top + 26. The cuff, from top + 10 to top + 44, covers it.
                dome.AddArc(new SKRect(cx - 86, top - 44, cx + 86, top + 96), 180, 180);
                dome.Close();
                Paint.Blob(c, dome, wool, 8, Ink.Darker(wool, 0.45f), 0.2f, 0.45f);
                c.Save();
                c.ClipPath(dome, SKClipOperation.Intersect, true);
                // The ribs fan out from 24 px apart at the top to 26 px at the bottom, and the
                // clip cuts the outer ones to the dome.
                for (int i = -3; i <= 3; i++) Paint.Line(c, cx + i * 24, top - 40, cx + i * 26, top + 30, Ink.Alpha(Ink.Darker(wool, 0.3f), 0.5f), 4);
                c.Restore();
                using var cuff = RoundRect(cx - 92, top + 10, 184, 34, 14);
                Paint.Blob(c, cuff, Ink.Hex("#F2C12E"), 7, Ink.Hex("#8A6A10"), 0.2f, 0.3f);
                // the leaves poke out of the top
                using var sprout = Leaf(new SKPoint(cx, top - 40), new SKPoint(cx + 30, top - 86), 30);
                Paint.Blob(c, sprout, Ink.Hex("#D4572A"), 6, Ink.Hex("#7A2A12"), 0.2f, 0.5f);
                break;
            }
        }
    }

    public static void Sparkles(SKCanvas c, int count)
    {
        var spots = new[] { (40f, 70f, 22f), (262f, 110f, 18f), (250f, 40f, 12f), (30f, 170f, 12f) };
        // A count above the four spots is capped, and zero or less draws nothing.
        for (int i = 0; i < Math.Min(count, spots.Length); i++)
        {
            var (x, y, r) = spots[i];
            using var st = Star(x, y, r, r * 0.3f, 4, 2, -90);
            Paint.Fill(c, st, Ink.Hex("#FFF27A"));
            Paint.Stroke(c, st, Ink.Hex("#B08A1C"), 3);
        }
    }

    static void Confetti(SKCanvas c)
    {
        // The fixed seed repeats the same scatter on each run. Every draw from it advances the
        // sequence, so an added or removed call moves the pieces that follow.
        var rng = new Random(42);
        var colours = new[] { "#E84C3D", "#3D8FE8", "#F2C12E", "#6DAB2F", "#FF8FA8" };
        for (int i = 0; i < 16; i++)
        {
            float x = 20 + (float)rng.NextDouble() * 260;
            float y = 10 + (float)rng.NextDouble() * 110;
            // Pieces that would fall over the face and leaves are dropped and not placed anew, so
            // fewer than 16 may appear. The colour goes by i, so a dropped piece uses up its
            // colour.
            if (x > 90 && x < 210 && y > 40) continue;
            c.Save();
            c.RotateDegrees(rng.Next(0, 180), x, y);
            using var bit = RoundRect(x - 7, y - 4, 14, 8, 3);
            var col = Ink.Hex(colours[i % colours.Length]);
            Paint.Fill(c, bit, col);
            Paint.Stroke(c, bit, Ink.Darker(col, 0.4f), 2.5f);
            c.Restore();
        }
        Sparkles(c, 2);
    }

    static void WaveLines(SKCanvas c)
    {
        var col = Ink.Alpha(Ink.Hex("#2F6B1A"), 0.7f);
        using var a = new SKPath();
        // The coordinates belong to the 340 px box, which is why the hello entry shifts the canvas
        // by 30 px before calling this. Both arcs open to the upper right, this one sweeping from
        // -70 to -10 degrees.
        a.AddArc(new SKRect(232, 40, 292, 100), -70, 60);
        Paint.Stroke(c, a, col, 5);
        using var b = new SKPath();
        b.AddArc(new SKRect(220, 26, 300, 106), -75, 50);
        Paint.Stroke(c, b, col, 4);
    }
}
