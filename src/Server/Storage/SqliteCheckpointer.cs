using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// Copies SQLite's write-ahead log back into the database file, on a thread of its own (a
/// checkpoint waits for the disk, and a thread-pool thread blocked on it is one fewer for the
/// requests). Left to SQLite, the writer whose commit passes 1,000 log pages would do it while
/// every other writer waits for it. Here the copying happens beside the writers (a passive
/// checkpoint blocks nobody), repeated while they add much meanwhile. The log starts over at its
/// beginning only when a write transaction begins with the log copied completely: once the log
/// holds its restart size (<c>Storage:SqliteLogRestartMegabytes</c>), the last few are copied between two write
/// transactions, on the writer's connection with the writers held off. That pause costs two waits
/// for the disk, so it comes once per restart size of log, not once per round.
/// </summary>
internal sealed class SqliteCheckpointer
{
    /// <summary>Pages left uncopied that a pass beside the writers is repeated for.</summary>
    private const int CatchUpPages = 256;

    private const int MaxPasses = 4;

    /// <summary>
    /// How much less the copying thread gets of a busy core than the requests' threads: the copy
    /// is never urgent until the log's restart size, and on a server's only core it otherwise
    /// took its turn in the middle of a commit group, with 64 callers waiting for it.
    /// </summary>
    private const int CopierNiceness = 10;

    private readonly SqliteStorage _storage;
    private readonly TimeSpan _interval;
    private readonly string _file;

    /// <summary>Log pages past which the log is started over (by default 65,536 pages of 4 KB: 256 MB).</summary>
    private readonly int _restartPages;

    public SqliteCheckpointer(SqliteStorage storage, string file, TimeSpan interval, int restartPages)
    {
        _restartPages = restartPages;
        _storage = storage;
        _file = file;
        _interval = interval;
    }

    /// <summary>The copying thread's name, as the operating system lists it.</summary>
    public const string ThreadName = "sqlite-log-copy";

    public Task Start(CancellationToken stop)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Loop(stop);
                ended.SetResult();
            }
            catch (Exception e)
            {
                ended.SetException(e);
            }
        })
        { IsBackground = true, Name = ThreadName };
        thread.Start();
        return ended.Task;
    }

    private void Loop(CancellationToken stop)
    {
        BackgroundPriority.Lower(CopierNiceness);
        try
        {
            while (!stop.WaitHandle.WaitOne(_interval))
            {
                if (!File.Exists(_file)) continue;
                try
                {
                    Round(stop);
                }
                catch (SqliteException)
                {
                    // The file is busy with another process, or the disk failed: the next round tries again.
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>One round: copy beside the writers, then start the log over if it has grown past its size.</summary>
    public void Round(CancellationToken stop)
    {
        LogState state;
        long began = Stopwatch.GetTimestamp();
        using (var reader = _storage.OpenReader())
        {
            state = Passive(reader);
            for (int pass = 1; pass < MaxPasses && state.Left > CatchUpPages; pass++) state = Passive(reader);
        }
        _storage.Metrics?.CheckpointDuration.WithLabels("passive").Observe(Stopwatch.GetElapsedTime(began).TotalSeconds);
        // Even a log copied completely is started over only by a writer that began after the
        // copy; with writers back to back there is no such moment unless they are held off.
        if (state.Pages < _restartPages) return;
        using (var writer = _storage.OpenForWriteBlocking(stop))
        {
            began = Stopwatch.GetTimestamp(); // the writers are held off from here
            Passive(writer);
        }
        _storage.Metrics?.CheckpointDuration.WithLabels("restart").Observe(Stopwatch.GetElapsedTime(began).TotalSeconds);
    }

    /// <summary>Pages in the log, and how many of them are not yet copied (-1 for both when not in WAL mode, or busy).</summary>
    private readonly record struct LogState(long Pages, long Left);

    private static LogState Passive(SqliteLease c)
    {
        try
        {
            using var cmd = c.Inner.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return new LogState(-1, -1);
            long pages = r.GetInt64(1), copied = r.GetInt64(2);
            return pages < 0 ? new LogState(-1, -1) : new LogState(pages, pages - copied);
        }
        catch (SqliteException)
        {
            // Not in WAL mode yet, or busy with another process: the next round tries again.
            return new LogState(-1, -1);
        }
    }
}
