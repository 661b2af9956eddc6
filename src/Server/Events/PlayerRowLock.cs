using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Events;

public static class PlayerRowLock
{
    /// <summary>
    /// Takes the player's row lock for the rest of the transaction (an update that changes
    /// nothing), so a player's checks and writes run one after another.
    /// </summary>
    public static Task LockAsync(DbConnection c, DbTransaction tx, string player) =>
        c.ExecAsync(tx, "UPDATE players SET data_version = data_version WHERE id = @p", ("@p", player));
}
