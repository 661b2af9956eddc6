using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// Textures with their full chain of halved copies. The art is made for the 1080-wide reference
/// canvas and most windows are smaller: sampling a picture at half its size or less without the
/// halved copies skips texels, so thin outlines break up and moving items shimmer.
/// </summary>
internal static class MipmappedTexture
{
    /// <summary>Pictures this small are drawn near their own size; their chain is not worth making.</summary>
    private const int SmallestWithChain = 32;

    /// <param name="opaque">Every pixel has full alpha (small pictures are not looked at: false).</param>
    public static Texture2D FromStream(GraphicsDevice device, Stream stream, out bool opaque)
    {
        opaque = false;
        var plain = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        if (plain.Width < SmallestWithChain && plain.Height < SmallestWithChain) return plain;
        var pixels = new uint[plain.Width * plain.Height];
        plain.GetData(pixels);
        opaque = AllOpaque(pixels);
        var chained = new Texture2D(device, plain.Width, plain.Height, mipmap: true, SurfaceFormat.Color);
        int w = plain.Width, h = plain.Height;
        plain.Dispose();
        chained.SetData(0, null, pixels, 0, pixels.Length);
        for (int level = 1; level < chained.LevelCount; level++)
        {
            pixels = Halve(pixels, w, h, out w, out h);
            chained.SetData(level, null, pixels, 0, pixels.Length);
        }
        return chained;
    }

    /// <summary>
    /// The next level: each texel the mean of a 2x2 block (premultiplied, so plain averaging is
    /// right at transparent edges). An odd last row or column folds into its neighbour.
    /// </summary>
    internal static uint[] Halve(uint[] src, int width, int height, out int newWidth, out int newHeight)
    {
        newWidth = Math.Max(1, width / 2);
        newHeight = Math.Max(1, height / 2);
        var dst = new uint[newWidth * newHeight];
        for (int y = 0; y < newHeight; y++)
        {
            int y0 = Math.Min(y * 2, height - 1), y1 = Math.Min(y * 2 + 1, height - 1);
            int row0 = y0 * width, row1 = y1 * width;
            for (int x = 0; x < newWidth; x++)
            {
                int x0 = Math.Min(x * 2, width - 1), x1 = Math.Min(x * 2 + 1, width - 1);
                uint a = src[row0 + x0], b = src[row0 + x1], c = src[row1 + x0], d = src[row1 + x1];
                dst[y * newWidth + x] = Average(a, b, c, d);
            }
        }
        return dst;
    }

    private static bool AllOpaque(uint[] pixels)
    {
        foreach (uint p in pixels)
            if (p >> 24 != 0xFF) return false;
        return true;
    }

    private static uint Average(uint a, uint b, uint c, uint d)
    {
        uint result = 0;
        for (int shift = 0; shift < 32; shift += 8)
        {
            uint sum = ((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF);
            result |= ((sum + 2) >> 2) << shift;
        }
        return result;
    }
}
