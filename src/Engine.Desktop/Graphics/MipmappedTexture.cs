using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// Textures with their full chain of halved copies. The art is made for the 1080-wide reference
/// canvas and most windows are smaller: sampling a picture at half its size or less without the
/// halved copies skips texels, so thin outlines break up and moving items shimmer. Decoding,
/// premultiplying and halving need no graphics device, so a folder of pictures is prepared on
/// every core and only sent to the GPU on the graphics thread.
/// </summary>
internal static class MipmappedTexture
{
    /// <summary>Pictures this small are drawn near their own size; their chain is not worth making.</summary>
    private const int SmallestWithChain = 32;

    /// <param name="opaque">Every pixel has full alpha.</param>
    public static Texture2D FromStream(GraphicsDevice device, Stream stream, out bool opaque) =>
        FromStream(device, stream, out opaque, out _);

    /// <param name="trim">The visible part when it is a small part of a large picture (<see cref="Decoded.Trim"/>).</param>
    public static Texture2D FromStream(GraphicsDevice device, Stream stream, out bool opaque, out Microsoft.Xna.Framework.Rectangle? trim)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var decoded = Decode(copy.ToArray());
        opaque = decoded.Opaque;
        trim = decoded.Trim;
        return decoded.Upload(device);
    }

    /// <summary>Decodes PNG or JPEG bytes, premultiplies and makes the chain (any thread).</summary>
    /// <exception cref="InvalidOperationException">The bytes are no picture this decoder reads.</exception>
    public static Decoded Decode(byte[] encoded)
    {
        uint[]? fast;
        int fastWidth, fastHeight;
        try { fast = PngDecoder.TryDecode(encoded, out fastWidth, out fastHeight); }
        catch (InvalidDataException ex)
        {
            throw new InvalidOperationException("not a picture that can be read: " + ex.Message, ex);
        }
        if (fast is not null) return new Decoded(fast, fastWidth, fastHeight, fastWidth >= SmallestWithChain || fastHeight >= SmallestWithChain);
        ImageResult image;
        try { image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha); }
        // The decoder reports a bad or unknown picture with a plain Exception.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidOperationException("not a picture that can be read: " + ex.Message, ex);
        }
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidOperationException("the picture has no pixels");
        var pixels = Premultiplied(image.Data, image.Width * image.Height);
        return new Decoded(pixels, image.Width, image.Height, image.Width >= SmallestWithChain || image.Height >= SmallestWithChain);
    }

    internal static uint[] Premultiplied(byte[] rgba, int count)
    {
        var pixels = new uint[count];
        for (int i = 0, b = 0; i < count; i++, b += 4)
        {
            uint a = rgba[b + 3];
            uint r = (rgba[b] * a + 127) / 255, g = (rgba[b + 1] * a + 127) / 255, bl = (rgba[b + 2] * a + 127) / 255;
            pixels[i] = r | g << 8 | bl << 16 | a << 24;
        }
        return pixels;
    }

    /// <summary>A decoded picture, premultiplied, with its halved copies, ready for the GPU.</summary>
    public sealed class Decoded
    {
        private readonly uint[] _pixels;
        private readonly int _width, _height;
        private readonly List<uint[]> _levels = new();

        internal Decoded(uint[] pixels, int width, int height, bool withChain)
        {
            _pixels = pixels;
            _width = width;
            _height = height;
            Opaque = AllOpaque(pixels);
            Trim = Opaque ? null : VisiblePart(pixels, width, height);
            if (!withChain) return;
            var level = pixels;
            int w = width, h = height;
            while (w > 1 || h > 1)
            {
                level = Halve(level, w, h, out w, out h);
                _levels.Add(level);
            }
        }

        public bool Opaque { get; }

        /// <summary>The part with anything visible in it, when that is well under half of a large picture; else null.</summary>
        public Microsoft.Xna.Framework.Rectangle? Trim { get; }

        internal uint[] Pixels => _pixels;

        /// <summary>Bytes sent to the GPU by <see cref="Upload"/>.</summary>
        public long UploadBytes => 4L * (_pixels.Length + _levels.Sum(l => (long)l.Length));

        /// <summary>Sends the picture and its copies to the GPU (on the graphics thread).</summary>
        public Texture2D Upload(GraphicsDevice device)
        {
            var texture = new Texture2D(device, _width, _height, mipmap: _levels.Count > 0, SurfaceFormat.Color);
            texture.SetData(0, null, _pixels, 0, _pixels.Length);
            for (int level = 1; level < texture.LevelCount && level - 1 < _levels.Count; level++)
                texture.SetData(level, null, _levels[level - 1], 0, _levels[level - 1].Length);
            return texture;
        }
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

    /// <summary>Pictures smaller than this are cheap to draw whole.</summary>
    private const int SmallestTrimmed = 256 * 256;

    /// <summary>
    /// Texels kept around the visible part: filtering reads neighbours, and a halved copy's texel
    /// covers several of the full picture's, so the drawn edge stays exactly as it was.
    /// </summary>
    private const int TrimMargin = 16;

    /// <summary>
    /// The bounding box of the pixels that are not fully transparent, with a margin, when it
    /// covers at most half the picture (a large, mostly empty overlay drawn over the whole screen
    /// then costs only its visible part); null otherwise.
    /// </summary>
    internal static Microsoft.Xna.Framework.Rectangle? VisiblePart(uint[] pixels, int width, int height)
    {
        if ((long)width * height < SmallestTrimmed) return null;
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = pixels.AsSpan(y * width, width);
            int first = -1, last = -1;
            for (int x = 0; x < row.Length; x++) if (row[x] >> 24 != 0) { first = x; break; }
            if (first < 0) continue;
            for (int x = row.Length - 1; x >= first; x--) if (row[x] >> 24 != 0) { last = x; break; }
            if (y < y0) y0 = y;
            y1 = y;
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
        }
        if (x1 < 0) return null;
        x0 = Math.Max(0, x0 - TrimMargin);
        y0 = Math.Max(0, y0 - TrimMargin);
        x1 = Math.Min(width - 1, x1 + TrimMargin);
        y1 = Math.Min(height - 1, y1 + TrimMargin);
        long box = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        return box * 2 <= (long)width * height ? new Microsoft.Xna.Framework.Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1) : null;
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
