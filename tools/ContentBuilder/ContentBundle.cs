using System.IO.Compression;
using System.Text.Json;

namespace SprigoRecycle.Tools.ContentBuilder;

/// <summary>
/// Writes the downloadable content bundle: a zip holding manifest.json and one PNG per sprite,
/// every entry a plain file name at the root of the archive.
/// </summary>
public static class ContentBundle
{
    // a fixed entry time keeps the archive byte-for-byte the same on every run
    static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string path, IReadOnlyList<SpriteEntry> sprites)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var manifest = zip.CreateEntry("manifest.json", CompressionLevel.Optimal);
        manifest.LastWriteTime = EntryTime;
        using (var s = manifest.Open())
        using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("Format", 1);
            w.WriteStartArray("Sprites");
            foreach (var e in sprites)
            {
                w.WriteStartObject();
                w.WriteString("Name", e.Name);
                w.WriteString("File", e.File);
                w.WriteNumber("Width", e.Width);
                w.WriteNumber("Height", e.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        foreach (var e in sprites)
        {
            if (e.File.Contains('/') || e.File.Contains('\\') || e.File.Contains("..")) throw new InvalidOperationException("bundle entry must be a plain file name: " + e.File);
            // PNGs are already compressed
            var entry = zip.CreateEntry(e.File, CompressionLevel.NoCompression);
            entry.LastWriteTime = EntryTime;
            using var s = entry.Open();
            s.Write(e.Png);
        }
    }
}
