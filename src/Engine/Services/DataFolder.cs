namespace SprigoRecycle.Engine.Services;

/// <summary>
/// The game's persistent data folder: the one asked for (the game's <c>--data-dir</c>) when given, else
/// $XDG_DATA_HOME/SprigoRecycle, else ~/.local/share/SprigoRecycle. Created on first use.
/// </summary>
public sealed class DataFolder
{
    public const string AppFolderName = "SprigoRecycle";

    public DataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public static DataFolder Resolve(string? requested, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(requested)) return new DataFolder(requested);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return new DataFolder(System.IO.Path.Combine(xdg, AppFolderName));
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DataFolder(System.IO.Path.Combine(home, ".local", "share", AppFolderName));
    }

    /// <summary>A fresh folder under the system temp folder (tests).</summary>
    public static DataFolder CreateTemporary() =>
        new(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sprigo-tests", Guid.NewGuid().ToString("N")));

    /// <summary>Makes sure the folder exists and returns its path.</summary>
    public string Ensure()
    {
        Directory.CreateDirectory(Path);
        return Path;
    }

    /// <summary>
    /// Full path of a file directly in the folder. A leading '/' is accepted ("/newsNotifications.erd");
    /// names with folder parts or ".." are refused so a name can never point outside the folder.
    /// </summary>
    public string PathFor(string fileName)
    {
        var name = fileName.TrimStart('/', '\\');
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(['/', '\\']) >= 0 || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Ensure(), name);
    }

    public override string ToString() => Path;
}
