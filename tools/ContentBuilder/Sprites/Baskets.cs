using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;
using static SprigoRecycle.Tools.ContentBuilder.Drawing.Shapes;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>The recycling bin in the four kind looks, seen from the front with its opening on top.</summary>
public static class Baskets
{
    public const int Width = 300, Height = 250;

    public static void AddAll(SpriteBook book)
    {
        foreach (var kind in KindColours.All)
            book.Add("basket_" + KindColours.Id(kind), Width, Height, c => Draw(c, kind), "gameplay");
    }

    public static void Draw(SKCanvas c, WasteKind kind)
    {
        var fill = KindColours.Fill(kind);
        var outline = Ink.Darker(KindColours.Outline(kind), 0.25f);
        const float ow = 8f;
        Paint.SoftOval(c, 150, 236, 118, 9, Ink.Alpha(Ink.Hex("#1E3A14"), 0.35f), 5);

        // the opening: back of the rim and the dark inside
        using var mouth = Oval(150, 52, 134, 30);
        Paint.Fill(c, mouth, Ink.Darker(fill, 0.25f));
        Paint.Stroke(c, mouth, outline, ow);
        using var hole = Oval(150, 55, 116, 20);
        Paint.VerticalGradient(c, hole, Ink.Darker(fill, 0.75f), Ink.Darker(fill, 0.55f));

        // body: a rounded, slightly tapered tub
        using var body = RoundedPolygon(26, P(22, 56), P(278, 56), P(254, 232), P(46, 232));
        Paint.VerticalGradient(c, body, Ink.Lighter(fill, 0.12f), Ink.Darker(fill, 0.1f));
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // side shading makes it read as round
        using var sideShade = SKShader.CreateLinearGradient(new SKPoint(22, 0), new SKPoint(278, 0),
            [Ink.Alpha(Ink.Darker(fill, 0.4f), 0.45f), Ink.Alpha(fill, 0f), Ink.Alpha(fill, 0f), Ink.Alpha(Ink.Darker(fill, 0.4f), 0.55f)],
            [0f, 0.22f, 0.7f, 1f], SKShaderTileMode.Clamp);
        using (var sp = new SKPaint { Shader = sideShade, IsAntialias = true }) c.DrawRect(0, 0, Width, Height, sp);
        // vertical ribs at the sides
        var rib = Ink.Alpha(Ink.Darker(fill, 0.3f), 0.5f);
        Paint.Line(c, 48, 96, 60, 214, rib, 6);
        Paint.Line(c, 252, 96, 240, 214, rib, 6);
        Paint.Line(c, 55, 96, 66, 214, Ink.Alpha(Ink.Lighter(fill, 0.5f), 0.5f), 3);
        // a gloss streak on the left
        Paint.Line(c, 74, 100, 80, 150, Ink.Alpha(SKColors.White, 0.45f), 9);
        // darker foot band
        using var foot = RoundRect(0, 210, Width, 40, 0);
        Paint.Fill(c, foot, Ink.Alpha(Ink.Darker(fill, 0.35f), 0.5f));
        c.Restore();
        Paint.Stroke(c, body, outline, ow);

        // the front lip of the rim, over the body
        var lipPath = RoundRect(10, 50, 280, 40, 20);
        using var lipShape = lipPath.Op(mouth, SKPathOp.Difference) ?? new SKPath();
        lipPath.Dispose();
        Paint.VerticalGradient(c, lipShape, Ink.Lighter(fill, 0.35f), Ink.Darker(fill, 0.05f));
        c.Save();
        c.ClipPath(lipShape, SKClipOperation.Intersect, true);
        Paint.Line(c, 40, 80, 260, 80, Ink.Alpha(SKColors.White, 0.3f), 4);
        c.Restore();
        Paint.Stroke(c, lipShape, outline, ow);

        // the kind's badge: a light disc with the kind glyph
        using var badge = Circle(150, 154, 62);
        Paint.Fill(c, badge, Ink.Alpha(Ink.Lighter(fill, 0.5f), 0.4f));
        Paint.Stroke(c, badge, Ink.Alpha(Ink.Darker(fill, 0.3f), 0.7f), 5);
        Glyphs.Draw(c, kind, 150, 154, 116, SKColors.White, Ink.Darker(KindColours.Outline(kind), 0.55f), 0.85f);
    }
}
