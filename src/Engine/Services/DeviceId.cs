using System.Security.Cryptography;

namespace SprigoRecycle.Engine.Services;

/// <summary>
/// The device's unique identifier: made once as 32 random hex digits and kept in "device-id" in the
/// data folder, readable by its owner only (it logs the player in); an override (for example
/// <c>--device-id</c>) wins and is not stored.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(DataFolder folder, string? overrideId = null, ILog? log = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideId)) return overrideId.Trim();
        var path = folder.PathFor(FileName);
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (IsValid(existing))
                {
                    RestrictToOwner(path);
                    return existing;
                }
                log?.Warn("Stored device id is unreadable; making a new one.");
            }
        }
        catch (IOException ex)
        {
            log?.Warn($"Stored device id could not be read ({ex.Message}); making a new one.");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        WritePrivately(path, id);
        return id;
    }

    /// <summary>Writes a fresh owner-only temporary file beside <paramref name="path"/> and moves it into place.</summary>
    private static void WritePrivately(string path, string text)
    {
        var temp = path + ".tmp";
        File.Delete(temp); // a left-over one may carry a looser mode
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>A file written before it was kept private gets the owner-only mode.</summary>
    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~owner) != 0) File.SetUnixFileMode(path, owner);
    }

    private static bool IsValid(string id)
    {
        if (id.Length is < 8 or > 128) return false;
        foreach (var c in id) if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }
}
