/*
 * Computes leaderboard positions with SQL over statistics joined to players, for RankReader to use
 * when the rank index cannot answer. For a window around a player, RankReader chains RankOfAsync,
 * CountAsync and GetRangeAsync on one connection. The ahead-of test in RankOfAsync and the ORDER
 * BY in GetRangeAsync spell out the same order, so change them together or a player's rank will
 * disagree with the row listed there.
 */
using System.Data.Common;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

/// <summary>
/// Ranks read straight from the statistics table, in the rank index's order (higher value first,
/// then the earlier reached, then player id by code point; banned players left out). Slow on a
/// big board: used only while the index is still being built after a start.
/// </summary>
public static class DatabaseRanks
{
    /// <summary>
    /// PostgreSQL may sort text by a language's rules, so the "C" collation forces byte order;
    /// SQLite compares text bytewise by default.
    /// </summary>
    private static string OrdinalId(Database db) => db.Storage.IsSqlite ? "s.player_id" : "s.player_id COLLATE \"C\"";

    /// <summary>
    /// Both statements run in tx when one is given, so a row that transaction has just written is
    /// ranked by its new value.
    /// </summary>
    public static async Task<int> RankOfAsync(Database db, DbConnection c, DbTransaction? tx, BoardKey board, string playerId)
    {
        var mine = await c.ListAsync(tx,
            "SELECT s.value, s.reached_seq FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @n AND s.version = @v AND s.player_id = @id AND p.banned = 0",
            r => (r.GetInt64(0), r.GetInt64(1)), ("@n", board.Statistic), ("@v", (long)board.Version), ("@id", playerId));
        // No row means the player has no entry on this board or is banned.
        if (mine.Count == 0) return -1;
        var (value, seq) = mine[0];
        // The rank is the number of entries strictly ahead. With values 50 (sequence 7), 50
        // (sequence 9) and 40, the entry with sequence 9 has one ahead and gets rank 1.
        return (int)(await c.LongAsync(tx,
            $"""
            SELECT COUNT(*) FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = @n AND s.version = @v AND p.banned = 0
              AND (s.value > @x OR (s.value = @x AND (s.reached_seq < @q OR (s.reached_seq = @q AND {OrdinalId(db)} < @id))))
            """,
            ("@n", board.Statistic), ("@v", (long)board.Version), ("@x", value), ("@q", seq), ("@id", playerId)) ?? 0);
    }

    /// <summary>
    /// Leaves banned players out as the ranks do, so the total fits the window computed from a
    /// rank.
    /// </summary>
    public static async Task<int> CountAsync(DbConnection c, BoardKey board) =>
        (int)(await c.LongAsync(null,
            "SELECT COUNT(*) FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @n AND s.version = @v AND p.banned = 0",
            ("@n", board.Statistic), ("@v", (long)board.Version)) ?? 0);

    public static async Task GetRangeAsync(Database db, DbConnection c, BoardKey board, int start, int count, List<RankedEntry> into)
    {
        var rows = await c.ListAsync(null,
            $"""
            SELECT s.player_id, s.value FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = @n AND s.version = @v AND p.banned = 0
            ORDER BY s.value DESC, s.reached_seq ASC, {OrdinalId(db)} ASC LIMIT @c OFFSET @s
            """,
            r => (r.GetString(0), r.GetInt64(1)), ("@n", board.Statistic), ("@v", (long)board.Version), ("@c", (long)count), ("@s", (long)start));
        // Rows are appended without clearing the list. Positions continue from the offset: with
        // start 20, the third row (i = 2) gets 22.
        for (int i = 0; i < rows.Count; i++) into.Add(new RankedEntry(rows[i].Item1, rows[i].Item2, start + i));
    }
}
