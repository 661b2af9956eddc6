using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Server.Tests.Leaderboards;

public class LeaderboardIndexRangeTests
{
    private static readonly BoardKey Score = new("Score", 0);

    // 25 players: p00 has the top score 250, p24 the lowest 10.
    private static InMemoryLeaderboardIndex Board(int players = 25)
    {
        var index = new InMemoryLeaderboardIndex();
        for (var i = 0; i < players; i++) index.Set(Score, $"p{i:00}", (players - i) * 10, i);
        return index;
    }

    [Theory]
    [InlineData(0, 10, 0, 10)]    // top
    [InlineData(10, 5, 10, 5)]    // middle
    [InlineData(20, 10, 20, 5)]   // runs off the bottom: what is there
    [InlineData(24, 1, 24, 1)]    // last row
    [InlineData(25, 10, 0, 0)]    // just past the end
    [InlineData(1000, 10, 0, 0)]  // far past the end
    [InlineData(3, 0, 0, 0)]      // nothing asked
    public void RangeFromAStartPosition(int start, int count, int firstPosition, int expected)
    {
        var rows = new List<RankedEntry>();
        Board().GetRange(Score, start, count, rows);

        Assert.Equal(expected, rows.Count);
        for (var k = 0; k < rows.Count; k++)
        {
            Assert.Equal(firstPosition + k, rows[k].Position);
            Assert.Equal($"p{firstPosition + k:00}", rows[k].PlayerId);
        }
    }

    [Fact]
    public void RangeAppendsToWhatTheListHolds()
    {
        var rows = new List<RankedEntry> { new("keep", 1, 99) };
        Board().GetRange(Score, 0, 2, rows);
        Assert.Equal(new[] { "keep", "p00", "p01" }, rows.ConvertAll(r => r.PlayerId).ToArray());
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(0, -1)]
    public void NegativeStartOrCountIsRefused(int start, int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Board().GetRange(Score, start, count, []));
    }

    [Theory]
    [InlineData(25, "p12", 10, 8)]   // middle: four rows above, five below
    [InlineData(25, "p00", 10, 0)]   // leader: the window starts at the top
    [InlineData(25, "p02", 10, 0)]
    [InlineData(25, "p24", 10, 15)]  // last: the window ends at the bottom, still full
    [InlineData(25, "p21", 10, 15)]
    [InlineData(25, "p12", 11, 7)]   // odd count: five on each side
    [InlineData(6, "p03", 10, 0)]    // board smaller than the window: all of it
    [InlineData(1, "p00", 10, 0)]
    public void AroundPlayerKeepsThePlayerInTheMiddleWhereTheBoardAllows(
        int players, string player, int count, int firstPosition)
    {
        var rows = new List<RankedEntry>();
        var rank = Board(players).GetAroundPlayer(Score, player, count, rows);

        Assert.Equal(int.Parse(player[1..]), rank);
        Assert.Equal(Math.Min(count, players), rows.Count);
        Assert.Equal(firstPosition, rows[0].Position);
        Assert.Contains(rows, r => r.PlayerId == player && r.Position == rank);
    }

    [Theory]
    [InlineData(12, 10, 25, 8)]
    [InlineData(0, 10, 25, 0)]
    [InlineData(24, 10, 25, 15)]
    [InlineData(3, 10, 6, 0)]
    [InlineData(5, 1, 25, 5)]
    [InlineData(5, 0, 25, 5)]
    public void AroundWindowStart(int rank, int count, int total, int expected)
    {
        Assert.Equal(expected, AroundWindow.Start(rank, count, total));
    }
}
