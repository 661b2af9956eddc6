using System.Data.Common;

namespace SprigoRecycle.Server.Storage;

public static class PlayerRowLock
{
    /// <summary>
    /// Locks the player's row for the rest of the transaction, so one player's check-then-write
    /// changes run one after another (PostgreSQL holds the row lock; SQLite has one writer).
    /// Call it before reading what the change checks.
    /// </summary>
    public static Task LockAsync(DbConnection c, DbTransaction tx, string playerId) =>
        c.ExecAsync(tx, "UPDATE players SET data_version = data_version WHERE id = @p", ("@p", playerId));
}
