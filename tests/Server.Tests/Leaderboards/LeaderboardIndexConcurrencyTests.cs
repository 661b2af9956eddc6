/*
 * Lets four writers and three readers work on one InMemoryLeaderboardIndex at once, over two
 * boards. The readers check each answer for contradictions and count them until the writers are
 * done. Only then is the finished index validated and compared with values that can be worked out
 * from the player ids.
 */
using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Server.Tests.Leaderboards;

public class LeaderboardIndexConcurrencyTests
{
    [Fact]
    public async Task ParallelWritersAndReadersLeaveAConsistentBoard()
    {
        var index = new InMemoryLeaderboardIndex();
        var boards = new[] { new BoardKey("Score", 0), new BoardKey("Score", 1) };
        const int writers = 4;
        const int playersPerWriter = 2_000;
        const int rounds = 5;
        // Shared by the writers, so it is raised with Interlocked and no two Set calls get the
        // same number.
        long sequence = 0;
        using var stop = new CancellationTokenSource();

        // Each writer owns its players, so the last value it wrote is the one to expect.
        var writing = Enumerable.Range(0, writers).Select(w => Task.Run(() =>
        {
            var random = new Random(w);
            for (var round = 0; round < rounds; round++)
            {
                for (var p = 0; p < playersPerWriter; p++)
                {
                    // A player's number picks the board, so an id only ever appears on one of them
                    // and each board gets half the players.
                    var board = boards[p % 2];
                    var id = $"w{w}-p{p}";
                    // The last round sets every player and removes none, so the final boards are
                    // full and each value follows from the id.
                    if (round == rounds - 1)
                        index.Set(board, id, p * 7 + w, Interlocked.Increment(ref sequence));
                    else if (random.Next(4) == 0)
                        index.Remove(board, id);
                    else
                        index.Set(board, id, random.Next(1000), Interlocked.Increment(ref sequence));
                }
            }
        })).ToArray();

        var readErrors = 0;
        var reading = Enumerable.Range(0, 3).Select(r => Task.Run(() =>
        {
            var random = new Random(100 + r);
            var rows = new List<RankedEntry>();
            while (!stop.IsCancellationRequested)
            {
                var board = boards[random.Next(2)];
                rows.Clear();
                index.GetRange(board, random.Next(3000), 50, rows);
                // Within one answer positions must rise by one and values must not rise; a write
                // slipping in halfway through the read could break either.
                for (var k = 1; k < rows.Count; k++)
                    if (rows[k].Position != rows[k - 1].Position + 1 || rows[k].Value > rows[k - 1].Value)
                        Interlocked.Increment(ref readErrors);
                var id = $"w{random.Next(writers)}-p{random.Next(playersPerWriter)}";
                rows.Clear();
                // A negative rank means the player was not on the board at that moment. Otherwise
                // the rows from the same call must show the player at exactly that rank.
                var rank = index.GetAroundPlayer(board, id, 10, rows);
                if (rank >= 0 && !rows.Exists(e => e.PlayerId == id && e.Position == rank))
                    Interlocked.Increment(ref readErrors);
            }
        })).ToArray();

        await Task.WhenAll(writing);
        // The readers are stopped only after the last write, so they overlap the writing, and
        // awaited before the error count is read.
        stop.Cancel();
        await Task.WhenAll(reading);

        Assert.Equal(0, readErrors);
        index.Validate();
        // 4 writers × 2,000 players / 2 boards = 4,000 entries each.
        Assert.Equal(writers * playersPerWriter / 2, index.Count(boards[0]));
        Assert.Equal(writers * playersPerWriter / 2, index.Count(boards[1]));
        var all = new List<RankedEntry>();
        index.GetRange(boards[1], 0, int.MaxValue, all);
        foreach (var row in all)
        {
            // Takes the id apart again: "w3-p41" gives 3 and 41, so the value must be 41 * 7 + 3 =
            // 290.
            var parts = row.PlayerId[1..].Split("-p");
            Assert.Equal(int.Parse(parts[1]) * 7 + int.Parse(parts[0]), row.Value);
        }
    }
}
