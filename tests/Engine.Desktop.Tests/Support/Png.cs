/*
 * Decodes a PNG so that tests can check colours at given pixels. Load asks for four channels
 * whatever the file holds, which the indexer relies on when it steps four bytes per pixel;
 * CountDifferent runs Near over a region.
 */
using StbImageSharp;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>A decoded PNG, RGBA, for looking at single pixels.</summary>
internal sealed class Png
{
    private readonly ImageResult _image;

    private Png(ImageResult image) => _image = image;

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 1080 wide, pixel (20, 20) starts at byte (20 * 1080 + 20) * 4 = 86480.
            int i = (y * _image.Width + x) * 4;
            var d = _image.Data;
            return (d[i], d[i + 1], d[i + 2], d[i + 3]);
        }
    }

    /// <summary>
    /// Alpha is ignored and the limit is inclusive: at tolerance 6, a wanted 191 accepts 185 to
    /// 197.
    /// </summary>
    public static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) want, int tolerance = 6) =>
        Math.Abs(p.R - want.R) <= tolerance && Math.Abs(p.G - want.G) <= tolerance && Math.Abs(p.B - want.B) <= tolerance;

    /// <summary>How many pixels of a region differ from a colour by more than the tolerance.</summary>
    public int CountDifferent(int x0, int y0, int w, int h, (int R, int G, int B) background, int tolerance = 24)
    {
        int n = 0;
        // The region must lie inside the picture: an x past the right edge would read the next
        // row.
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (!Near(this[x, y], background, tolerance)) n++;
        return n;
    }
}
