using System.Diagnostics;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

/// <summary>Fills the rank index from the statistics table (banned players are left out).</summary>
public static class BoardLoader
{
    /// <summary>Builds the whole index from the table. Writes that arrive meanwhile are held by the
    /// index and applied on top, so none is lost; readers use the database until it is done.</summary>
    public static async Task RebuildAsync(Database db, ILeaderboardIndex boards, ILogger log)
    {
        if (!await boards.BeginRebuildAsync()) return;
        var watch = Stopwatch.StartNew();
        var byBoard = new Dictionary<BoardKey, List<BoardScore>>();
        long rows = 0;
        await using (var c = await db.OpenAsync())
        {
            // Banned players are few: reading their ids apart keeps the big scan off the players table.
            var banned = (await c.ListAsync(null, "SELECT id FROM players WHERE banned <> 0", r => r.GetString(0))).ToHashSet(StringComparer.Ordinal);
            await using var cmd = c.Command(null, "SELECT name, version, player_id, value, reached_seq FROM statistics");
            await using var r = await cmd.ExecuteReaderAsync();
            // A player on several boards keeps one id string for all of them.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            while (await r.ReadAsync())
            {
                string player = r.GetString(2);
                if (banned.Contains(player)) continue;
                if (ids.TryGetValue(player, out var known)) player = known;
                else ids.Add(player);
                var key = new BoardKey(r.GetString(0), (int)r.GetInt64(1));
                if (!byBoard.TryGetValue(key, out var list)) byBoard[key] = list = new List<BoardScore>();
                list.Add(new BoardScore(player, r.GetInt64(3), r.GetInt64(4)));
                rows++;
            }
        }
        await boards.CompleteRebuildAsync(byBoard);
        log.LogInformation("Rank index rebuilt: {Rows} entries on {Boards} boards in {Ms} ms", rows, byBoard.Count, watch.ElapsedMilliseconds);
    }

    /// <summary>Puts one player's entries back on their boards (after an unban).</summary>
    public static async Task RestorePlayerAsync(Database db, ILeaderboardIndex boards, string playerId)
    {
        var rows = await db.ReadAsync(c => c.ListAsync(null,
            "SELECT name, version, value, reached_seq FROM statistics WHERE player_id = @p",
            r => (new BoardKey(r.GetString(0), (int)r.GetInt64(1)), r.GetInt64(2), r.GetInt64(3)), ("@p", playerId)));
        foreach (var (key, value, seq) in rows) await boards.SetAsync(key, playerId, value, seq);
    }

    /// <summary>Takes one player's entries off every board (after a ban).</summary>
    public static async Task RemovePlayerAsync(Database db, ILeaderboardIndex boards, string playerId)
    {
        var keys = await db.ReadAsync(c => c.ListAsync(null, "SELECT name, version FROM statistics WHERE player_id = @p",
            r => new BoardKey(r.GetString(0), (int)r.GetInt64(1)), ("@p", playerId)));
        foreach (var key in keys) await boards.RemoveAsync(key, playerId);
    }
}
