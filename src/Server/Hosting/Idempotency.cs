using System.Data.Common;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// Runs a granting or charging change in one transaction that first locks the player's row
/// (<see cref="PlayerLock"/>), so the change's checks hold under concurrent calls. With an Idempotency-Key, the first
/// successful answer is stored with the change (same transaction) for 24 hours, and repeats of
/// the key from the same account answer it without running the change again. The lock and the
/// look-up of the key are one statement; the key's row is written with the answer, after the
/// change. Two concurrent repeats cannot both apply: the second waits for the player's lock, and
/// should it still have missed the first one's row (on PostgreSQL a statement reads as of its own
/// start, and this one began before the wait), its own insert of the key fails, the whole
/// transaction with it, and the retry reads the stored answer. Failed attempts store nothing, so
/// they may be retried with the same key.
/// </summary>
public sealed class Idempotency(Database db)
{
    public const long LifetimeMs = 24L * 60 * 60 * 1000;

    private const string LockAndFind =
        "SELECT p.id, i.created_at, i.answer FROM players p LEFT JOIN idempotency i ON i.player_id = p.id AND i.key = @k WHERE p.id = @p";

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
                    var found = await c.ListAsync(tx, PlayerLock.Locking(c, LockAndFind, "p"),
                        r => (r.IsDBNull(1) ? (long?)null : r.GetInt64(1), r.NullableString(2)), ("@k", key), ("@p", player));
                    if (found.Count == 0) throw new ApiException(ApiError.AccountNotFound);
                    var (storedAt, stored) = found[0];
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
