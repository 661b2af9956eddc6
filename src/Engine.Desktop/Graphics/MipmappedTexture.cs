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
        var decoded = Decode(device, stream);
        decoded.MakeChain();
        opaque = decoded.Opaque;
        return decoded.Upload(device);
    }

    /// <summary>
    /// Reads a picture (on the graphics thread). Its chain is made by <see cref="Decoded.MakeChain"/>,
    /// which may run on any thread, and it is sent to the GPU by <see cref="Decoded.Upload"/>.
    /// </summary>
    public static Decoded Decode(GraphicsDevice device, Stream stream)
    {
        var plain = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        if (plain.Width < SmallestWithChain && plain.Height < SmallestWithChain) return new Decoded(plain, null, plain.Width, plain.Height);
        var pixels = new uint[plain.Width * plain.Height];
        plain.GetData(pixels);
        int w = plain.Width, h = plain.Height;
        plain.Dispose();
        return new Decoded(null, pixels, w, h);
    }

    /// <summary>A decoded picture on its way to a texture with its chain.</summary>
    public sealed class Decoded
    {
        private readonly Texture2D? _small;
        private readonly uint[]? _pixels;
        private readonly int _width, _height;
        private readonly List<uint[]> _levels = new();

        internal Decoded(Texture2D? small, uint[]? pixels, int width, int height)
        {
            _small = small;
            _pixels = pixels;
            _width = width;
            _height = height;
        }

        public bool Opaque { get; private set; }

        /// <summary>Works out the halved copies and whether the picture is opaque (no graphics calls).</summary>
        public void MakeChain()
        {
            if (_pixels is null || _levels.Count > 0) return;
            Opaque = AllOpaque(_pixels);
            var level = _pixels;
            int w = _width, h = _height;
            while (w > 1 || h > 1)
            {
                level = Halve(level, w, h, out w, out h);
                _levels.Add(level);
            }
        }

        public Texture2D Upload(GraphicsDevice device)
        {
            if (_small is not null) return _small;
            MakeChain();
            var texture = new Texture2D(device, _width, _height, mipmap: true, SurfaceFormat.Color);
            texture.SetData(0, null, _pixels!, 0, _pixels!.Length);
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
