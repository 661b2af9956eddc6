using System.Text;

namespace SprigoRecycle.Game.News;

/// <summary>
/// The registry's files: "SRNL", a format version, the entry count, then each entry's key
/// and flag. Files are read whole and checked for size, count and exact length; every write
/// goes to a temporary file that then replaces the old one, so a failed write leaves the
/// previous file as it was.
/// </summary>
internal static class NotificationFiles
{
    private static readonly byte[] Magic = "SRNL"u8.ToArray();
    private const int FormatVersion = 1;
    internal const int MaxEntries = 4096;
    internal const int MaxKeyLength = 1024;
    internal const long MaxFileBytes = 1 << 20;

    /// <summary>Called between writing the temporary file and replacing the old one (tests simulate failures here).</summary>
    internal static Action<string>? BeforeReplaceForTests
    {
        get => s_beforeReplace.Value;
        set => s_beforeReplace.Value = value;
    }

    // Per flow of control, so a test's simulated failure never reaches a test running beside it.
    private static readonly AsyncLocal<Action<string>?> s_beforeReplace = new();

    /// <summary>
    /// Reads a list. False when the file doesn't exist, or can't be read or decoded (then a
    /// message goes to <paramref name="log"/> and the caller treats the file as missing).
    /// </summary>
    public static bool TryRead(string path, Action<string> log, out List<NotificationEntry> entries)
    {
        entries = new List<NotificationEntry>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return false;
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                log($"Notifications: {Path.GetFileName(path)} is {length} bytes, more than a list can be; treated as missing");
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Notifications: {Path.GetFileName(path)} can't be read ({e.Message}); treated as missing");
            return false;
        }
        if (!TryDecode(bytes, out entries, out var problem))
        {
            log($"Notifications: {Path.GetFileName(path)} is damaged ({problem}); treated as missing");
            entries = new List<NotificationEntry>();
            return false;
        }
        return true;
    }

    /// <summary>Replaces the file with the list; false (and a message to <paramref name="log"/>) when that fails.</summary>
    public static bool TryWrite(string path, IReadOnlyList<NotificationEntry> entries, Action<string> log)
    {
        var temporary = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encode(entries));
                stream.Flush(flushToDisk: true);
            }
            BeforeReplaceForTests?.Invoke(path);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Notifications: {Path.GetFileName(path)} can't be written ({e.Message}); the previous file is kept");
            TryDelete(temporary);
            return false;
        }
    }

    internal static byte[] Encode(IReadOnlyList<NotificationEntry> entries)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(entries.Count);
            foreach (var entry in entries)
            {
                writer.Write(entry.key);
                writer.Write(entry.flag);
            }
        }
        return memory.ToArray();
    }

    internal static bool TryDecode(byte[] bytes, out List<NotificationEntry> entries, out string problem)
    {
        entries = new List<NotificationEntry>();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
                return Fail("not a notification list", out problem);
            int version = reader.ReadInt32();
            if (version != FormatVersion)
                return Fail($"format version {version}", out problem);
            int count = reader.ReadInt32();
            if (count < 0 || count > MaxEntries)
                return Fail($"{count} entries", out problem);
            for (int i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                if (key.Length > MaxKeyLength)
                    return Fail($"entry {i + 1} has a key of {key.Length} characters", out problem);
                byte flag = reader.ReadByte();
                if (flag > 1)
                    return Fail($"entry {i + 1} has flag byte {flag}", out problem);
                entries.Add(new NotificationEntry(key, flag == 1));
            }
            if (reader.BaseStream.Position != bytes.Length)
                return Fail($"{bytes.Length - reader.BaseStream.Position} bytes after the last entry", out problem);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
        {
            return Fail("cut short or malformed", out problem);
        }
        problem = "";
        return true;
    }

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is replaced by the next write.
        }
    }
}
