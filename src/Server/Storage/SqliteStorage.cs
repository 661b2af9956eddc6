using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// SQLite over its own small pool of open connections (<see cref="SqliteLease"/>): each is set up
/// once when opened and keeps its prepared statements while it waits for the next request.
/// </summary>
public sealed class SqliteStorage : IStorage, IDisposable, IAsyncDisposable
{
    /// <summary>How often the write-ahead log is copied back into the database file, unless set otherwise (see <see cref="SqliteCheckpointer"/>).</summary>
    public static readonly TimeSpan DefaultCheckpointInterval = TimeSpan.FromMilliseconds(100);

    private readonly TimeSpan _checkpointInterval;

    /// <summary>Open connections kept waiting; more than this at once are closed when given back.</summary>
    public const int MaxIdle = 64;

    private readonly string _connectionString;
    private readonly ConcurrentBag<SqliteLease> _idle = new();
    private SqliteLease? _writer;
    private volatile bool _disposed;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _checkpoints;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly string _file;

    private readonly long _mmapBytes;

    /// <summary>The writer's page cache unless set otherwise (SQLite's own default is 2 MB). Not more: a
    /// commit after a page split walks the whole cache (a split renumbers its pages through the page
    /// past the 1 GB lock byte, and the commit then drops every cached page past the file's end by
    /// looking at each), so at 32 MB the walks cost more than the reads the larger cache saved.</summary>
    public const long DefaultWriterCacheBytes = 8L * 1024 * 1024;

    private readonly long _writerCacheKilobytes;

    /// <summary>Log pages past which the checkpointer starts the log over (see <see cref="SqliteCheckpointer"/>).</summary>
    public const int DefaultLogRestartPages = 65536;

    /// <summary>Log pages past which the writer's own commit would copy the log back: well past where the checkpointer starts it over.</summary>
    private readonly int _autoCheckpointPages;

    /// <summary>Bytes the log file is cut back to once started over: about the size it is started over at.</summary>
    private readonly long _journalSizeLimit;

    /// <param name="mmapBytes">How much of the file is read through a memory map: its pages count
    /// in the process's resident memory, so a big file's map is bounded.</param>
    /// <param name="logRestartPages">Log pages (4 KB) past which the log is started over, holding the writers off for it.</param>
    /// <param name="writerCacheBytes">The writer connection's page cache: the pages of the players writing lately, kept
    /// between writes (only that connection changes the file, so they stay valid), where reading them again would
    /// each be a read from the log or the file.</param>
    public SqliteStorage(string connectionString, long mmapBytes = 128L * 1024 * 1024, TimeSpan? checkpointInterval = null,
        int logRestartPages = DefaultLogRestartPages, long writerCacheBytes = DefaultWriterCacheBytes)
    {
        _writerCacheKilobytes = Math.Max(2048, writerCacheBytes / 1024);
        int restartPages = Math.Max(64, logRestartPages);
        _autoCheckpointPages = 2 * restartPages;
        _journalSizeLimit = (restartPages + 1024) * 4096L;
        _checkpointInterval = checkpointInterval is { } t && t > TimeSpan.Zero ? t : DefaultCheckpointInterval;
        _mmapBytes = Math.Max(0, mmapBytes);
        var b = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = false, // pooled here, with the prepared statements
            DefaultTimeout = 30, // seconds: also how long a writer waits for the lock
            Mode = SqliteOpenMode.ReadWriteCreate,
        };
        _connectionString = b.ToString();
        var dir = Path.GetDirectoryName(Path.GetFullPath(b.DataSource));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = Path.GetFullPath(b.DataSource);
        _checkpoints = new SqliteCheckpointer(this, _file, _checkpointInterval, restartPages).Start(_stop.Token);
    }

    public string Provider => "Sqlite";

    /// <summary>Where the checkpointer reports how long its copies took, when set.</summary>
    public Observability.ServerMetrics? Metrics { get; init; }

    public Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        return Task.FromResult<DbConnection>(OpenReader());
    }

    /// <summary>A reading connection: a kept one, else a new one (opening a SQLite file waits on nothing to await).</summary>
    internal SqliteLease OpenReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idle.TryTake(out var lease)) lease = NewLease(forWrites: false);
        lease.MarkLent();
        return lease;
    }

    /// <summary>The writer's connection, waited for on a thread that may block (the checkpointer's own).</summary>
    internal SqliteLease OpenForWriteBlocking(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _writeGate.Wait(ct);
        return LendWriter();
    }

    /// <summary>Lends the kept writer connection (or a new one) to the holder of the write gate.</summary>
    private SqliteLease LendWriter()
    {
        try
        {
            var lease = Interlocked.Exchange(ref _writer, null) ?? NewLease(forWrites: true);
            lease.MarkLent();
            return lease;
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    /// <summary>
    /// The connection kept for write transactions (the caller lets one writer in at a time): as
    /// the only connection that changes the file, its page cache stays valid between writes,
    /// where a reader's is dropped after every change.
    /// </summary>
    public async Task<DbConnection> OpenForWriteAsync(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // SQLite has one writer at a time: waiting here, asynchronously, is cheaper than every
        // other writer sleeping in SQLite's busy handler. Other processes on the same file still
        // meet the busy timeout.
        await _writeGate.WaitAsync(ct);
        return LendWriter();
    }

    private SqliteLease NewLease(bool forWrites)
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            // mmap: pages are read from the mapped file instead of being copied into each connection's cache
            // (up to the map's size; beyond it they are read into the cache).
            cmd.CommandText = "PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA mmap_size=" + _mmapBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; PRAGMA journal_size_limit=" + _journalSizeLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";"
                              + (forWrites ? " PRAGMA wal_autocheckpoint=" + _autoCheckpointPages.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" // a bound only: checkpoints come from the checkpointer
                                  + " PRAGMA cache_size=-" + _writerCacheKilobytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" : "");
            cmd.ExecuteNonQuery();
        }
        return new SqliteLease(this, c, forWrites);
    }

    internal void GiveBack(SqliteLease lease)
    {
        // A connection left inside a transaction (or broken) is not lent again.
        bool reusable = !_disposed && lease.Inner.State == System.Data.ConnectionState.Open
                        && lease.Inner.Handle is { } h && SQLitePCL.raw.sqlite3_get_autocommit(h) != 0;
        if (lease.ForWrites)
        {
            if (!reusable || Interlocked.CompareExchange(ref _writer, lease, null) is not null) lease.CloseForGood();
            _writeGate.Release();
        }
        else if (reusable && _idle.Count < MaxIdle) _idle.Add(lease);
        else lease.CloseForGood();
    }

    public bool IsSqlite => true;

    public bool IsUniqueViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555;

    public bool IsCheckViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode == 275;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _checkpoints;
        Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _disposed = true;
        while (_idle.TryTake(out var lease)) lease.CloseForGood();
        Interlocked.Exchange(ref _writer, null)?.CloseForGood();
    }
}
