using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// SQLite over its own small pool of open connections (<see cref="SqliteLease"/>): each is set up
/// once when opened and keeps its prepared statements while it waits for the next request.
/// </summary>
public sealed class SqliteStorage : IStorage, IDisposable
{
    /// <summary>Open connections kept waiting; more than this at once are closed when given back.</summary>
    public const int MaxIdle = 64;

    private readonly string _connectionString;
    private readonly ConcurrentBag<SqliteLease> _idle = new();
    private volatile bool _disposed;

    public SqliteStorage(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = false, // pooled here, with the prepared statements
            DefaultTimeout = 30, // seconds: also how long a writer waits for the lock
            Mode = SqliteOpenMode.ReadWriteCreate,
        };
        _connectionString = b.ToString();
        var dir = Path.GetDirectoryName(Path.GetFullPath(b.DataSource));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    public string Provider => "Sqlite";

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idle.TryTake(out var lease))
        {
            var c = new SqliteConnection(_connectionString);
            await c.OpenAsync(ct);
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
                await cmd.ExecuteNonQueryAsync(ct);
            }
            lease = new SqliteLease(this, c);
        }
        lease.MarkLent();
        return lease;
    }

    internal void GiveBack(SqliteLease lease)
    {
        // A connection left inside a transaction (or broken) is not lent again.
        bool reusable = !_disposed && lease.Inner.State == System.Data.ConnectionState.Open
                        && lease.Inner.Handle is { } h && SQLitePCL.raw.sqlite3_get_autocommit(h) != 0
                        && _idle.Count < MaxIdle;
        if (reusable) _idle.Add(lease);
        else lease.CloseForGood();
    }

    public IReadOnlyList<string> MigrationStatements(int version) => Schema.For(version, sqlite: true);

    public bool IsUniqueViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555;

    public bool IsCheckViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode == 275;

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var lease)) lease.CloseForGood();
    }
}
