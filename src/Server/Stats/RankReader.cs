using System.Data.Common;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

/// <summary>
/// Rank reads for the operations: from the rank index once it is built, and from the database
/// while a shared index cannot be reached. While the index is being built (after a start; for a
/// shared index, by this process or another) a read waits for the build, up to
/// <c>Leaderboards:IndexWaitSeconds</c>, rather than count in the database: a rank there is a
/// scan of the board, a third of a second of the core with a million players, so under a
/// start's traffic the reads would hold the core the build needs.
/// Inside a transaction nothing waits (the writer would hold every other write meanwhile): a
/// writer waits before its transaction begins (<see cref="WaitForIndexAsync"/>).
/// </summary>
public sealed class RankReader(Database db, ILeaderboardIndex boards, ServerSettings settings)
{
    public bool IndexReady => boards.IsReady;

    /// <summary>Waits, up to the setting's bound, for the index's build under way; at once when there is none.</summary>
    public ValueTask WaitForIndexAsync()
    {
        if (boards.IsReady || boards.Built.IsCompleted || settings.RankIndexWait <= TimeSpan.Zero) return default;
        return new ValueTask(WaitAsync());
    }

    private async Task WaitAsync()
    {
        // A shared index learns of another process's finished build by checking (IsReady starts the
        // checks), so the wait asks again now and then rather than only await the build's end.
        long until = Environment.TickCount64 + (long)settings.RankIndexWait.TotalMilliseconds;
        while (!boards.IsReady)
        {
            var built = boards.Built;
            long left = until - Environment.TickCount64;
            if (built.IsCompleted || left <= 0) return; // past the bound the database answers
            await Task.WhenAny(built, Task.Delay(TimeSpan.FromMilliseconds(Math.Min(left, 250))));
        }
    }

    /// <summary>0-based rank, -1 when absent. Inside a transaction, pass its connection.</summary>
    public async ValueTask<int> RankOfAsync(BoardKey board, string playerId, DbConnection? c = null, DbTransaction? tx = null)
    {
        if (c is null) await WaitForIndexAsync();
        if (boards.IsReady)
        {
            try { return await boards.RankOfAsync(board, playerId); }
            catch (LeaderboardUnavailableException) { }
        }
        if (c is not null) return await DatabaseRanks.RankOfAsync(db, c, tx, board, playerId);
        return await db.ReadAsync(conn => DatabaseRanks.RankOfAsync(db, conn, null, board, playerId));
    }

    /// <summary>
    /// The 0-based rank of an entry the transaction <paramref name="tx"/> has just written and the
    /// index does not hold yet (it gets the entry once the transaction has committed).
    /// </summary>
    public async ValueTask<int> PlaceOfAsync(BoardKey board, string playerId, long value, long reachedSequence, DbConnection c, DbTransaction tx)
    {
        if (boards.IsReady)
        {
            try { return await boards.PlaceOfAsync(board, playerId, value, reachedSequence); }
            catch (LeaderboardUnavailableException) { }
        }
        return await DatabaseRanks.RankOfAsync(db, c, tx, board, playerId);
    }

    public async ValueTask GetRangeAsync(BoardKey board, int start, int count, List<RankedEntry> into)
    {
        await WaitForIndexAsync();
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
        await WaitForIndexAsync();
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
