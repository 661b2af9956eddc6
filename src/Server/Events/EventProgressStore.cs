using System.Data.Common;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Events;

/// <summary>One player's record in one event. <see cref="Attempts"/> counts the runs since the last purchase.</summary>
public sealed record EventProgress(string Code, string Version, long JoinedAt, int Stage, int Attempts, int Runs, int Purchases, long? ClaimedAt);

/// <summary>
/// The server's own record of event progress, and its mirror in the per-player data
/// "GameEventsProgress" (the form the game reads at login), rewritten from these rows in the same
/// transaction as every change, so the game never sees a text it wrote itself.
/// </summary>
public static class EventProgressStore
{
    public const string DataKey = "GameEventsProgress";

    private const string Columns = "code, version, joined_at, stage, attempts, runs, purchases, claimed_at";

    private static EventProgress Map(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt64(2), (int)r.GetInt64(3), (int)r.GetInt64(4), (int)r.GetInt64(5),
            (int)r.GetInt64(6), r.IsDBNull(7) ? null : r.GetInt64(7));

    public static async Task<EventProgress?> GetAsync(DbConnection c, DbTransaction? tx, string player, GameEventDefinition ev)
    {
        var rows = await c.ListAsync(tx, $"SELECT {Columns} FROM event_progress WHERE player_id = @p AND code = @c AND version = @v",
            Map, ("@p", player), ("@c", ev.Code), ("@v", ev.Version));
        return rows.Count == 0 ? null : rows[0];
    }

    public static Task<List<EventProgress>> AllAsync(DbConnection c, DbTransaction? tx, string player) =>
        c.ListAsync(tx, $"SELECT {Columns} FROM event_progress WHERE player_id = @p ORDER BY joined_at, code, version", Map, ("@p", player));

    /// <summary>Records the join; false when the player had joined already.</summary>
    public static async Task<bool> JoinAsync(DbConnection c, DbTransaction tx, string player, GameEventDefinition ev, long nowMs) =>
        await c.ExecAsync(tx,
            "INSERT INTO event_progress (player_id, code, version, joined_at) VALUES (@p, @c, @v, @t) ON CONFLICT (player_id, code, version) DO NOTHING",
            ("@p", player), ("@c", ev.Code), ("@v", ev.Version), ("@t", nowMs)) > 0;

    public static Task SaveAsync(DbConnection c, DbTransaction tx, string player, EventProgress p, string? prize = null) =>
        c.ExecAsync(tx,
            """
            UPDATE event_progress SET stage = @s, attempts = @a, runs = @r, purchases = @b, claimed_at = @cl, prize = COALESCE(@z, prize)
            WHERE player_id = @p AND code = @c AND version = @v
            """,
            ("@s", (long)p.Stage), ("@a", (long)p.Attempts), ("@r", (long)p.Runs), ("@b", (long)p.Purchases), ("@cl", p.ClaimedAt),
            ("@z", prize), ("@p", player), ("@c", p.Code), ("@v", p.Version));

    /// <summary>Rewrites the player's "GameEventsProgress" from the rows: one entry per event still in the title data.</summary>
    public static async Task WriteMirrorAsync(DbConnection c, DbTransaction tx, string player, IReadOnlyList<GameEventDefinition> events)
    {
        var list = new JsonArray();
        foreach (var p in await AllAsync(c, tx, player))
        {
            var ev = Find(events, p.Code, p.Version);
            if (ev is null) continue;
            list.Add(Entry(ev, p));
        }
        var text = new JsonObject { ["gameEventProgress"] = list }.ToJsonString();
        await PlayerDataStore.WriteAsync(c, tx, player, [new KeyValuePair<string, string?>(DataKey, text)]);
    }

    /// <summary>A <c>GameEventProgress</c> record as the game reads it.</summary>
    public static JsonObject Entry(GameEventDefinition ev, EventProgress p) => new()
    {
        ["type"] = ev.Type,
        ["code"] = ev.Code,
        ["version"] = ev.Version,
        ["stage"] = p.Stage,
        ["claimed"] = p.ClaimedAt is not null,
        ["attempts"] = p.Attempts,
    };

    public static GameEventDefinition? Find(IReadOnlyList<GameEventDefinition> events, string code, string version)
    {
        foreach (var e in events)
            if (e.Code == code && e.Version == version) return e;
        return null;
    }
}
