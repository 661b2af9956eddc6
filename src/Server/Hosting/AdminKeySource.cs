using System.Text;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// Where the admin key comes from: the environment (Admin__Key) or a file (Admin:KeyFile), never
/// the command line, where every user of the machine can read it in the process list.
/// </summary>
public static class AdminKeySource
{
    public const int MinimumBytes = 32;

    /// <summary>True when the process's own arguments (what ps shows) set the admin key.</summary>
    public static bool OnProcessCommandLine(IEnumerable<string> args) =>
        args.Any(a =>
        {
            string name = a.TrimStart('-', '/').Split('=', 2)[0];
            return name.Equals("Admin:Key", StringComparison.OrdinalIgnoreCase) || name.Equals("Admin__Key", StringComparison.OrdinalIgnoreCase);
        });

    public static string? Read(IConfiguration config)
    {
        string? key = config["Admin:Key"];
        string? file = config["Admin:KeyFile"];
        if (OnProcessCommandLine(Environment.GetCommandLineArgs()))
            throw new SettingsException("The admin key was given on the command line, where the process list shows it. " +
                                        "Pass it as the environment variable Admin__Key, or put it in a file and pass --Admin:KeyFile=PATH.");
        if (!string.IsNullOrWhiteSpace(key) && !string.IsNullOrWhiteSpace(file))
            throw new SettingsException("Both Admin:Key and Admin:KeyFile are set; set only one.");
        if (!string.IsNullOrWhiteSpace(file))
        {
            try { key = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new SettingsException($"Admin:KeyFile {file}: can't read the file: {e.Message}");
            }
            if (string.IsNullOrWhiteSpace(key)) throw new SettingsException($"Admin:KeyFile {file}: the file is empty.");
        }
        if (string.IsNullOrWhiteSpace(key)) return null;
        key = key.Trim();
        int bytes = Encoding.UTF8.GetByteCount(key);
        if (bytes < MinimumBytes)
            throw new SettingsException($"The admin key is {bytes} bytes long; it must be at least {MinimumBytes}. " +
                                        "Make one with: openssl rand -base64 32");
        return key;
    }
}
