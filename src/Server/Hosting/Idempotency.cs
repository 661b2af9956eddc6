using System.Data.Common;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// Runs a granting or charging change in one transaction that first locks the player's row
/// (<see cref="PlayerLock"/>), so the change's checks hold under concurrent calls. With an Idempotency-Key, the first
/// successful answer is stored with the change (same transaction) for 24 hours, and repeats of
/// the key from the same account answer it without running the change again. The key's row is
/// read once the player's lock is held and written with the answer, after the change. Two
/// concurrent repeats cannot both apply: the second waits for the lock and then finds the first
/// one's answer; should two ever both miss it, the second's insert of the key fails, the whole
/// transaction with it, and the retry reads the stored answer. Failed attempts store nothing, so
/// they may be retried with the same key.
/// </summary>
public sealed class Idempotency(Database db)
{
    public const long LifetimeMs = 24L * 60 * 60 * 1000;

    private const string LockAndFind =
        "SELECT p.id, i.created_at, i.answer FROM players p LEFT JOIN idempotency i ON i.player_id = p.id AND i.key = @k WHERE p.id = @p";

    private const string Find = "SELECT created_at, answer FROM idempotency WHERE player_id = @p AND key = @k";

    /// <summary>
    /// Locks the player's row and reads the key's row. SQLite runs one writer at a time, so there
    /// both are one statement. A PostgreSQL statement reads as of its own start: the key is read
    /// by a statement of its own after the lock, so a repeat that waited for the lock sees the
    /// first call's answer (in the same statement as the lock it would run the change again, and
    /// a change that checks what the first call used up would fail instead of answering).
    /// </summary>
    private static async Task<(long? StoredAt, string? Answer)> LockAndFindAsync(DbConnection c, DbTransaction tx, string player, string key)
    {
        static (long?, string?) Read(DbDataReader r, int at) => (r.IsDBNull(at) ? null : r.GetInt64(at), r.NullableString(at + 1));
        if (PlayerLock.IsSqlite(c))
        {
            var both = await c.ListAsync(tx, LockAndFind, r => Read(r, 1), ("@k", key), ("@p", player));
            return both.Count > 0 ? both[0] : throw new ApiException(ApiError.AccountNotFound);
        }
        await PlayerLock.LockAsync(c, tx, player);
        var found = await c.ListAsync(tx, Find, r => Read(r, 0), ("@p", player), ("@k", key));
        return found.Count > 0 ? found[0] : (null, null);
    }

    public async Task<object> RunAsync(ApiCall call, Func<DbConnection, DbTransaction, Task<object>> change)
    {
        string? key = call.IdempotencyKey;
        string player = call.PlayerId;
        if (key is null) return await db.WriteForPlayerAsync(player, change);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await db.WriteAsync<object>(async (c, tx) =>
                {
                    long now = call.NowMs;
                    var (storedAt, stored) = await LockAndFindAsync(c, tx, player, key);
                    if (storedAt > now - LifetimeMs && stored is not null) return new RawJson(stored);
                    // An expired key is taken over, unless another call took it over meanwhile.
                    if (storedAt is { } old && await c.ExecAsync(tx, "DELETE FROM idempotency WHERE player_id = @p AND key = @k AND created_at = @old",
                            ("@p", player), ("@k", key), ("@old", old)) == 0)
                        throw new KeyTakenMeanwhile();
                    object result = await change(c, tx);
                    string json = Json.Serialize(result);
                    await c.ExecAsync(tx, "INSERT INTO idempotency (player_id, key, created_at, status, answer) VALUES (@p, @k, @t, 200, @a)",
                        ("@p", player), ("@k", key), ("@t", now), ("@a", json));
                    return new RawJson(json);
                });
            }
            catch (Exception e) when (attempt < 3 && (e is KeyTakenMeanwhile || db.IsUniqueViolation(e)))
            {
                // A concurrent request with the same key committed first; read its answer.
                call.BoardUpdates.Clear();
            }
        }
    }

    private sealed class KeyTakenMeanwhile : Exception;
}
