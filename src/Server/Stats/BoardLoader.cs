using System.Diagnostics;
using System.Runtime;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

/// <summary>Fills the rank index from the statistics table (banned players are left out).</summary>
public static class BoardLoader
{
    /// <summary>Entries from which a build is followed by a full collection (a small title's build leaves little behind).</summary>
    private const long CollectAfterRows = 100_000;

    /// <summary>Builds the whole index from the table. Writes that arrive meanwhile are held by the
    /// index and applied on top, so none is lost; readers use the database until it is done.</summary>
    public static async Task RebuildAsync(Database db, ILeaderboardIndex boards, ILogger log)
    {
        if (!await boards.BeginRebuildAsync()) return;
        try
        {
            await BuildAsync(db, boards, log);
        }
        catch
        {
            boards.AbandonRebuild();
            throw;
        }
    }

    private static async Task BuildAsync(Database db, ILeaderboardIndex boards, ILogger log)
    {
        var watch = Stopwatch.StartNew();
        var byBoard = new Dictionary<BoardKey, List<BoardScore>>();
        long rows = 0;
        await using (var c = await db.OpenAsync())
        {
            // Banned players are few: reading their ids apart keeps the big scan off the players table.
            var banned = (await c.ListAsync(null, "SELECT id FROM players WHERE banned <> 0", r => r.GetString(0))).ToHashSet(StringComparer.Ordinal);
            // Each board's list is made at its final size: a list that doubles its way to a million
            // entries leaves as much again behind on the large-object heap, all of it resident until
            // the next full collection.
            var sizes = await c.ListAsync(null, "SELECT name, version, COUNT(*) FROM statistics GROUP BY name, version",
                r => (new BoardKey(r.GetString(0), (int)r.GetInt64(1)), (int)r.GetInt64(2)));
            foreach (var (key, count) in sizes) byBoard[key] = new List<BoardScore>(count);
            await using var cmd = c.Command(null, "SELECT name, version, player_id, value, reached_seq FROM statistics");
            await using var r = await cmd.ExecuteReaderAsync();
            // A player on several boards keeps one id string for all of them (the set, too, made at
            // its final size: one entry a row at most).
            var ids = new HashSet<string>(sizes.Sum(s => s.Item2), StringComparer.Ordinal);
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
        int boardCount = byBoard.Count;
        byBoard.Clear();
        // What a big build left behind is on the large-object heap, which only a full collection
        // empties: done now, once, the peak of resident memory stays near that of the index itself.
        if (rows >= CollectAfterRows)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        log.LogInformation("Rank index rebuilt: {Rows} entries on {Boards} boards in {Ms} ms", rows, boardCount, watch.ElapsedMilliseconds);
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
