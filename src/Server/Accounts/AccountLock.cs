using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts;

public sealed record LockedAccount(string PlayerId, string? Email, string? PasswordHash, long NameChanges);

public static class AccountLock
{
    /// <summary>
    /// Locks the player's row for the rest of the transaction (<see cref="PlayerLock"/>) and answers
    /// what the account's checks read. Null when there is no such player.
    /// </summary>
    public static async Task<LockedAccount?> LockAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        if (!await PlayerLock.TryLockAsync(c, tx, playerId)) return null;
        var rows = await c.ListAsync(tx, "SELECT id, email, password_hash, name_changes FROM players WHERE id = @p",
            r => new LockedAccount(r.GetString(0), r.NullableString(1), r.NullableString(2), r.GetInt64(3)), ("@p", playerId));
        return rows.Count == 0 ? null : rows[0];
    }
}
