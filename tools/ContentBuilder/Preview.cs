/*
 * Lays pictures out in a grid of equal cells and writes the result as one PNG. The size of the
 * sheet follows from the number of sprites, and each picture is shrunk to fit its box and labelled
 * underneath. The drawing callback reuses one font for the labels, so its size is put back after
 * each.
 */
using SkiaSharp;
using SprigoRecycle.Tools.ContentBuilder.Drawing;

namespace SprigoRecycle.Tools.ContentBuilder;

/// <summary>A contact sheet of sprites on a grid, each with its name, on a checkerboard so transparency shows.</summary>
public static class Preview
{
    public static void Write(string path, IReadOnlyList<(string Name, byte[] Png)> sprites, TypeFaces faces, int columns = 8, int cell = 220, float maxScale = 1f)
    {
        int labelH = 30;
        // Rounds up: 9 sprites in 8 columns give (9 + 7) / 8 = 2 rows.
        int rows = (sprites.Count + columns - 1) / columns;
        int width = columns * cell, height = rows * (cell + labelH) + 10;
        var bytes = SpriteBook.Render(width, height, c =>
        {
            c.Clear(Ink.Hex("#F4F1E6"));
            using var font = new SKFont(faces.SemiBold, 17);
            using var textPaint = Paint.Solid(Ink.Text);
            using var light = Paint.Solid(Ink.Hex("#E3DED0"));
            for (int i = 0; i < sprites.Count; i++)
            {
                int col = i % columns, row = i / columns;
                float x = col * cell, y = row * (cell + labelH);
                var box = new SKRect(x + 8, y + 8, x + cell - 8, y + cell - 8);
                c.Save();
                // The box is rarely a multiple of 16, so the clip trims the last squares. Only
                // alternate squares are painted; the cleared background forms the rest.
                c.ClipRect(box);
                for (int cy = 0; cy < (int)box.Height; cy += 16)
                    for (int cx = 0; cx < (int)box.Width; cx += 16)
                        if (((cx + cy) / 16) % 2 == 0) c.DrawRect(box.Left + cx, box.Top + cy, 16, 16, light);
                c.Restore();
                using var image = SKImage.FromEncodedData(sprites[i].Png);
                // Keeps the proportions and stops at maxScale, so small pictures are not blown up
                // beyond it.
                float scale = MathF.Min(maxScale, MathF.Min(box.Width / image.Width, box.Height / image.Height));
                float w = image.Width * scale, h = image.Height * scale;
                var dest = new SKRect(box.MidX - w / 2, box.MidY - h / 2, box.MidX + w / 2, box.MidY + h / 2);
                c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                var label = sprites[i].Name;
                float tw = font.MeasureText(label);
                // Shrinks a long name in proportion: in a 220 cell, a label 428 wide drops from
                // size 17 to 8.5.
                if (tw > cell - 6) { font.Size = 17 * (cell - 6) / tw; tw = font.MeasureText(label); }
                c.DrawText(label, x + cell / 2f - tw / 2, y + cell + 16, SKTextAlign.Left, font, textPaint);
                font.Size = 17;
            }
        });
        File.WriteAllBytes(path, bytes);
    }
}
