/*
 * Registers one 900 by 500 logo sprite and paints it from back to front. Add hands the sprite book
 * a callback, and Draw builds the title and subtitle paths first, because the sprout, shadows and
 * gloss take their places from them. The layout centres on x 450, half the canvas width.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>The title "Sprigo Recycle" in Fredoka Bold with leaves sprouting from the i.</summary>
public static class Logo
{
    public static void Add(SpriteBook book, TypeFaces faces)
    {
        book.Add("logo", 900, 500, c => Draw(c, faces), "gameplay");
    }

    static void Draw(SKCanvas c, TypeFaces faces)
    {
        var dark = Ink.Hex("#1F3A14");
        using var title = TypeFaces.TextPath(faces.Bold, "Sprigo", 230, 450, 300);
        using var sub = TypeFaces.TextPath(faces.Bold, "RECYCLE", 118, 450, 450);
        // a sprout on top of the title
        var tb = title.Bounds;
        float sx = tb.MidX + 18, sy = tb.Top + 6;
        using var stem = new SKPath();
        stem.MoveTo(sx, sy + 10); stem.QuadTo(sx - 4, sy - 24, sx + 6, sy - 44);
        // The sprout goes down before the title, so the title's outline lies over any part of the
        // stem that reaches into the letters. A 20 px dark stroke under an 8 px green one leaves a
        // 6 px rim on each side.
        Paint.Stroke(c, stem, dark, 20);
        Paint.Stroke(c, stem, Ink.Hex("#5E9A2A"), 8);
        using var leafL = Shapes.Leaf(new SKPoint(sx + 4, sy - 40), new SKPoint(sx - 74, sy - 84), 48);
        using var leafR = Shapes.Leaf(new SKPoint(sx + 8, sy - 42), new SKPoint(sx + 82, sy - 96), 52);
        Paint.Blob(c, leafL, Ink.Hex("#7CC243"), 10, dark, 0.25f, 0.7f);
        Paint.Blob(c, leafR, Ink.Hex("#8CD14C"), 10, dark, 0.25f, 0.7f);
        Paint.Line(c, sx, sy - 42, sx - 56, sy - 76, Ink.Hex("#4E8A22"), 5);
        Paint.Line(c, sx + 10, sy - 44, sx + 64, sy - 86, Ink.Hex("#4E8A22"), 5);

        // thick outline, drop shadow, gradient face, gloss band
        using var shadow = new SKPath(title);
        shadow.Transform(SKMatrix.CreateTranslation(0, 12));
        Paint.Stroke(c, shadow, Ink.Alpha(dark, 0.9f), 30);
        // A stroke straddles its path, so 15 of the 30 px show outside the letters and the
        // gradient face covers the inner half.
        Paint.Stroke(c, title, dark, 30);
        Paint.VerticalGradient(c, title, Ink.Hex("#B6E35A"), Ink.Hex("#4E9A1E"));
        c.Save();
        // The clip keeps the gloss inside the letters; without the Restore below, the subtitle
        // would be clipped to the title as well.
        c.ClipPath(title, SKClipOperation.Intersect, true);
        using var gloss = new SKPath();
        gloss.AddRect(new SKRect(0, tb.Top, 900, tb.Top + tb.Height * 0.38f));
        Paint.Fill(c, gloss, Ink.Alpha(SKColors.White, 0.3f));
        c.Restore();

        using var subShadow = new SKPath(sub);
        subShadow.Transform(SKMatrix.CreateTranslation(0, 8));
        Paint.Stroke(c, subShadow, Ink.Alpha(dark, 0.9f), 22);
        Paint.Stroke(c, sub, dark, 22);
        // each letter of RECYCLE takes a kind colour in turn
        using var font = new SKFont(faces.Bold, 118);
        var text = "RECYCLE";
        float total = font.MeasureText(text);
        // Letters are placed one by one from the left edge of the centred word, on the same
        // baseline as the outline already drawn beneath them.
        float x = 450 - total / 2;
        var kinds = new[] { WasteKind.Can, WasteKind.Paper, WasteKind.Plastic, WasteKind.Organic };
        for (int i = 0; i < text.Length; i++)
        {
            var letter = text[i].ToString();
            using var lp = font.GetTextPath(letter, new SKPoint(x, 450));
            // Seven letters share four kinds, so the fifth letter starts again with Can and the
            // last E is Plastic.
            var col = KindColours.Fill(kinds[i % 4]);
            Paint.VerticalGradient(c, lp, Ink.Lighter(col, 0.3f), Ink.Darker(col, 0.05f));
            x += font.MeasureText(letter);
        }
    }
}
