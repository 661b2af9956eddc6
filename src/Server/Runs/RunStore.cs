using System.Data.Common;
using System.Security.Cryptography;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Runs;

/// <summary>One run as the server keeps it: the seed it dealt, when it began, the revives paid in it, and whether it was saved.</summary>
public sealed record RunRow(string Id, string PlayerId, long Seed, long StartedAtMs, long Revives, long? HeldScore, long? SavedAtMs)
{
    public bool Saved => SavedAtMs is not null;
}

/// <summary>
/// The runs table. Every call here runs inside a transaction that has locked the player's row
/// first, so a run's revives and its save are counted one call after the other.
/// </summary>
public static class RunStore
{
    /// <summary>Runs begun but never saved are dropped once they are this old.</summary>
    public const long AbandonedAfterMs = 24L * 60 * 60 * 1000;

    private const string Columns = "id, player_id, seed, started_at, revives, held_score, saved_at";

    /// <summary>
    /// Begins a run for the player with a fresh id and a seed of the server's choosing. With
    /// <paramref name="opensWindow"/> it also opens the player's run window, which bounds saves
    /// without a record; a run dealt ahead of play (while the last one is still being saved) does not.
    /// </summary>
    public static async Task<RunRow> StartAsync(DbConnection c, DbTransaction tx, string playerId, long nowMs, bool opensWindow = true)
    {
        await c.ExecAsync(tx, "DELETE FROM runs WHERE player_id = @p AND saved_at IS NULL AND started_at < @old",
            ("@p", playerId), ("@old", nowMs - AbandonedAfterMs));
        var run = new RunRow(NewId(), playerId, NewSeed(), nowMs, 0, null, null);
        // Numbered per player, so "the run begun last" is plain even within one millisecond.
        await c.ExecAsync(tx, "INSERT INTO runs (id, player_id, number, seed, started_at) "
                              + "VALUES (@id, @p, (SELECT COALESCE(MAX(number), 0) + 1 FROM runs WHERE player_id = @p), @s, @t)",
            ("@id", run.Id), ("@p", playerId), ("@s", run.Seed), ("@t", nowMs));
        if (opensWindow) await c.ExecAsync(tx, "UPDATE players SET run_window_start = @t WHERE id = @p", ("@t", nowMs), ("@p", playerId));
        return run;
    }

    /// <summary>The player's run <paramref name="runId"/>, or with no id the run the player began last; null when there is none of theirs.</summary>
    public static async Task<RunRow?> FindAsync(DbConnection c, DbTransaction? tx, string playerId, string? runId)
    {
        var rows = runId is null
            ? await c.ListAsync(tx, $"SELECT {Columns} FROM runs WHERE player_id = @p ORDER BY number DESC LIMIT 1", Read, ("@p", playerId))
            : await c.ListAsync(tx, $"SELECT {Columns} FROM runs WHERE id = @id AND player_id = @p", Read, ("@id", runId), ("@p", playerId));
        return rows.Count > 0 ? rows[0] : null;
    }

    public static Task CountReviveAsync(DbConnection c, DbTransaction tx, RunRow run) =>
        c.ExecAsync(tx, "UPDATE runs SET revives = revives + 1 WHERE id = @id", ("@id", run.Id));

    public static Task HoldScoreAsync(DbConnection c, DbTransaction tx, RunRow run, long score) =>
        c.ExecAsync(tx, "UPDATE runs SET held_score = @s WHERE id = @id AND (held_score IS NULL OR held_score < @s)", ("@s", score), ("@id", run.Id));

    /// <summary>Marks the run saved with the record the server replayed and what the replay found (parameters under @{prefix}, see <see cref="SaveArguments"/>).</summary>
    public static string SaveSql(string prefix) =>
        $"UPDATE runs SET saved_at = @{prefix}t, simulation_version = @{prefix}v, score = @{prefix}s, time_played = @{prefix}tp, record = @{prefix}r WHERE id = @{prefix}id";

    public static (string, object?)[] SaveArguments(string prefix, RunRow run, ReplayedRun replay, byte[] record, long nowMs) =>
        [("@" + prefix + "t", nowMs), ("@" + prefix + "v", (long)replay.SimulationVersion), ("@" + prefix + "s", replay.Score),
         ("@" + prefix + "tp", replay.TimePlayedSeconds), ("@" + prefix + "r", record), ("@" + prefix + "id", run.Id)];

    /// <summary>A saved run's record and owner, for the operator.</summary>
    public static async Task<StoredRun?> GetStoredAsync(DbConnection c, DbTransaction? tx, string runId)
    {
        var rows = await c.ListAsync(tx,
            "SELECT id, player_id, started_at, saved_at, simulation_version, score, time_played, revives, record FROM runs WHERE id = @id",
            r => new StoredRun(r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3),
                r.IsDBNull(4) ? null : r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6),
                r.GetInt64(7), r.IsDBNull(8) ? null : (byte[])r.GetValue(8)),
            ("@id", runId));
        return rows.Count > 0 ? rows[0] : null;
    }

    private static RunRow Read(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4),
        r.IsDBNull(5) ? null : r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6));

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static long NewSeed() => RandomNumberGenerator.GetInt32(int.MaxValue);
}

public sealed record StoredRun(string Id, string PlayerId, long StartedAtMs, long? SavedAtMs, long? SimulationVersion, long? Score,
    long? TimePlayedSeconds, long Revives, byte[]? Record);
