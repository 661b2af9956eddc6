/*
 * Pins down the order and bookkeeping of the in-memory rank index: entries go in through Set or
 * Load and are read back with RankOf, Count and GetRange. The order expected throughout is higher
 * value first, then lower reached sequence, then player id, with positions counted from zero. Each
 * test builds its own index, so no entries carry over from one to the next; they share just a
 * board key. The tests that move or load many entries also call Validate on the index.
 */
using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Server.Tests.Leaderboards;

public class LeaderboardIndexOrderTests
{
    private static readonly BoardKey Score = new("Score", 0);

    /// <summary>
    /// A count of int.MaxValue asks for the whole board, because a range that runs past the end
    /// yields just the rows there are.
    /// </summary>
    private static List<RankedEntry> All(InMemoryLeaderboardIndex index, BoardKey board)
    {
        var rows = new List<RankedEntry>();
        index.GetRange(board, 0, int.MaxValue, rows);
        return rows;
    }

    private static string[] Ids(List<RankedEntry> rows) => rows.ConvertAll(r => r.PlayerId).ToArray();

    [Fact]
    public void HigherValuesFirstAndTiesByWhoReachedTheValueFirst()
    {
        var index = new InMemoryLeaderboardIndex();
        // late-100 goes in before early-100 but carries sequence 9 against 2, so breaking ties by
        // insertion order would fail here.
        index.Set(Score, "late-100", 100, reachedSequence: 9);
        index.Set(Score, "low", 5, 1);
        index.Set(Score, "early-100", 100, 2);
        index.Set(Score, "top", 250, 7);
        index.Set(Score, "negative", -3, 0);
        // Same value and same sequence: player id decides, so the order is still total.
        index.Set(Score, "b-50", 50, 4);
        index.Set(Score, "a-50", 50, 4);

        var rows = All(index, Score);

        Assert.Equal(new[] { "top", "early-100", "late-100", "a-50", "b-50", "low", "negative" }, Ids(rows));
        // Tied players do not share a position: the two 100s stand at 1 and 2, and the numbering
        // has no gaps.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, rows.ConvertAll(r => r.Position).ToArray());
        Assert.Equal(new long[] { 250, 100, 100, 50, 50, 5, -3 }, rows.ConvertAll(r => r.Value).ToArray());
        Assert.Equal(1, index.RankOf(Score, "early-100"));
        Assert.Equal(2, index.RankOf(Score, "late-100"));
    }

    [Fact]
    public void UpdatesMoveAPlayerUpAndDown()
    {
        var index = new InMemoryLeaderboardIndex();
        for (var i = 0; i < 10; i++) index.Set(Score, $"p{i}", (10 - i) * 10, i); // p0 = 100 ... p9 = 10

        index.Set(Score, "p9", 1000, 20);
        Assert.Equal(0, index.RankOf(Score, "p9"));
        Assert.Equal(1, index.RankOf(Score, "p0"));

        // Set takes the new value even when it is lower: p0 drops from 100 to 0 and lands at 9,
        // below p8's 20.
        index.Set(Score, "p0", 0, 21);
        Assert.Equal(9, index.RankOf(Score, "p0"));

        // Reaching an existing value later ranks behind whoever holds it already.
        index.Set(Score, "p8", 90, 22); // p1 holds 90 since sequence 1
        Assert.Equal(1, index.RankOf(Score, "p1")); // behind p9 only
        // The top is now p9 with 1000, p1 with 90 (sequence 1), p8 with 90 (sequence 22), then p2
        // with 80.
        Assert.Equal(2, index.RankOf(Score, "p8"));

        // Three updates to ten players must leave ten rows; a Set that kept the old row would give
        // thirteen and list p8 twice.
        Assert.Equal(10, index.Count(Score));
        Assert.Single(All(index, Score), r => r.PlayerId == "p8");
        index.Validate();
    }

    [Fact]
    public void BoardsAreSeparateByStatisticAndVersion()
    {
        var index = new InMemoryLeaderboardIndex();
        index.Set(new BoardKey("Score", 1), "a", 10, 1);
        index.Set(new BoardKey("Score", 2), "b", 20, 2);
        index.Set(new BoardKey("TWR", 1), "c", 30, 3);

        Assert.Equal(new[] { "a" }, Ids(All(index, new BoardKey("Score", 1))));
        // Player a is ranked under version 1 alone, and -1 is the answer for a player the asked
        // board does not hold.
        Assert.Equal(-1, index.RankOf(new BoardKey("Score", 2), "a"));
        Assert.Equal(1, index.Count(new BoardKey("TWR", 1)));
        Assert.Equal(0, index.Count(new BoardKey("TWR", 2)));
    }

    [Fact]
    public void RemoveTakesThePlayerOffOnlyThatBoard()
    {
        var index = new InMemoryLeaderboardIndex();
        var other = new BoardKey("Score", 1);
        index.Set(Score, "a", 3, 1);
        index.Set(Score, "b", 2, 2);
        index.Set(Score, "c", 1, 3);
        index.Set(other, "b", 7, 4);

        Assert.True(index.Remove(Score, "b"));
        // The result tells whether an entry was taken off, so a repeat, an unknown player and an
        // unknown board give false instead of throwing.
        Assert.False(index.Remove(Score, "b"));
        Assert.False(index.Remove(Score, "nobody"));
        Assert.False(index.Remove(new BoardKey("Unknown", 0), "a"));

        Assert.Equal(-1, index.RankOf(Score, "b"));
        Assert.Equal(1, index.RankOf(Score, "c"));
        Assert.Equal(2, index.Count(Score));
        Assert.Equal(0, index.RankOf(other, "b"));

        // Coming back after removal is a fresh insert.
        index.Set(Score, "b", 10, 5);
        Assert.Equal(new[] { "b", "a", "c" }, Ids(All(index, Score)));
    }

    [Fact]
    public void AbsentPlayersAndBoardsReadAsEmpty()
    {
        var index = new InMemoryLeaderboardIndex();
        var rows = new List<RankedEntry>();

        Assert.Equal(-1, index.RankOf(Score, "a"));
        Assert.Equal(0, index.Count(Score));
        index.GetRange(Score, 0, 10, rows);
        // For an absent player the return value is -1 and the caller's list is left as it was,
        // here on a board that does not exist and below on one that does.
        Assert.Equal(-1, index.GetAroundPlayer(Score, "a", 10, rows));
        Assert.Empty(rows);

        index.Set(Score, "a", 1, 1);
        Assert.Equal(-1, index.GetAroundPlayer(Score, "b", 10, rows));
        Assert.Empty(rows);
    }

    [Fact]
    public void ClearEmptiesEveryBoardAndTheIndexStaysUsable()
    {
        var index = new InMemoryLeaderboardIndex();
        index.Set(Score, "a", 1, 1);
        index.Set(new BoardKey("TWR", 0), "a", 1, 1);

        index.Clear();

        Assert.Equal(0, index.Count(Score));
        Assert.Equal(-1, index.RankOf(new BoardKey("TWR", 0), "a"));
        index.Set(Score, "a", 5, 2);
        Assert.Equal(0, index.RankOf(Score, "a"));
    }

    [Fact]
    public void LoadReplacesTheBoardAndTheLastRowOfAPlayerWins()
    {
        var index = new InMemoryLeaderboardIndex();
        index.Set(Score, "old", 999, 1);
        var scores = new List<BoardScore>();
        // Values run from 0 to 36 with 27 or 28 players on each; 36 is held by p36, p73 and so on
        // up to p998.
        for (var i = 0; i < 1000; i++) scores.Add(new BoardScore($"p{i}", i % 37, i)); // unsorted, many ties
        // A second row for p5, whose first had value 5: 1001 rows must make 1000 players, with p5
        // at 10,000.
        scores.Add(new BoardScore("p5", 10_000, 2000));

        index.Load(Score, scores);

        Assert.Equal(1000, index.Count(Score));
        Assert.Equal(-1, index.RankOf(Score, "old"));
        Assert.Equal(0, index.RankOf(Score, "p5"));
        var rows = All(index, Score);
        // p5 holds position 0, so row 1 is the first of the players tied at 36.
        Assert.Equal(36, rows[1].Value);
        Assert.Equal("p36", rows[1].PlayerId); // of the 36s, p36 reached it first
        index.Validate();

        // The loaded board takes ordinary updates.
        index.Set(Score, "p0", 20_000, 3000);
        Assert.Equal(0, index.RankOf(Score, "p0"));
        index.Validate();
    }
}
