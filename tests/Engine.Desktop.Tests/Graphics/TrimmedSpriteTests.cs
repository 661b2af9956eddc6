/*
 * Checks that a large, mostly transparent picture can be cut to its visible part without changing
 * what appears on screen. One test asks MipmappedTexture.VisiblePart for the rectangle directly.
 * The other registers the same overlay twice, from PNG bytes (trimmed) and as a ready texture
 * (whole), draws each through the shared game on the GPU thread and compares the two screenshots
 * back on the test's thread.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using XColor = Microsoft.Xna.Framework.Color;

namespace SprigoRecycle.Engine.Desktop.Tests.Graphics;

/// <summary>A large, mostly empty overlay is drawn from its visible part only, and looks the same.</summary>
[Collection(GpuCollection.Name)]
public sealed class TrimmedSpriteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each rotation and pivot gets its own folder and
    /// Dispose removes its screenshots.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-trim-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Only_large_mostly_empty_pictures_are_trimmed_and_the_margin_keeps_the_filtered_edge()
    {
        var empty = new uint[600 * 600];
        empty[100 * 600 + 400] = 0x80FFFFFF;
        // The lone pixel at (400, 100) gets a margin of 16 on each side: 400 - 16 = 384, 100 - 16
        // = 84, and 16 + 1 + 16 = 33.
        Assert.Equal(new Rectangle(384, 84, 33, 33), MipmappedTexture.VisiblePart(empty, 600, 600));
        Assert.Null(MipmappedTexture.VisiblePart(new uint[600 * 600], 600, 600));            // nothing visible at all
        Assert.Null(MipmappedTexture.VisiblePart(new uint[100 * 100], 100, 100));            // small: drawn whole
        var half = new uint[600 * 600];
        // Fills 180,000 + 12,000 pixels, which is the top 320 of 600 rows, or about 53 percent.
        for (int i = 0; i < half.Length / 2 + 600 * 20; i++) half[i] = 0xFF000000;          // most of it visible
        Assert.Null(MipmappedTexture.VisiblePart(half, 600, 600));
    }

    [Theory]
    [InlineData(0.4f, 0.3f, 0.6f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(-1.2f, 0f, 1f)]
    public void A_trimmed_overlay_draws_as_the_whole_picture_would(float rotation, float pivotX, float pivotY)
    {
        var frames = GpuThread.Run(() =>
        {
            var game = GpuProbe.Game;
            var s = game.Services2D;
            byte[] png = Overlay(s.Device);
            var trimmed = s.Sprites.Register("trim_overlay", png);
            // Guards the comparison: if both sprites were untrimmed, the screenshots would agree
            // without testing anything.
            Assert.NotNull(trimmed.Trim);
            using var stream = new MemoryStream(png);
            using var texture = MipmappedTexture.FromStream(s.Device, stream, out _);
            var whole = s.Sprites.Register("trim_overlay_whole", texture);
            Assert.Null(whole.Trim);
            game.SetWindowSize(540, 960);
            var shots = new List<string>();
            foreach (var sprite in new[] { trimmed, whole })
            {
                GpuProbe.World.DrawFrame = d =>
                {
                    d.Painter.Begin();
                    d.Painter.FillRect(new RectangleF(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight), new XColor(40, 90, 160));
                    d.Painter.Sprite(sprite, new Vector2(540, 900), new Vector2(900, 900), new Vector2(pivotX, pivotY), rotation, XColor.White);
                    d.Painter.End();
                };
                game.RunOneFrame();
                game.RunOneFrame();
                string path = Path.Combine(_folder, sprite.Name + ".png");
                game.SaveScreenshot(path, windowContent: true);
                shots.Add(path);
            }
            // The game is shared with other tests, and the callback holds a texture that is
            // disposed when this lambda ends, so it must not stay attached.
            GpuProbe.World.DrawFrame = null;
            return shots;
        });
        var a = Png.Load(frames[0]);
        var b = Png.Load(frames[1]);
        int differing = 0, drawn = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // Drawn pixels are counted in the whole picture's shot, as those that differ from
                // the background fill.
                if (!Png.Near(q, (40, 90, 160), 2)) drawn++;
                if (!Png.Near(p, (q.R, q.G, q.B), 12)) differing++;
            }
        Assert.True(drawn > 500, "the overlay was not drawn");
        // Resampling may differ slightly, so up to 2 percent of the drawn pixels may be off: with
        // 5,000 drawn, 100 may differ.
        Assert.True(differing <= drawn / 50, $"{differing} of {drawn} drawn pixels differ");
    }

    /// <summary>600 x 600, empty but for a soft-edged patch off the centre.</summary>
    private static byte[] Overlay(GraphicsDevice device)
    {
        var pixels = new XColor[600 * 600];
        for (int y = 80; y < 200; y++)
            for (int x = 380; x < 470; x++)
            {
                // Opacity rises with the distance to the nearest side over 12 pixels: at
                // mid-height, x = 380 gives 0, 386 gives 0.5 and 392 gives 1. Soft edges would
                // show a trim that cuts too close.
                float edge = Math.Clamp(Math.Min(Math.Min(x - 380, 469 - x), Math.Min(y - 80, 199 - y)) / 12f, 0f, 1f);
                // Colour varies with position, so a shifted or stretched patch shows up as
                // differing pixels.
                pixels[y * 600 + x] = new XColor(x % 256, y * 2 % 256, 200, (int)(255 * edge));
            }
        using var texture = new Texture2D(device, 600, 600);
        texture.SetData(pixels);
        using var stream = new MemoryStream();
        texture.SaveAsPng(stream, 600, 600);
        return stream.ToArray();
    }
}
