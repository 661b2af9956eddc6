using System.Data.Common;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// Runs a granting or charging change in one transaction that first locks the player's row
/// (<see cref="PlayerLock"/>), so the change's checks hold under concurrent calls. With an Idempotency-Key, the first
/// successful answer is stored with the change (same transaction) for 24 hours, and repeats of
/// the key from the same account answer it without running the change again. The key's row is
/// written before the change, so two concurrent repeats cannot both apply: the second waits for
/// the first (the database's lock on the key) and then finds its answer. Failed attempts store
/// nothing, so they may be retried with the same key.
/// </summary>
public sealed class Idempotency(Database db)
{
    public const long LifetimeMs = 24L * 60 * 60 * 1000;

    public async Task<object> RunAsync(ApiCall call, Func<DbConnection, DbTransaction, Task<object>> change)
    {
        string? key = call.IdempotencyKey;
        string player = call.PlayerId;
        if (key is null) return await db.WriteForPlayerAsync(player, change);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await db.WriteForPlayerAsync<object>(player, async (c, tx) =>
                {
                    long now = call.NowMs;
                    // The usual case, a new key, in one statement; a known key is read and answered or replaced.
                    if (await c.ExecAsync(tx, "INSERT INTO idempotency (player_id, key, created_at) VALUES (@p, @k, @t) ON CONFLICT (player_id, key) DO NOTHING",
                            ("@p", player), ("@k", key), ("@t", now)) == 0)
                    {
                        var stored = await c.ListAsync(tx, "SELECT created_at, answer FROM idempotency WHERE player_id = @p AND key = @k",
                            r => (r.GetInt64(0), r.NullableString(1)), ("@p", player), ("@k", key));
                        if (stored.Count > 0 && stored[0].Item1 > now - LifetimeMs && stored[0].Item2 is { } answer)
                            return new RawJson(answer);
                        await c.ExecAsync(tx, "DELETE FROM idempotency WHERE player_id = @p AND key = @k", ("@p", player), ("@k", key));
                        await c.ExecAsync(tx, "INSERT INTO idempotency (player_id, key, created_at) VALUES (@p, @k, @t)",
                            ("@p", player), ("@k", key), ("@t", now));
                    }
                    object result = await change(c, tx);
                    string json = Json.Serialize(result);
                    await c.ExecAsync(tx, "UPDATE idempotency SET status = 200, answer = @a WHERE player_id = @p AND key = @k",
                        ("@a", json), ("@p", player), ("@k", key));
                    return new RawJson(json);
                });
            }
            catch (Exception e) when (attempt < 3 && db.IsUniqueViolation(e))
            {
                // A concurrent request with the same key committed first; read its answer.
                call.BoardUpdates.Clear();
            }
        }
    }
}
