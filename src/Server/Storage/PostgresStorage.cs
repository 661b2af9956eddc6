/*
 * Opens every PostgreSQL connection, for reading or writing, from one data source that lives until
 * Dispose, and tells callers which constraint a database exception broke.
 */
using System.Data.Common;
using Npgsql;

namespace SprigoRecycle.Server.Storage;

public sealed class PostgresStorage : IStorage, IDisposable
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresStorage(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public string Provider => "Postgres";

    public async Task<DbConnection> OpenAsync(CancellationToken ct) => await _dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// PostgreSQL takes many writers at once, so a writer needs no turn here; conflicts are settled
    /// by row locks.
    /// </summary>
    public Task<DbConnection> OpenForWriteAsync(CancellationToken ct) => OpenAsync(ct);

    public bool IsSqlite => false;

    public bool IsUniqueViolation(DbException e) => e is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation;

    public bool IsCheckViolation(DbException e) => e is PostgresException p && p.SqlState == PostgresErrorCodes.CheckViolation;

    public void Dispose() => _dataSource.Dispose();
}
