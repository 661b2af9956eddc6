using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace SprigoRecycle.Server.Storage;

public sealed class SqliteStorage : IStorage
{
    private readonly string _connectionString;

    public SqliteStorage(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            DefaultTimeout = 30, // seconds: also how long a writer waits for the lock
            Mode = SqliteOpenMode.ReadWriteCreate,
        };
        _connectionString = b.ToString();
        var dir = Path.GetDirectoryName(Path.GetFullPath(b.DataSource));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    public string Provider => "Sqlite";

    /// <summary>The physical connections (the pool keeps them across opens) whose settings are made.</summary>
    private readonly ConditionalWeakTable<sqlite3, object> _prepared = new();

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        var handle = c.Handle!;
        if (!_prepared.TryGetValue(handle, out _))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
            _prepared.AddOrUpdate(handle, this);
        }
        return c;
    }

    public IReadOnlyList<string> MigrationStatements(int version) => Schema.For(version, sqlite: true);

    public bool IsUniqueViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555;

    public bool IsCheckViolation(DbException e) =>
        e is SqliteException s && s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode == 275;
}
