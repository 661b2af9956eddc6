/*
 * Two implementations of one logging contract: one collects entries in a list, the other appends
 * lines to a file. In both, the public methods only pick a level and build the text, then pass it
 * to one private method that takes the instance's lock, so calls from several threads cannot mix.
 * An exception is logged as its ToString text, with the context in front when given.
 */
namespace SprigoRecycle.Engine.Services;

public enum LogLevel { Info, Warn, Error }

/// <summary>The game's diagnostic log. Never pass credentials to it.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
    /// <summary>Logs an exception with its stack.</summary>
    void Error(Exception exception, string? context = null);
}

/// <summary>A log that keeps its lines in memory (tests read <see cref="Entries"/>).</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<(LogLevel level, string message)> _entries = new();

    public IReadOnlyList<(LogLevel level, string message)> Entries
    {
        // Copies the list under the lock, so a caller can enumerate the result while other threads
        // go on logging.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public int ErrorCount
    {
        get { lock (_gate) return _entries.Count(e => e.level == LogLevel.Error); }
    }

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Warn(string message) => Add(LogLevel.Warn, message);
    public void Error(string message) => Add(LogLevel.Error, message);
    public void Error(Exception exception, string? context = null) => Add(LogLevel.Error, context is null ? exception.ToString() : $"{context}: {exception}");

    private void Add(LogLevel level, string message)
    {
        lock (_gate) _entries.Add((level, message));
    }
}

/// <summary>
/// Appends timestamped lines to a file (by default "log.txt" in the data folder), flushed per line,
/// and optionally echoes them to standard error.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly bool _echo;

    public FileLog(string path, bool echoToStderr = false)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Append keeps the lines of earlier runs, and the sharing mode lets others open the file
        // while it is in use here.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _echo = echoToStderr;
        FilePath = path;
    }

    public string FilePath { get; }

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);
    public void Error(Exception exception, string? context = null) => Write("ERROR", context is null ? exception.ToString() : $"{context}: {exception}");

    private void Write(string level, string message)
    {
        // A message with line breaks, such as a stack trace, covers several lines of the file, and
        // only the first carries the time and level.
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        lock (_gate)
        {
            _writer.WriteLine(line);
            if (_echo) Console.Error.WriteLine(line);
        }
    }

    public void Dispose()
    {
        // Waits for a line in progress before closing the writer; log nothing afterwards.
        lock (_gate) _writer.Dispose();
    }
}
