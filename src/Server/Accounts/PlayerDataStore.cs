using System.Data.Common;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts;

public sealed record DataRecord(string Value);

/// <summary>Per-player text values: at most <see cref="MaxKeys"/> keys of at most <see cref="MaxValueBytes"/> each.</summary>
public static class PlayerDataStore
{
    public const int MaxKeys = 100;
    public const int MaxValueBytes = 10 * 1024;

    private static ApiException LimitReached(string field, string problem) =>
        new(new ApiError(400, "DataLimitReached", ErrorCodes.DataLimitReached, $"Player data limit reached: {field} {problem}.",
            new Dictionary<string, string[]> { [field] = [problem] }));

    public static Task<Dictionary<string, DataRecord>> AllAsync(DbConnection c, DbTransaction? tx, string playerId) =>
        c.ReadResultsAsync(tx, AllSql, ReadAllAsync, ("@p", playerId));

    /// <summary>The rows of <see cref="AllSql"/> at the reader's current result.</summary>
    public static async Task<Dictionary<string, DataRecord>> ReadAllAsync(DbDataReader r)
    {
        var d = new Dictionary<string, DataRecord>(StringComparer.Ordinal);
        while (await r.ReadAsync()) d[r.GetString(0)] = new DataRecord(r.GetString(1));
        return d;
    }

    /// <summary>Every key and value of the player <c>@p</c>, in order of key.</summary>
    public const string AllSql = "SELECT key, value FROM player_data WHERE player_id = @p ORDER BY key";

    public static Task<string?> GetAsync(DbConnection c, DbTransaction? tx, string playerId, string key) =>
        c.TextAsync(tx, "SELECT value FROM player_data WHERE player_id = @p AND key = @k", ("@p", playerId), ("@k", key));

    /// <summary>
    /// A client's write: every value at most <see cref="MaxValueBytes"/> and the player's keys at
    /// most <see cref="MaxKeys"/> afterwards (400 DataLimitReached, and the caller's transaction
    /// rolls back). The server's own keys are written with <see cref="WriteAsync"/>, unchecked, so a
    /// player who fills the cap cannot stop a game-over save. Call it holding the player's row lock.
    /// </summary>
    public static async Task<long> WriteFromClientAsync(DbConnection c, DbTransaction tx, string playerId, IReadOnlyList<KeyValuePair<string, string?>> values)
    {
        foreach (var (key, value) in values)
            if (value is not null && System.Text.Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
                throw LimitReached("Data." + key, $"must be at most {MaxValueBytes} bytes");
        long version = await WriteAsync(c, tx, playerId, values);
        if (values.Any(v => v.Value is not null)
            && await c.LongAsync(tx, "SELECT COUNT(*) FROM player_data WHERE player_id = @p", ("@p", playerId)) > MaxKeys)
            throw LimitReached("Data", $"may hold at most {MaxKeys} keys in all");
        return version;
    }

    /// <summary>Writes the values (null deletes the key) and returns the player's new data version.</summary>
    public static async Task<long> WriteAsync(DbConnection c, DbTransaction tx, string playerId, IEnumerable<KeyValuePair<string, string?>> values)
    {
        foreach (var (key, value) in values)
        {
            if (value is null)
                await c.ExecAsync(tx, "DELETE FROM player_data WHERE player_id = @p AND key = @k", ("@p", playerId), ("@k", key));
            else
                await c.ExecAsync(tx,
                    "INSERT INTO player_data (player_id, key, value) VALUES (@p, @k, @v) ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value",
                    ("@p", playerId), ("@k", key), ("@v", value));
        }
        return await c.LongAsync(tx, "UPDATE players SET data_version = data_version + 1 WHERE id = @p RETURNING data_version", ("@p", playerId)) ?? 0;
    }
}
