using System.Data.Common;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

/// <summary>
/// Rank reads for the operations: from the rank index once it is built, from the database
/// while it is still being built after a start (so the server can answer at once), and while a
/// shared index cannot be reached.
/// </summary>
public sealed class RankReader(Database db, ILeaderboardIndex boards)
{
    public bool IndexReady => boards.IsReady;

    /// <summary>0-based rank, -1 when absent. Inside a transaction, pass its connection.</summary>
    public async ValueTask<int> RankOfAsync(BoardKey board, string playerId, DbConnection? c = null, DbTransaction? tx = null)
    {
        if (boards.IsReady)
        {
            try { return await boards.RankOfAsync(board, playerId); }
            catch (LeaderboardUnavailableException) { }
        }
        if (c is not null) return await DatabaseRanks.RankOfAsync(db, c, tx, board, playerId);
        return await db.ReadAsync(conn => DatabaseRanks.RankOfAsync(db, conn, null, board, playerId));
    }

    public async ValueTask GetRangeAsync(BoardKey board, int start, int count, List<RankedEntry> into)
    {
        if (boards.IsReady)
        {
            try
            {
                await boards.GetRangeAsync(board, start, count, into);
                return;
            }
            catch (LeaderboardUnavailableException) { into.Clear(); }
        }
        await db.ReadAsync(async c =>
        {
            await DatabaseRanks.GetRangeAsync(db, c, board, start, count, into);
            return 0;
        });
    }

    public async ValueTask<int> GetAroundPlayerAsync(BoardKey board, string playerId, int count, List<RankedEntry> into)
    {
        if (boards.IsReady)
        {
            try { return await boards.GetAroundPlayerAsync(board, playerId, count, into); }
            catch (LeaderboardUnavailableException) { into.Clear(); }
        }
        return await db.ReadAsync(async c =>
        {
            int rank = await DatabaseRanks.RankOfAsync(db, c, null, board, playerId);
            if (rank < 0) return -1;
            int total = await DatabaseRanks.CountAsync(c, board);
            await DatabaseRanks.GetRangeAsync(db, c, board, AroundWindow.Start(rank, count, total), count, into);
            return rank;
        });
    }
}
