/*
 * Checks the fast PNG decoder against StbImageSharp, pixel for pixel, on generated pictures and on
 * the game's own art. TestPng builds files in memory: Make filters the pixels row by row and
 * compresses them, and Assemble wraps header and data in chunks. The tests pass the bytes to
 * PngDecoder directly, or to MipmappedTexture.Decode where the fallback or the reported failure
 * matters. Seeds are fixed, so a failing case comes back with the same bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SprigoRecycle.Engine.Desktop.Graphics;
using StbImageSharp;

namespace SprigoRecycle.Engine.Desktop.Tests.Graphics;

public sealed class PngDecoderTests
{
    /// <summary>What the general decoder makes of the same bytes, premultiplied the same way.</summary>
    private static uint[] Reference(byte[] png)
    {
        // Asking for RGBA gives three-channel files an opaque alpha, so both colour types compare
        // as one uint per pixel.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return MipmappedTexture.Premultiplied(image.Data, image.Width * image.Height);
    }

    [Theory]
    [InlineData(6, 1, 1)]
    [InlineData(6, 37, 23)]      // odd sizes: row ends and the first pixel of a row for Sub, Average and Paeth
    [InlineData(2, 37, 23)]
    [InlineData(2, 5, 64)]
    public void Every_row_filter_reads_as_the_general_decoder_reads_it(byte colour, int width, int height)
    {
        var png = TestPng.Make(colour, width, height, seed: width * 31 + height);
        var pixels = PngDecoder.TryDecode(png, out int w, out int h);
        Assert.NotNull(pixels);
        Assert.Equal((width, height), (w, h));
        Assert.Equal(Reference(png), pixels);
    }

    [Fact]
    public void Every_picture_of_the_game_reads_as_the_general_decoder_reads_it()
    {
        // Five levels up from an output folder such as bin/Debug/<framework> is the repository
        // root, so this path depends on the build's folder depth.
        string art = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets", "art");
        var files = Directory.GetFiles(art, "*.png");
        // Without this an empty folder would let the loop below pass with nothing compared.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            byte[] png = File.ReadAllBytes(file);
            var pixels = PngDecoder.TryDecode(png, out _, out _);
            Assert.True(pixels is not null, file + " should take the fast path");
            Assert.True(Reference(png).AsSpan().SequenceEqual(pixels), file + " differs");
        }
    }

    [Fact]
    public void Other_kinds_of_picture_are_left_to_the_general_decoder()
    {
        var grey = TestPng.Make(colour: 0, 9, 7, seed: 3);
        Assert.Null(PngDecoder.TryDecode(grey, out _, out _));
        Assert.Null(PngDecoder.TryDecode("not a picture at all, but long enough to look at"u8.ToArray(), out _, out _));
        // and still read through the general one
        var decoded = MipmappedTexture.Decode(grey);
        Assert.Equal(Reference(grey), decoded.Pixels);
    }

    [Fact]
    public void Broken_image_data_is_reported_as_an_unreadable_picture()
    {
        var png = TestPng.Make(6, 40, 40, seed: 1);
        // Assemble writes a fresh length and checksum around the halved data, so the chunk itself
        // stays valid and the compressed stream is what ends early.
        var cut = TestPng.WithImageData(png, d => d[..(d.Length / 2)]);
        Assert.Throws<InvalidOperationException>(() => MipmappedTexture.Decode(cut));
        // PNG defines row filters 0 to 4. With 9 the rows are stored unpredicted, so the filter
        // byte is what makes the file unreadable.
        var badFilter = TestPng.Make(6, 4, 4, seed: 1, filterOf: _ => 9);
        Assert.Throws<InvalidOperationException>(() => MipmappedTexture.Decode(badFilter));
    }
}

/// <summary>A small PNG writer for the decoder's tests: every row filter in turn, noisy pixels.</summary>
internal static class TestPng
{
    public static byte[] Make(byte colour, int width, int height, int seed, Func<int, byte>? filterOf = null)
    {
        int channels = colour switch { 6 => 4, 2 => 3, _ => 1 };
        var random = new Random(seed);
        var image = new byte[width * channels * height];
        random.NextBytes(image);
        // some flat runs and fully clear/opaque pixels as real art has
        for (int i = 0; i < image.Length / 3; i++) image[i] = (byte)(i / 7 % 256);
        if (channels == 4)
            for (int p = 0; p < width * height; p++)
                if (p % 5 == 0) image[p * 4 + 3] = 0;
                else if (p % 5 == 1) image[p * 4 + 3] = 255;
        int stride = width * channels;
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // By default the filter is the row number modulo 5, so a picture needs five rows to
            // meet all the filters; the 1 x 1 case meets only filter 0.
            byte filter = (filterOf ?? (row => (byte)(row % 5)))(y);
            filtered[y * (stride + 1)] = filter;
            for (int i = 0; i < stride; i++)
            {
                int x = image[y * stride + i];
                // Neighbours come from the unfiltered image, as a decoder will have restored them
                // by then, and count as 0 beyond the left or top edge. The step back is a whole
                // pixel, so red is predicted from red.
                int a = i >= channels ? image[y * stride + i - channels] : 0;
                int b = y > 0 ? image[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? image[(y - 1) * stride + i - channels] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder undoes by adding: 10 - 250 is
                // stored as 16, and 16 + 250 wraps back to 10.
                filtered[y * (stride + 1) + 1 + i] = (byte)(x - predictor);
            }
        }
        using var compressed = new MemoryStream();
        // The stream must be disposed before the bytes are taken, because that writes the last
        // block and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel. The three bytes after the colour type stay 0: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = colour;
        return Assemble(header, compressed.ToArray());
    }

    public static byte[] WithImageData(byte[] png, Func<byte[], byte[]> change)
    {
        // Relies on the layout Assemble writes: 8 signature bytes, then a 25-byte IHDR chunk (4
        // length, 4 type, 13 data, 4 checksum), so the IDAT length is at 33 and its data at 41.
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(8 + 25));
        var data = png.AsSpan(8 + 25 + 8, length).ToArray();
        return Assemble(png.AsSpan(8 + 8, 13).ToArray(), change(data));
    }

    private static byte[] Assemble(byte[] header, byte[] data)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", data);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        // The order of ties matters and must be left, above, upper left. For a = 10, b = 20, c =
        // 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        file.Write(head);
        file.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), data));
        file.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        // The register carries over from type to data, giving the checksum of the two joined
        // without copying them together.
        uint c = 0xFFFFFFFF;
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        Add(type);
        Add(data);
        return ~c;
    }
}
