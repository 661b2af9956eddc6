using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Engine.Content;

/// <summary>
/// Checks and reads a content bundle archive: a zip whose entries are all plain file names at its
/// root, with a "manifest.json" ({"Format":1,"Sprites":[{"Name","File","Width","Height"}]}) that
/// names one PNG entry per sprite. Nothing is extracted to disk; the pictures are read into memory
/// within the limits.
/// </summary>
public static class ContentBundleReader
{
    public const string ManifestName = "manifest.json";
    public const int SupportedFormat = 1;
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the archive in <paramref name="stream"/> (left open). Never throws for bad input.</summary>
    public static ContentBundleResult Read(Stream stream, uint version, ContentBundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        limits ??= ContentBundleLimits.Default;
        try
        {
            return ContentBundleResult.Success(ReadOrThrow(stream, version, limits), fromCache: false);
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException or NotSupportedException)
        {
            return ContentBundleResult.Failure(version, "The content bundle is not valid: " + ex.Message);
        }
    }

    /// <summary>True for a name that stays inside the folder it is placed in: no separators, no "..", no drive or root.</summary>
    public static bool IsPlainFileName(string name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name.Length > 255 || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name);
    }

    private static ContentBundle ReadOrThrow(Stream stream, uint version, ContentBundleLimits limits)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        var entries = zip.Entries;
        if (entries.Count > limits.MaxEntries) throw Invalid($"it holds {entries.Count} entries, more than {limits.MaxEntries}.");

        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in entries)
        {
            if (!IsPlainFileName(entry.FullName)) throw Invalid($"entry '{Printable(entry.FullName)}' is not a plain file name.");
            if (!byName.TryAdd(entry.FullName, entry)) throw Invalid($"entry '{Printable(entry.FullName)}' appears twice.");
            total += entry.Length;
            if (total > limits.MaxUncompressedBytes) throw Invalid($"its entries add up to more than {limits.MaxUncompressedBytes} bytes.");
        }

        if (!byName.TryGetValue(ManifestName, out var manifestEntry)) throw Invalid($"it has no {ManifestName}.");
        var manifest = JsonSerializer.Deserialize<BundleManifest>(ReadEntry(manifestEntry)) ?? throw Invalid("its manifest is empty.");
        if (manifest.Format != SupportedFormat) throw Invalid($"manifest format {manifest.Format} is not {SupportedFormat}.");
        if (manifest.Sprites is null) throw Invalid("its manifest lists no sprites.");

        var pngs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, entry) in byName)
        {
            if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            var bytes = ReadEntry(entry);
            if (!bytes.AsSpan().StartsWith(PngSignature)) throw Invalid($"entry '{Printable(name)}' is not a PNG file.");
            pngs[name] = bytes;
        }

        var sprites = new Dictionary<string, BundleSprite>(StringComparer.Ordinal);
        foreach (var sprite in manifest.Sprites)
        {
            if (sprite is null || string.IsNullOrEmpty(sprite.Name)) throw Invalid("its manifest lists a sprite without a name.");
            var label = Printable(sprite.Name);
            if (string.IsNullOrEmpty(sprite.File) || !pngs.TryGetValue(sprite.File, out var png))
                throw Invalid($"sprite '{label}' names no PNG entry of the archive.");
            if (sprite.Width <= 0 || sprite.Height <= 0) throw Invalid($"sprite '{label}' has no size.");
            if (!sprites.TryAdd(sprite.Name, new BundleSprite(png, sprite.Width, sprite.Height))) throw Invalid($"sprite '{label}' is listed twice.");
        }
        return new ContentBundle(version, sprites);
    }

    /// <summary>Reads an entry whole, refusing one whose data runs past (or short of) its declared size.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var buffer = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(buffer);
        if (s.ReadByte() >= 0) throw Invalid($"entry '{Printable(entry.FullName)}' is larger than it declares.");
        return buffer;
    }

    private static InvalidDataException Invalid(string why) => new(why);

    // entry names come from outside: keep them short and free of control characters in messages
    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 80));
        foreach (var c in text)
        {
            if (sb.Length >= 80) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    private sealed class BundleManifest
    {
        public int Format { get; set; }
        public List<ManifestSprite?>? Sprites { get; set; }
    }

    private sealed class ManifestSprite
    {
        public string? Name { get; set; }
        public string? File { get; set; }
        public int Width { get; set; }
        public int Height { get; set; }
    }
}
