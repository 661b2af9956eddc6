/*
 * Paints three 960 by 480 landscapes, listed in All with their file names. Each scene works from
 * back to front: Sky fills the canvas, Land lays hills over it, and trees, flowers and figures
 * follow, so the order of the calls decides what hides what. Character fits drawings made for
 * other sprites into a scene by scaling them and standing them on a given point. Positions are
 * canvas pixels with y growing downwards.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Wide scenic pictures for the title news, with no text in them.</summary>
public static class News
{
    public const int W = 960, H = 480;

    public static readonly (string File, Action<SKCanvas> Draw)[] All =
    [
        ("news_welcome.png", Welcome),
        ("news_river.png", RiverDay),
        ("news_update.png", Sunset),
    ];

    static void Sky(SKCanvas c, string top, string bottom)
    {
        // The gradient ends at 70% of the height, y 336, and Clamp keeps the bottom colour from
        // there down.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H * 0.7f), [Ink.Hex(top), Ink.Hex(bottom)], null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, W, H, p);
    }

    static void Land(SKCanvas c, string top, string bottom, string line, params SKPoint[] ridge)
    {
        // The base is given as 20 px below the canvas, and callers start and end their ridges at x
        // -40 and 1000, outside the 0 to 960 range. This keeps the sides and base of the outline
        // out of the picture, leaving just the crest visible.
        using var land = Background.Ridge(H + 20, ridge);
        Paint.VerticalGradient(c, land, Ink.Hex(top), Ink.Hex(bottom));
        Paint.Stroke(c, land, Ink.Alpha(Ink.Hex(line), 0.8f), 5);
    }

    static void Welcome(SKCanvas c)
    {
        Sky(c, "#BFE9FF", "#EAF8FF");
        Paint.SoftOval(c, 800, 90, 120, 120, Ink.Alpha(Ink.Hex("#FFF8D6"), 0.8f), 40);
        using var sun = Circle(800, 90, 50);
        Paint.RadialGradient(c, sun, new SKPoint(790, 80), 60, Ink.Hex("#FFFBE0"), Ink.Hex("#FFE89A"));
        // a rainbow over the valley
        var bands = new[] { "#FF8A80", "#FFC46B", "#FFF08A", "#9EE39A", "#8CCBFF", "#B9A3FF" };
        for (int i = 0; i < bands.Length; i++)
        {
            using var arc = new SKPath();
            // The radius shrinks by 16 px a band, the same as the stroke width, so the bands run
            // from 330 down to 250 and touch without overlapping. An overlap would show as a
            // darker seam, since the colours are translucent.
            float r = 330 - i * 16;
            // Angles run clockwise from the right, so a sweep of 180 from 180 is the upper half of
            // the circle. The ends at y 360 are hidden by the hills painted afterwards.
            arc.AddArc(new SKRect(480 - r, 360 - r, 480 + r, 360 + r), 180, 180);
            Paint.Stroke(c, arc, Ink.Alpha(Ink.Hex(bands[i]), 0.55f), 16);
        }
        Background.Cloud(c, 160, 100, 0.8f, 0.95f);
        Background.Cloud(c, 620, 150, 0.6f, 0.9f);
        Land(c, "#B5DFD0", "#CDEBDD", "#8FC3AE", P(-40, 300), P(200, 250), P(460, 290), P(720, 240), P(1000, 280));
        Land(c, "#A6D873", "#8CC85A", "#5F9A35", P(-40, 340), P(260, 320), P(560, 350), P(820, 310), P(1000, 330));
        Background.Tree(c, 120, 350, 0.8f, Ink.Hex("#5FA83A"));
        Background.Tree(c, 190, 360, 0.6f, Ink.Hex("#6DB843"));
        Background.Tree(c, 860, 340, 0.9f, Ink.Hex("#5FA83A"));
        Land(c, "#A8DC62", "#7FC043", "#5C9A30", P(-40, 410), P(300, 392), P(640, 404), P(1000, 390));
        Background.Flower(c, 300, 430, Ink.Hex("#FFFFFF"));
        Background.Flower(c, 700, 440, Ink.Hex("#FF8FA8"));
        Background.Tuft(c, 380, 450, 1f);
        Background.Tuft(c, 620, 446, 1f);
        Character(c, 480, 440, 0.9f, x => Sprigo.Draw(x, SprigoLook.Default, Sprigo.Hello), Sprigo.W, Sprigo.H);
        Character(c, 660, 300, 0.45f, Cast.ButterflyDrawing, 160, 140, 340, 280);
    }

    static void RiverDay(SKCanvas c)
    {
        Sky(c, "#A9DEFF", "#E6F7FF");
        Background.Cloud(c, 240, 80, 0.7f, 0.95f);
        Background.Cloud(c, 760, 110, 0.9f, 0.9f);
        Land(c, "#A6D873", "#8CC85A", "#5F9A35", P(-40, 240), P(300, 210), P(640, 240), P(1000, 200));
        Background.Tree(c, 90, 250, 0.9f, Ink.Hex("#5FA83A"));
        Background.Tree(c, 820, 230, 0.8f, Ink.Hex("#6DB843"));
        Background.Tree(c, 900, 240, 0.6f, Ink.Hex("#78BF4C"));
        // the river crossing the picture, wider in front
        using var river = new SKPath();
        // The lower corners lie at y 490, below the canvas, so no bank or outline is seen along
        // the bottom edge.
        river.MoveTo(452, 226); river.CubicTo(470, 280, 300, 330, 200, 400); river.LineTo(120, H + 10); river.LineTo(760, H + 10);
        river.CubicTo(640, 380, 600, 300, 500, 226); river.QuadTo(476, 218, 452, 226); river.Close();
        using var bank = new SKPath(river);
        // Half of the 30 px stroke falls outside the river and forms a 15 px strip of sand; the
        // water painted next covers the other half.
        Paint.Stroke(c, bank, Ink.Hex("#E9D9A4"), 30);
        Paint.VerticalGradient(c, river, Ink.Hex("#7FD0F5"), Ink.Hex("#4AA9E2"));
        c.Save();
        c.ClipPath(river, SKClipOperation.Intersect, true);
        // The fixed seed gives the same ripples on each run.
        var rng = new Random(4);
        for (int i = 0; i < 18; i++)
        {
            // Ripples grow towards the viewer. The first is at y 250, 20 px long and 3 px thick;
            // the last is at y 471, about 102 px long and 7.25 px thick. The clip cuts off
            // whatever reaches past the banks.
            float y = 250 + i * 13;
            float x = 300 + (float)rng.NextDouble() * 300;
            float l = 10 + i * 2.4f;
            Paint.Line(c, x - l, y, x + l, y, Ink.Alpha(SKColors.White, 0.55f), 3 + i * 0.25f);
        }
        c.Restore();
        // The outline is stroked after the Restore, as the clip would have removed its outer half.
        Paint.Stroke(c, river, Ink.Alpha(Ink.Hex("#2F86BE"), 0.6f), 4);
        // Sprigo beside a full basket on the bank, happy; a clean river
        Character(c, 840, 460, 0.55f, x => Baskets.Draw(x, WasteKind.Plastic), Baskets.Width, Baskets.Height);
        Character(c, 710, 470, 0.75f, x => Sprigo.Draw(x, SprigoLook.Default, Sprigo.Score), Sprigo.W, Sprigo.H);
        Character(c, 130, 460, 0.6f, x => Cast.RoundRock(x, false), 240, 200);
        Character(c, 470, 300, 0.45f, Portraits.Fish, 256, 256);
        Background.Flower(c, 600, 450, Ink.Hex("#FFD84A"));
        Background.Tuft(c, 260, 456, 1.1f);
    }

    static void Sunset(SKCanvas c)
    {
        Sky(c, "#FFB98A", "#FFE9C2");
        // rays from the rising sun
        for (int i = 0; i < 9; i++)
        {
            using var ray = new SKPath();
            // Nine rays start 20 degrees apart, from pi to just short of two pi, which is the half
            // circle above the sun because y grows downwards. Each is 0.12 radians wide, about 7
            // degrees. Their length of 700 px exceeds the 566 px from the sun to the farthest
            // corner, so no ray ends inside the picture.
            float a0 = MathF.PI + i * MathF.PI / 9 + 0.06f, a1 = a0 + 0.12f;
            ray.MoveTo(480, 300);
            ray.LineTo(480 + MathF.Cos(a0) * 700, 300 + MathF.Sin(a0) * 700);
            ray.LineTo(480 + MathF.Cos(a1) * 700, 300 + MathF.Sin(a1) * 700);
            ray.Close();
            Paint.Fill(c, ray, Ink.Alpha(Ink.Hex("#FFF6D8"), 0.22f));
        }
        Paint.SoftOval(c, 480, 300, 260, 160, Ink.Alpha(Ink.Hex("#FFF2B0"), 0.8f), 60);
        using var sun = Circle(480, 300, 90);
        Paint.RadialGradient(c, sun, new SKPoint(470, 280), 100, Ink.Hex("#FFF6C8"), Ink.Hex("#FFC85C"));
        Background.Cloud(c, 200, 120, 0.7f, 0.9f, "#F0A88A", "#FFD9C2", "#FFEBDD");
        Background.Cloud(c, 780, 90, 0.8f, 0.9f, "#F0A88A", "#FFD9C2", "#FFEBDD");
        Land(c, "#C9B58E", "#B9A77F", "#8A7A55", P(-40, 320), P(200, 280), P(480, 330), P(760, 270), P(1000, 310));
        Land(c, "#8CC85A", "#74B43E", "#4F8A2C", P(-40, 380), P(320, 350), P(640, 370), P(1000, 340));
        // a row of new sprouts, fresh for the update
        for (int i = 0; i < 7; i++)
        {
            float x = 90 + i * 130;
            // Odd sprouts stand 12 px lower, at 432 instead of 420, which breaks up the row. The
            // front ridge is painted after them and so passes in front of their feet.
            float y = 420 + (i % 2) * 12;
            Paint.Line(c, x, y, x, y - 40, Ink.Hex("#2F6B1A"), 12);
            Paint.Line(c, x, y, x, y - 40, Ink.Hex("#6DB843"), 5);
            using var l1 = Leaf(P(x, y - 38), P(x - 38, y - 70), 28);
            using var l2 = Leaf(P(x, y - 38), P(x + 40, y - 76), 30);
            Paint.Blob(c, l1, Ink.Hex("#5FB83A"), 5, Ink.Hex("#2F6B1A"), 0.2f, 0.5f);
            Paint.Blob(c, l2, Ink.Hex("#7CC243"), 5, Ink.Hex("#2F6B1A"), 0.2f, 0.5f);
        }
        using var front = Background.Ridge(H + 20, P(-40, 430), P(480, 420), P(1000, 436));
        Paint.VerticalGradient(c, front, Ink.Hex("#A8DC62"), Ink.Hex("#7FC043"));
        Paint.Stroke(c, front, Ink.Hex("#5C9A30"), 5);
        Character(c, 250, 300, 0.5f, Cast.ButterflyDrawing, 160, 140);
        Character(c, 700, 210, 0.55f, x => Hud.GoldLeaf(x, 56, 56, 1f), 112, 112);
        Character(c, 780, 250, 0.4f, x => Hud.GoldLeaf(x, 56, 56, 1f, -20), 112, 112);
    }

    /// <summary>Draws a sprite's drawing scaled with its bottom centre at (x, y).</summary>
    static void Character(SKCanvas c, float x, float y, float scale, Action<SKCanvas> draw, float w, float h, float? cx = null, float? cy = null)
    {
        c.Save();
        // When both cx and cy are given they replace x and y altogether; with one or neither, x
        // and y stand.
        if (cx is { } px && cy is { } py) { x = px; y = py; }
        // The box is scaled from its top left corner, so that corner is worked out from the scaled
        // size. Sprigo at scale 0.9 on (480, 440) measures 270 by 333 and starts at (345, 107).
        c.Translate(x - w * scale / 2, y - h * scale);
        c.Scale(scale);
        draw(c);
        c.Restore();
    }
}
