using System.Security.Cryptography;

namespace SprigoRecycle.Engine.Services;

/// <summary>
/// The device's unique identifier: made once as 32 random hex digits and kept in "device-id" in the
/// data folder; an override (for example <c>--device-id</c>) wins and is not stored.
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
                if (IsValid(existing)) return existing;
                log?.Warn("Stored device id is unreadable; making a new one.");
            }
        }
        catch (IOException ex)
        {
            log?.Warn($"Stored device id could not be read ({ex.Message}); making a new one.");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }

    private static bool IsValid(string id)
    {
        if (id.Length is < 8 or > 128) return false;
        foreach (var c in id) if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }
}
