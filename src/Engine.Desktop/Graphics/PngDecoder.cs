/*
 * Walks the file's chunks once, checks the header against the few layouts handled here and gathers
 * the compressed image data. That data is inflated into one buffer where each row starts with its
 * filter byte. Unfilter restores the colour bytes in place, and Premultiply then packs them into
 * pixels, so the two must run in that order. No state outlives a call, so several threads can
 * decode different files at once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// The game's own pictures are 8-bit RGB or RGBA PNG files without interlacing; this reads those
/// straight into premultiplied pixels, inflating with the runtime's native zlib (several times
/// faster than a managed decoder, and start-up decodes every picture). Anything else gives null,
/// for the general decoder to read.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Keeps the later int arithmetic in range: the largest buffer, (16384 * 4 + 1) * 16384 bytes,
    /// is about 1.07 billion, under the int limit of about 2.15 billion.
    /// </summary>
    private const int MaxSide = 16384;

    /// <summary>Premultiplied RGBA pixels (red in the lowest byte), or null when this is no PNG of that kind.</summary>
    /// <exception cref="InvalidDataException">A PNG of that kind whose data is broken.</exception>
    public static uint[]? TryDecode(byte[] png, out int width, out int height)
    {
        // The sizes are filled in before the last header checks, so they mean something only when
        // pixels are returned.
        width = height = 0;
        // 33 bytes hold the signature and a whole IHDR chunk: 13 bytes of data plus 12 around
        // them.
        if (png.Length < 8 + 25 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int pos = 8;
        int channels = 0;
        using var idat = new MemoryStream();
        bool header = false;
        // A chunk takes at least 12 bytes: length, type and checksum, four each. A file that stops
        // without IEND just ends the loop.
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The sum is done in long because a length near the int limit would wrap round and
            // pass the check.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], compression = data[10], filter = data[11], interlace = data[12];
                // Colour type 6 is RGBA and 2 is RGB; 0 marks the rest, which the next line turns
                // away.
                channels = colour switch { 6 => 4, 2 => 3, _ => 0 };
                if (depth != 8 || channels == 0 || compression != 0 || filter != 0 || interlace != 0) return null;
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
                header = true;
            }
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("PLTE"u8))
            {
                return null; // a transparent colour key: leave it to the general decoder
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The chunks together hold a single zlib stream, cut at arbitrary places, so they
                // are joined before inflating.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            pos += 12 + length;
        }
        if (!header || idat.Length == 0) throw new InvalidDataException("no image data");

        int stride = width * channels;
        // One byte more than the pixels need per row, for the filter number in front of it.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var inflate = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A single read may return fewer bytes than asked for, so it repeats until every row
            // is there.
            while (read < raw.Length)
            {
                int n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("the image data ends early");
                read += n;
            }
        }
        Unfilter(raw, stride, height, channels);
        return Premultiply(raw, width, height, channels);
    }

    /// <summary>
    /// Each byte is stored as a difference from a prediction made from restored neighbours, so rows
    /// go top to bottom and bytes left to right. The additions wrap modulo 256, as the format
    /// requires.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var previous = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // The row above ends just before this row's filter byte. The first row has none and
            // predicts from zeros.
            ReadOnlySpan<byte> up = y == 0 ? previous : raw.AsSpan(start - stride, stride);
            switch (filter)
            {
                case 0: break;
                case 1:
                    for (int i = bpp; i < stride; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    for (int i = 0; i < stride; i++) row[i] += up[i];
                    break;
                case 3:
                    // The first pixel has no left neighbour, which counts as 0, so only half of
                    // the byte above is added.
                    for (int i = 0; i < bpp; i++) row[i] += (byte)(up[i] >> 1);
                    for (int i = bpp; i < stride; i++) row[i] += (byte)((row[i - bpp] + up[i]) >> 1);
                    break;
                case 4:
                    // With left and upper left both 0, Paeth always picks the byte above, so the
                    // call is spared.
                    for (int i = 0; i < bpp; i++) row[i] += up[i];
                    for (int i = bpp; i < stride; i++) row[i] += Paeth(row[i - bpp], up[i], up[i - bpp]);
                    break;
                default: throw new InvalidDataException("unknown row filter " + filter);
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c; ties go to a, then b.
    /// For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static uint[] Premultiply(byte[] raw, int width, int height, int channels)
    {
        var pixels = new uint[width * height];
        int stride = width * channels;
        for (int y = 0; y < height; y++)
        {
            // The extra 1 steps over the row's filter byte.
            int src = y * (stride + 1) + 1, dst = y * width;
            if (channels == 3)
            {
                for (int x = 0; x < width; x++, src += 3)
                    pixels[dst + x] = raw[src] | (uint)raw[src + 1] << 8 | (uint)raw[src + 2] << 16 | 0xFF000000u;
                continue;
            }
            for (int x = 0; x < width; x++, src += 4)
            {
                uint a = raw[src + 3];
                // Adding 127 rounds to the nearest value: 201 at alpha 128 gives 25855 / 255 =
                // 101, where plain division would give 100. The two common alphas skip the
                // divisions.
                pixels[dst + x] = a switch
                {
                    255 => raw[src] | (uint)raw[src + 1] << 8 | (uint)raw[src + 2] << 16 | 0xFF000000u,
                    0 => 0u,
                    _ => (raw[src] * a + 127) / 255 | (raw[src + 1] * a + 127) / 255 << 8 | (raw[src + 2] * a + 127) / 255 << 16 | a << 24,
                };
            }
        }
        return pixels;
    }
}
