using System.Data.Common;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quests;

/// <summary>
/// The server's record of a player's quest sets (table quest_progress, one row per set), and
/// its copy in the per-player data "QuestsSetProgress" that the game reads at login: the copy
/// always shows the latest day the player has progress for.
/// </summary>
public static class QuestProgressStore
{
    public const string PlayerDataKey = "QuestsSetProgress";

    public static async Task<QuestSetRecord> LoadAsync(DbConnection c, DbTransaction tx, string playerId, QuestSetDefinition set)
    {
        var rows = await c.ListAsync(tx, "SELECT progress_json, claimed FROM quest_progress WHERE player_id = @p AND set_day = @d",
            r => (r.GetString(0), r.GetInt64(1) != 0), ("@p", playerId), ("@d", TitleDay.Text(set.Day)));
        if (rows.Count == 0) return QuestSetRecord.Fresh(set);
        return QuestSetRecord.Parse(rows[0].Item1, rows[0].Item2) ?? QuestSetRecord.Fresh(set);
    }

    public static async Task SaveAsync(DbConnection c, DbTransaction tx, string playerId, QuestSetRecord record, long nowMs)
    {
        string json = record.ToJson();
        await c.ExecAsync(tx,
            """
            INSERT INTO quest_progress (player_id, set_day, progress_json, claimed, updated_at) VALUES (@p, @d, @j, @c, @t)
            ON CONFLICT (player_id, set_day) DO UPDATE SET progress_json = excluded.progress_json, claimed = excluded.claimed, updated_at = excluded.updated_at
            """,
            ("@p", playerId), ("@d", TitleDay.Text(record.Day)), ("@j", json), ("@c", record.Claimed ? 1L : 0L), ("@t", nowMs));

        string? copy = await PlayerDataStore.GetAsync(c, tx, playerId, PlayerDataKey);
        if (copy is not null && QuestSetRecord.Parse(copy, false) is { } shown && shown.Day > record.Day) return;
        await PlayerDataStore.WriteAsync(c, tx, playerId, [new(PlayerDataKey, json)]);
    }
}
