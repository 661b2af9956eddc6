using System.Data.Common;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// The rule of every check-then-write on one player's money, statistics, inventory, progress,
/// attempts or prizes: lock the player's row first, in the transaction that checks and writes.
/// Calls of one player then run one after the other from the lock on, so a check (a daily cap, a
/// run window, a count of earlier revives) always sees the writes of the call before it. On
/// PostgreSQL that is <c>SELECT ... FOR UPDATE</c> (READ COMMITTED reads afresh after the wait);
/// SQLite writers already run one at a time, so there the lock is only the existence check.
/// Take it before any other row of the player, so two transactions never wait on each other.
/// </summary>
public static class PlayerLock
{
    /// <summary>Locks the player's row; throws 404 AccountNotFound when there is no such player.</summary>
    public static async Task LockAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        if (!await TryLockAsync(c, tx, playerId)) throw new ApiException(ApiError.AccountNotFound);
    }

    /// <summary>Locks the player's row; false when there is no such player.</summary>
    public static async Task<bool> TryLockAsync(DbConnection c, DbTransaction tx, string playerId) =>
        await c.LongAsync(tx, IsSqlite(c) ? "SELECT 1 FROM players WHERE id = @p" : "SELECT 1 FROM players WHERE id = @p FOR UPDATE",
            ("@p", playerId)) is not null;

    /// <summary>A connection to SQLite, whose writers run one at a time (there the lock is only the existence check).</summary>
    public static bool IsSqlite(DbConnection c) => c is SqliteLease or Microsoft.Data.Sqlite.SqliteConnection;
}

public static class PlayerWrites
{
    /// <summary>Runs <paramref name="work"/> in one transaction that first locks the player's row (see <see cref="PlayerLock"/>).</summary>
    public static Task<T> WriteForPlayerAsync<T>(this Database db, string playerId, Func<DbConnection, DbTransaction, Task<T>> work) =>
        db.WriteAsync(async (c, tx) =>
        {
            await PlayerLock.LockAsync(c, tx, playerId);
            return await work(c, tx);
        });
}
