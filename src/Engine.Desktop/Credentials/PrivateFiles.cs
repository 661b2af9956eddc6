using SprigoRecycle.Engine.Credentials;

namespace SprigoRecycle.Engine.Desktop.Credentials;

/// <summary>Files and folders that only the current user may read (owner-only modes on Unix).</summary>
internal static class PrivateFiles
{
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OwnerFolder);
        // an existing folder keeps the mode it was made with
        File.SetUnixFileMode(path, OwnerFolder);
    }

    /// <summary>Restricts one file to its owner.</summary>
    public static void Restrict(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return;
        if ((File.GetUnixFileMode(file) & ~OwnerFile) != 0) File.SetUnixFileMode(file, OwnerFile);
    }

    /// <summary>Restricts every file directly in <paramref name="folder"/> to its owner.</summary>
    public static void RestrictFilesIn(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if ((File.GetUnixFileMode(file) & ~OwnerFile) != 0) File.SetUnixFileMode(file, OwnerFile);
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a fresh temporary file beside <paramref name="path"/>,
    /// created owner-only, flushes it to disk and then replaces <paramref name="path"/> with it, so
    /// a crash mid-write leaves the previous file whole.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        // a left-over temp file may carry a looser mode; the new one must be created afresh
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
