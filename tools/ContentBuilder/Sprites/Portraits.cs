/*
 * Frames character drawings as round 256 px portraits. The table All pairs each catalogue id with
 * a background colour, a drawing and its framing, and Draw turns those values into a finished disc
 * with rays, character and ring. Most characters are drawn elsewhere, while Sun and Fish are drawn
 * here in a 256 px box of their own. Drawings know nothing of the disc: the canvas transform and
 * clip set up by Draw place and trim them.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Round avatar portraits: a character on a coloured disc with a thick ring.</summary>
public static class Portraits
{
    public const int Size = 256;

    /// <summary>Catalogue id, background colour and the drawing (in its own box of the given size, framed by a zoom and centre).</summary>
    public static readonly (string Id, string Bg, Action<SKCanvas> Draw, float BoxW, float BoxH, float Zoom, float FocusX, float FocusY)[] All =
    [
        ("AvatarSprigo", "#BFE59A", c => Sprites.Sprigo.Draw(c, SprigoLook.Default, Sprites.Sprigo.Wait), Sprites.Sprigo.W, Sprites.Sprigo.H, 0.74f, 150, 196),
        ("AvatarSmogglor", "#D8CBEB", c => Cast.Smogglor(c), 380, 400, 0.6f, 190, 206),
        ("AvatarBag", "#CDEBFA", Cast.BagVillain, 220, 260, 0.86f, 110, 140),
        ("AvatarBottle", "#FFE9A3", Cast.BottleVillain, 200, 280, 0.8f, 100, 150),
        ("AvatarCan", "#FFC9C2", Cast.CanVillain, 200, 240, 0.92f, 100, 128),
        ("AvatarRock", "#E4EFC9", c => Cast.RoundRock(c, true), 240, 200, 0.9f, 124, 112),
        ("AvatarSun", "#A9DEFF", Sun, 256, 256, 0.86f, 128, 138),
        ("AvatarFish", "#B5F0E4", Fish, 256, 256, 0.82f, 134, 140),
    ];

    public static void Draw(SKCanvas c, string bg, Action<SKCanvas> drawing, float zoom, float focusX, float focusY)
    {
        // The ring is 14 px wide around radius 118, so it reaches 125 and stays 3 px inside the
        // canvas edge at 128.
        const float cx = Size / 2f, cy = Size / 2f, r = 118;
        var back = Ink.Hex(bg);
        using var disc = Circle(cx, cy, r);
        Paint.RadialGradient(c, disc, new SKPoint(cx - 30, cy - 40), r * 1.4f, Ink.Lighter(back, 0.45f), Ink.Darker(back, 0.08f));
        c.Save();
        // The clip holds for both the rays and the character. The rays are 200 px long, well past
        // the disc, and rely on it for their round ends.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        // soft rays behind the character
        for (int i = 0; i < 12; i++)
        {
            using var ray = new SKPath();
            float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 14;
            ray.MoveTo(cx, cy);
            ray.LineTo(cx + MathF.Cos(a0) * 200, cy + MathF.Sin(a0) * 200);
            ray.LineTo(cx + MathF.Cos(a1) * 200, cy + MathF.Sin(a1) * 200);
            ray.Close();
            Paint.Fill(c, ray, Ink.Alpha(SKColors.White, 0.16f));
        }
        c.Save();
        c.Translate(cx, cy + 14);
        c.Scale(zoom);
        // Read from the last call back: the focus point moves to the origin, is scaled, then lands
        // at (128, 142), 14 px below the centre. With AvatarBag's focus (110, 140) and zoom 0.86,
        // the corner of the drawing's box falls at about (33, 22).
        c.Translate(-focusX, -focusY);
        drawing(c);
        c.Restore();
        c.Restore();
        // The rings come after both Restores, otherwise the clip would cut off the outer half of
        // the outline. They also cover the cut edge of the character.
        using var ring = Circle(cx, cy, r);
        Paint.Stroke(c, ring, Ink.PanelOutline, 14);
        using var inner = Circle(cx, cy, r - 9);
        Paint.Stroke(c, inner, Ink.Alpha(SKColors.White, 0.8f), 5);
    }

    public static void Sun(SKCanvas c)
    {
        const float cx = 128, cy = 128;
        var gold = Ink.Hex("#FFC83D");
        var outline = Ink.Hex("#B86E10");
        using var rays = Star(cx, cy, 112, 78, 12, 10, -90);
        Paint.Blob(c, rays, Ink.Hex("#FFB02E"), 8, outline, 0.15f, 0f);
        // The face has radius 72 and the rays' inner radius is 78, so the face hides the middle of
        // the star and leaves its points showing.
        using var face = Circle(cx, cy, 72);
        Paint.Blob(c, face, gold, 8, outline, 0.2f, 0.7f);
        Faces.Eye(c, cx - 26, cy - 10, 16, EyeStyle.Happy, outline);
        Faces.Eye(c, cx + 26, cy - 10, 16, EyeStyle.Happy, outline);
        Faces.Cheek(c, cx - 44, cy + 16, 13);
        Faces.Cheek(c, cx + 44, cy + 16, 13);
        Faces.Mouth(c, cx, cy + 16, 44, MouthStyle.Grin, outline);
    }

    public static void Fish(SKCanvas c)
    {
        var orange = Ink.Hex("#FF8A3D");
        var outline = Ink.Hex("#9A3E0E");
        // Tail and fin are painted before the body, which covers their joins: the body reaches x
        // 210, while the tail starts at 190.
        using var tail = SmoothClosed(P(190, 128), P(236, 86), P(244, 128), P(236, 170));
        Paint.Blob(c, tail, Ink.Hex("#FFB35C"), 8, outline, 0.2f, 0.2f);
        using var fin = SmoothClosed(P(110, 76), P(140, 50), P(170, 80));
        Paint.Blob(c, fin, Ink.Hex("#FFB35C"), 7, outline, 0.1f, 0f);
        using var body = Oval(124, 130, 86, 62);
        Paint.Blob(c, body, orange, 8, outline, 0.22f, 0.7f);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // The stripe runs from y 60 to 210, longer than the body's 68 to 192, and the clip trims
        // its ends to the curve. The clip has to be lifted before the bubbles, which float outside
        // the body.
        using var stripe = RoundRect(132, 60, 22, 150, 11);
        Paint.Fill(c, stripe, Ink.Alpha(SKColors.White, 0.85f));
        Paint.Stroke(c, stripe, Ink.Alpha(outline, 0.5f), 4);
        c.Restore();
        Faces.Eye(c, 84, 116, 19, EyeStyle.Open, outline, -0.2f, 0);
        Faces.Cheek(c, 80, 150, 11);
        Faces.Mouth(c, 58, 148, 22, MouthStyle.Smile, outline);
        foreach (var (x, y, r) in new[] { (40f, 70f, 9f), (26f, 44f, 6f) })
        {
            using var bubble = Circle(x, y, r);
            Paint.Fill(c, bubble, Ink.Alpha(SKColors.White, 0.6f));
            Paint.Stroke(c, bubble, Ink.Alpha(Ink.Hex("#2F86BE"), 0.7f), 3);
        }
    }
}
