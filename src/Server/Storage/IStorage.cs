using System.Data.Common;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// The one thing that differs between database engines: how to open a connection, the DDL of
/// each migration, and how constraint failures are recognised. Queries are shared plain SQL
/// with named parameters.
/// </summary>
public interface IStorage
{
    string Provider { get; }
    Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>A connection for one write transaction; the engine may let one writer in at a time.</summary>
    Task<DbConnection> OpenForWriteAsync(CancellationToken ct);
    bool IsSqlite { get; }
    bool IsUniqueViolation(DbException e);
    bool IsCheckViolation(DbException e);
}
