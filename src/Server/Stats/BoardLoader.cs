using System.Diagnostics;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

/// <summary>Fills the rank index from the statistics table (banned players are left out).</summary>
public static class BoardLoader
{
    public static async Task RebuildAsync(Database db, ILeaderboardIndex boards, ILogger log)
    {
        var watch = Stopwatch.StartNew();
        var byBoard = new Dictionary<BoardKey, List<BoardScore>>();
        long rows = 0;
        await using (var c = await db.OpenAsync())
        await using (var cmd = c.Command(null,
            "SELECT s.name, s.version, s.player_id, s.value, s.reached_seq FROM statistics s JOIN players p ON p.id = s.player_id WHERE p.banned = 0"))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            while (await r.ReadAsync())
            {
                var key = new BoardKey(r.GetString(0), (int)r.GetInt64(1));
                if (!byBoard.TryGetValue(key, out var list)) byBoard[key] = list = new List<BoardScore>();
                list.Add(new BoardScore(r.GetString(2), r.GetInt64(3), r.GetInt64(4)));
                rows++;
            }
        }
        boards.Clear();
        foreach (var (key, scores) in byBoard) boards.Load(key, scores);
        log.LogInformation("Rank index rebuilt: {Rows} entries on {Boards} boards in {Ms} ms", rows, byBoard.Count, watch.ElapsedMilliseconds);
    }

    /// <summary>Puts one player's entries back on their boards (after an unban).</summary>
    public static async Task RestorePlayerAsync(Database db, ILeaderboardIndex boards, string playerId)
    {
        var rows = await db.ReadAsync(c => c.ListAsync(null,
            "SELECT name, version, value, reached_seq FROM statistics WHERE player_id = @p",
            r => (new BoardKey(r.GetString(0), (int)r.GetInt64(1)), r.GetInt64(2), r.GetInt64(3)), ("@p", playerId)));
        foreach (var (key, value, seq) in rows) boards.Set(key, playerId, value, seq);
    }

    /// <summary>Takes one player's entries off every board (after a ban).</summary>
    public static async Task RemovePlayerAsync(Database db, ILeaderboardIndex boards, string playerId)
    {
        var keys = await db.ReadAsync(c => c.ListAsync(null, "SELECT name, version FROM statistics WHERE player_id = @p",
            r => new BoardKey(r.GetString(0), (int)r.GetInt64(1)), ("@p", playerId)));
        foreach (var key in keys) boards.Remove(key, playerId);
    }
}
