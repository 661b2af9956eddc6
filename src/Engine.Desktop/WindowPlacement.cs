using System.Globalization;
using System.Text.Json;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Where the window was and how large, and whether it was full screen, kept in a small file so the
/// next start opens it the same way. A missing, unreadable or absurd file gives the defaults;
/// <see cref="ScreenFit"/> brings one that no longer lies on the screen back onto it.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const int MinimumSize = 180;

    /// <summary>Null when nothing usable was saved.</summary>
    public static WindowPlacement? Load(string path, Action<string>? log = null)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > 4096) { log?.Invoke($"Window: ignoring {path} (too large)"); return null; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            int Int(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : int.MinValue;
            int x = Int("x"), y = Int("y"), w = Int("width"), h = Int("height");
            bool full = root.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
            if (w < MinimumSize || h < MinimumSize || w > 16384 || h > 16384 || x == int.MinValue || y == int.MinValue)
            {
                log?.Invoke($"Window: ignoring {path} (no usable size)");
                return null;
            }
            return new WindowPlacement(x, y, w, h, full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            log?.Invoke($"Window: ignoring {path} ({ex.Message})");
            return null;
        }
    }

    public void Save(string path, Action<string>? log = null)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string json = string.Create(CultureInfo.InvariantCulture,
                $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullScreen\":{(FullScreen ? "true" : "false")}}}\n");
            string temp = path + ".tmp";
            File.WriteAllText(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Window: could not save {path}: {ex.Message}");
        }
    }
}
