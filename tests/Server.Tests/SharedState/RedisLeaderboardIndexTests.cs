/*
 * Compares the Redis leaderboard index with the in-process one and checks how it is built, shared
 * and lost. The first test applies the same seeded writes to both and compares counts, ranks, rows
 * and placings at intervals. The second opens two connections under one prefix to act as two
 * server processes: one builds the board, the other watches it become ready, and then Redis is
 * stopped. Each test starts its own Redis process, and the connections are disposed before it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.SharedState;

namespace SprigoRecycle.Server.Tests.SharedState;

/// <summary>
/// The shared index against the in-process one, through the interface the server uses: the same
/// writes must give the same ranks, rows and windows, whichever index holds them.
/// </summary>
public sealed class RedisLeaderboardIndexTests
{
    private static readonly BoardKey Score = new("Score", 2);

    /// <summary>
    /// The caller must dispose the connection. Two calls with the same prefix see the same boards,
    /// and a fresh prefix starts with none.
    /// </summary>
    private static (RedisConnection Connection, RedisLeaderboardIndex Index) Open(RedisProcess redis, string prefix)
    {
        var connection = new RedisConnection(redis.Configuration, prefix);
        return (connection, new RedisLeaderboardIndex(connection, NullLogger<RedisLeaderboardIndex>.Instance));
    }

    private static async Task<List<RankedEntry>> AllAsync(ILeaderboardIndex index)
    {
        var rows = new List<RankedEntry>();
        // The limit is far above the 250 players the first test uses, so this reads the whole
        // board.
        await index.GetRangeAsync(Score, 0, 100_000, rows);
        return rows;
    }

    private static async Task<(int Rank, List<RankedEntry> Rows)> AroundAsync(ILeaderboardIndex index, string player, int count)
    {
        var rows = new List<RankedEntry>();
        int rank = await index.GetAroundPlayerAsync(Score, player, count, rows);
        return (rank, rows);
    }

    [RedisFact]
    public async Task Random_writes_give_the_same_ranks_rows_and_windows_as_the_in_process_index()
    {
        await using var redis = await RedisProcess.StartAsync();
        var (connection, shared) = Open(redis, "test-" + Guid.NewGuid().ToString("N"));
        // Here the underscore is a real variable, not a discard, so the connection is disposed at
        // the end of the test.
        using var _ = connection;
        ILeaderboardIndex local = new InMemoryLeaderboardIndex();
        // The fixed seed gives the same operations on each run, so a failure can be repeated.
        var random = new Random(11);
        long sequence = 1;
        // Few values for many players: ties everywhere, broken by sequence and then by id.
        for (int op = 0; op < 3000; op++)
        {
            string id = "p" + random.Next(250);
            if (random.Next(100) < 20)
            {
                // The id may never have been written or may already be gone; both indexes must
                // then report the same result for the removal.
                Assert.Equal(await local.RemoveAsync(Score, id), await shared.RemoveAsync(Score, id));
                continue;
            }
            long value = random.Next(-3, 40);
            // One write in eight repeats the last sequence number, and so can tie on value and
            // sequence at once.
            long seq = random.Next(8) == 0 ? sequence : ++sequence; // equal sequences too: the id decides
            await local.SetAsync(Score, id, value, seq);
            await shared.SetAsync(Score, id, value, seq);
            // Comparing is slow next to writing, so it happens at most once per 500 operations, up
            // to six times in all.
            if (op % 500 != 499) continue;

            Assert.Equal(await local.CountAsync(Score), await shared.CountAsync(Score));
            Assert.Equal(await AllAsync(local), await AllAsync(shared));
            for (int k = 0; k < 40; k++)
            {
                string who = "p" + random.Next(260); // some never written: -1 from both
                Assert.Equal(await local.RankOfAsync(Score, who), await shared.RankOfAsync(Score, who));
                int count = random.Next(1, 12);
                var (localRank, localRows) = await AroundAsync(local, who, count);
                var (sharedRank, sharedRows) = await AroundAsync(shared, who, count);
                Assert.Equal(localRank, sharedRank);
                Assert.Equal(localRows, sharedRows);
                // Places a score that is not stored, with the newest sequence or one up to five
                // beyond the next, so ties on the sequence are tried here too.
                long placeValue = random.Next(-3, 40), placeSequence = random.Next(8) == 0 ? sequence : sequence + 1 + random.Next(5);
                Assert.Equal(await local.PlaceOfAsync(Score, who, placeValue, placeSequence), await shared.PlaceOfAsync(Score, who, placeValue, placeSequence));
            }
            // Placing wrote nothing.
            Assert.Equal(await AllAsync(local), await AllAsync(shared));
        }

        int total = await local.CountAsync(Score);
        // The edges of a range: the first row, a count running past the end, a start just at the
        // end, one beyond it, and a count of zero.
        foreach (var (start, count) in new[] { (0, 1), (total - 3, 10), (total, 5), (total + 7, 5), (5, 0) })
        {
            var localRows = new List<RankedEntry>();
            var sharedRows = new List<RankedEntry>();
            await local.GetRangeAsync(Score, start, count, localRows);
            await shared.GetRangeAsync(Score, start, count, sharedRows);
            Assert.Equal(localRows, sharedRows);
        }
        Assert.Equal(0, await shared.CountAsync(new BoardKey("Score", 3))); // another version: another board
    }

    [RedisFact]
    public async Task A_rebuilt_board_is_seen_ready_by_another_process_and_reads_fail_over_while_Redis_is_gone()
    {
        await using var redis = await RedisProcess.StartAsync();
        // Both connections use this prefix, which is what makes them two processes of one server.
        string prefix = "test-" + Guid.NewGuid().ToString("N");
        var (first, builder) = Open(redis, prefix);
        var (second, reader) = Open(redis, prefix);
        using var _ = first;
        using var __ = second;

        // True means that this process has won the right to build; the other's attempt must then
        // fail until the build is over.
        Assert.True(await builder.BeginRebuildAsync());
        Assert.False(await reader.BeginRebuildAsync()); // the other process is loading them
        Assert.False(builder.IsReady);
        // The reader sees the other's build under way: its readers may wait for it.
        for (int i = 0; i < 500 && reader.Built.IsCompleted; i++)
        {
            bool ready = reader.IsReady; // starts a check of the marker and the build lock
            Assert.False(ready);
            await Task.Delay(10);
        }
        Assert.False(reader.Built.IsCompleted);
        // ann and bob tie at 30, so the lower sequence decides: bob with 4 comes before ann with
        // 5, and cid with 10 is last.
        await builder.CompleteRebuildAsync(new Dictionary<BoardKey, List<BoardScore>>
        {
            [Score] = [new BoardScore("ann", 30, 5), new BoardScore("bob", 30, 4), new BoardScore("cid", 10, 1)],
        });
        // The builder knows at once that it is ready, while the reader has to find the marker in
        // Redis first.
        Assert.True(builder.IsReady);
        for (int i = 0; i < 500 && !reader.IsReady; i++) await Task.Delay(10); // its check of the marker is asynchronous
        Assert.True(reader.IsReady);
        Assert.True(reader.Built.IsCompleted);
        Assert.Equal(["bob", "ann", "cid"], (await AllAsync(reader)).Select(r => r.PlayerId));
        // Ranks start at 0, so second place is 1.
        Assert.Equal(1, await reader.RankOfAsync(Score, "ann"));

        await redis.StopAsync();
        // The caller must be able to tell a lost index from a player without a rank, so reads
        // throw instead of returning -1 or no rows.
        await Assert.ThrowsAsync<LeaderboardUnavailableException>(async () => await reader.RankOfAsync(Score, "ann"));
        await Assert.ThrowsAsync<LeaderboardUnavailableException>(async () => await AroundAsync(reader, "ann", 3));
        await Assert.ThrowsAsync<LeaderboardUnavailableException>(async () => await AllAsync(reader));
        // Writes, unlike reads, must not throw here, or a score already saved would look like a
        // failure.
        await reader.SetAsync(Score, "ann", 50, 9); // dropped with a warning: the database has it
        // After the failures the index must stop calling itself ready, so that callers no longer
        // count on it.
        Assert.False(reader.IsReady);
    }
}
