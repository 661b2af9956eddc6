/*
 * Composes already rendered sprites into test pictures and writes them as PNG files. Both methods
 * look sprites up by name in the given list, decode their PNG bytes and draw them through
 * SpriteBook.Render. Write lays out a whole screen, while WriteFall compares the three waterfall
 * frames, so the list must already hold the sprites named here.
 */
using SkiaSharp;

namespace SprigoRecycle.Tools.ContentBuilder;

/// <summary>A mock play screen from the generated sprites, to judge scale and contrast together (not shipped).</summary>
public static class MockScreen
{
    public static void Write(string path, IReadOnlyList<SpriteEntry> sprites)
    {
        // First throws when no sprite has the name, so renaming a sprite means changing it here
        // too. The caller disposes the decoded image.
        SKImage Img(string name) => SKImage.FromEncodedData(sprites.First(s => s.Name == name).Png);
        void Put(SKCanvas c, string name, float cx, float cy, float scale = 1, float rot = 0)
        {
            using var img = Img(name);
            c.Save();
            // The image is drawn around its own centre, so (cx, cy) is where that centre lands and
            // rotation and scale turn about it. The sprite's stored pivot plays no part.
            c.Translate(cx, cy);
            c.RotateDegrees(rot);
            c.Scale(scale);
            c.DrawImage(img, -img.Width / 2f, -img.Height / 2f);
            c.Restore();
        }
        var bytes = SpriteBook.Render(1080, 1920, c =>
        {
            // Drawn back to front: a later Put covers an earlier one.
            Put(c, "bg_field", 540, 960);
            Put(c, "bg_waterfall_2", 540, 960);
            Put(c, "item_plastic_bottle", 300, 420);
            Put(c, "item_organic_banana", 760, 760, 1, 15);
            Put(c, "item_paper_box", 480, 1100);
            Put(c, "item_can_crushed", 640, 1330);
            Put(c, "sprigo_wait", 900, 1440, 0.7f);
            Put(c, "basket_can", 540, 1480);
            Put(c, "button_kind_can", 150, 1760, 0.9f);
            Put(c, "button_kind_selected_ring", 150, 1760, 0.9f);
            Put(c, "button_kind_paper", 410, 1760, 0.9f);
            Put(c, "button_kind_plastic", 670, 1760, 0.9f);
            Put(c, "button_kind_organic", 930, 1760, 0.9f);
            for (int i = 0; i < 3; i++) Put(c, i == 2 ? "icon_life_cracked" : "icon_life", 70 + i * 90, 80, 0.75f);
            Put(c, "icon_pause", 1000, 80, 0.8f);
            Put(c, "ui_bar_bg", 540, 180, 1);
            Put(c, "icon_leaf_gold", 860, 80, 0.6f);
            Put(c, "fx_splat", 250, 1560, 0.8f);
        });
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The waterfall strip under each overlay frame side by side.</summary>
    public static void WriteFall(string path, IReadOnlyList<SpriteEntry> sprites)
    {
        using var bg = SKImage.FromEncodedData(sprites.First(s => s.Name == "bg_field").Png);
        var bytes = SpriteBook.Render(3 * 300, 480, c =>
        {
            for (int i = 0; i < 3; i++)
            {
                using var fall = SKImage.FromEncodedData(sprites.First(s => s.Name == "bg_waterfall_" + (i + 1)).Png);
                // The source rectangle is 300 by 480, the same as the destination, so pixels are
                // copied at full size. It surrounds the strip where the water falls.
                var src = new SKRect(60, 620, 360, 1100);
                var dst = new SKRect(i * 300, 0, i * 300 + 300, 480);
                c.DrawImage(bg, src, dst);
                c.DrawImage(fall, src, dst);
            }
        });
        File.WriteAllBytes(path, bytes);
    }
}
