/*
 * Produces the archives that the cache and reader tests consume, from well-formed bundles to
 * deliberately broken zips. Bundle builds on Manifest and Zip to keep names and entries
 * consistent, while Zip alone checks nothing, so tests can call it directly with faulty input.
 */
using System.IO.Compression;
using System.Text.Json;

namespace SprigoRecycle.Engine.Tests.Content;

/// <summary>Builds small content-bundle archives in memory.</summary>
internal static class TestBundles
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Bytes that start like a PNG file, followed by <paramref name="size"/> bytes of filler.</summary>
    public static byte[] Png(byte seed, int size = 64)
    {
        var bytes = new byte[Signature.Length + size];
        Signature.CopyTo(bytes, 0);
        // The cast keeps the low byte, so values wrap: seed 5 at index 50 gives 355, stored as 99.
        // Different seeds give different content, which lets tests tell images apart.
        for (int i = 0; i < size; i++) bytes[Signature.Length + i] = (byte)(seed + i * 7);
        return bytes;
    }

    /// <summary>
    /// Each file name is the sprite name plus ".png", which must match the entry names that Bundle
    /// writes. The 16 by 16 size is nominal, as the filler describes no real image.
    /// </summary>
    public static string Manifest(params string[] spriteNames)
    {
        var sprites = new List<object>();
        foreach (var name in spriteNames) sprites.Add(new { Name = name, File = name + ".png", Width = 16, Height = 16 });
        return JsonSerializer.Serialize(new { Format = 1, Sprites = sprites });
    }

    /// <summary>A well-formed bundle with one sprite per name.</summary>
    public static byte[] Bundle(params (string name, byte[] png)[] sprites)
    {
        var names = new string[sprites.Length];
        var entries = new List<(string, byte[])>();
        for (int i = 0; i < sprites.Length; i++)
        {
            names[i] = sprites[i].name;
            entries.Add((sprites[i].name + ".png", sprites[i].png));
        }
        entries.Insert(0, ("manifest.json", System.Text.Encoding.UTF8.GetBytes(Manifest(names))));
        return Zip(entries.ToArray());
    }

    /// <summary>An archive with exactly these entries (names taken as they stand, stored uncompressed).</summary>
    public static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Duplicate names are accepted here, which the test for repeated entries relies
                // on.
                var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return memory.ToArray();
    }

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
