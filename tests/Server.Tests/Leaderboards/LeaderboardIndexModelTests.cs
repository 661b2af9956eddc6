/*
 * Applies the same random changes to InMemoryLeaderboardIndex and to NaiveBoard, and calls Compare
 * now and then to check that both give the same answers. Every change must go to both, or the next
 * comparison fails. The tests differ in how the board gets its shape: mixed changes followed by a
 * full drain, a bulk load followed by churn, and the removal of whole runs of neighbours. Seeds
 * are fixed, so a failing run can be repeated.
 */
using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Server.Tests.Leaderboards;

/// <summary>Random operations against a plain sorted list that is obviously right.</summary>
public class LeaderboardIndexModelTests
{
    private static readonly BoardKey Score = new("Score", 3);

    /// <summary>
    /// Keeps only the latest value and sequence per player and sorts afresh on each reading, so it
    /// has no ranks to keep up to date.
    /// </summary>
    private sealed class NaiveBoard
    {
        private readonly Dictionary<string, (long Value, long Sequence)> _places = new();

        public void Set(string id, long value, long sequence) => _places[id] = (value, sequence);

        /// <summary>
        /// Answers "what if" questions on a copy, so the model itself stays as it was. The places
        /// are value tuples, so copying the entries is enough.
        /// </summary>
        public NaiveBoard With(string id, long value, long sequence)
        {
            var copy = new NaiveBoard();
            foreach (var (key, place) in _places) copy._places[key] = place;
            copy.Set(id, value, sequence);
            return copy;
        }
        public bool Remove(string id) => _places.Remove(id);
        /// <summary>
        /// Throws for an unknown id, so callers must take the id from the current board.
        /// </summary>
        public long SequenceOf(string id) => _places[id].Sequence;
        public int Count => _places.Count;

        public List<RankedEntry> Sorted()
        {
            var list = _places.Select(p => (Id: p.Key, p.Value.Value, p.Value.Sequence)).ToList();
            // Higher value first, then lower sequence, then id by character code. With A at value
            // 10 and sequence 5, B at 10 and 3, and C at 20 and 9, the order is C, B, A. Ids are
            // unique, so no two entries compare as equal and the unstable List.Sort still gives
            // one definite order.
            list.Sort((a, b) => a.Value != b.Value ? b.Value.CompareTo(a.Value)
                : a.Sequence != b.Sequence ? a.Sequence.CompareTo(b.Sequence)
                : string.CompareOrdinal(a.Id, b.Id));
            return list.Select((e, i) => new RankedEntry(e.Id, e.Value, i)).ToList();
        }
    }

    [Theory]
    [InlineData(1, 300, 20_000)]      // few players: one leaf, lots of churn
    [InlineData(2, 5_000, 60_000)]    // two levels
    [InlineData(3, 40_000, 150_000)]  // three levels, then drained to exercise merges
    public void MatchesASortedList(int seed, int players, int operations)
    {
        var random = new Random(seed);
        var index = new InMemoryLeaderboardIndex();
        var naive = new NaiveBoard();
        long sequence = 0;
        // Small value range: plenty of ties.
        long NextValue() => random.Next(0, players / 4 + 3) - 2;

        for (var op = 0; op < operations; op++)
        {
            var id = "p" + random.Next(players);
            // Last fifth of the run mostly removes, so the tree shrinks level by level.
            var removeChance = op > operations * 4 / 5 ? 90 : 25;
            if (random.Next(100) < removeChance)
            {
                // Picked ids are often not on the board, so this also checks that removing an
                // absent player returns false in both.
                Assert.Equal(naive.Remove(id), index.Remove(Score, id));
            }
            else
            {
                var value = NextValue();
                var seq = random.Next(10) == 0 ? sequence : ++sequence; // some equal sequences too
                naive.Set(id, value, seq);
                index.Set(Score, id, value, seq);
            }

            // Compare sorts the whole model, so it runs only about twenty times, every 1,000 steps
            // for 20,000 operations, and after the last step.
            if (op % (operations / 20) == 0 || op == operations - 1) Compare(index, naive, random);
        }

        // Drain the board completely, so merges run at every level up to the root.
        var left = naive.Sorted().ConvertAll(e => e.PlayerId);
        // Shuffles the list in place through a span over its storage, so the list must not grow or
        // shrink meanwhile. Random order spreads the removals over the board instead of eating it
        // from the top.
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(left));
        for (var k = 0; k < left.Count; k++)
        {
            Assert.True(index.Remove(Score, left[k]));
            naive.Remove(left[k]);
            // The + 1 keeps the divisor above zero when fewer than ten players are left.
            if (k % (left.Count / 10 + 1) == 0) Compare(index, naive, random);
        }
        Compare(index, naive, random);
        Assert.Equal(0, index.Count(Score));
    }

    [Fact]
    public void BulkLoadedBoardMatchesASortedListUnderChurn()
    {
        var random = new Random(42);
        var index = new InMemoryLeaderboardIndex();
        var naive = new NaiveBoard();
        var scores = new List<BoardScore>();
        for (var i = 0; i < 30_000; i++)
        {
            // The entries are in order of player number and their values are random, so Load is
            // given them unsorted by rank.
            var s = new BoardScore("p" + i, random.Next(5000), i);
            scores.Add(s);
            naive.Set(s.PlayerId, s.Value, s.ReachedSequence);
        }
        index.Load(Score, scores);
        Compare(index, naive, random);

        for (var op = 0; op < 40_000; op++)
        {
            // Ids go up to 34,999 but only 30,000 were loaded, so some writes add newcomers and
            // some removals find nobody.
            var id = "p" + random.Next(35_000);
            if (random.Next(3) == 0)
            {
                Assert.Equal(naive.Remove(id), index.Remove(Score, id));
            }
            else
            {
                var value = random.Next(5000);
                // Starting at 100,000 keeps these sequences above the loaded ones, which end at
                // 29,999, so a new write loses a tie against a loaded entry.
                naive.Set(id, value, 100_000 + op);
                index.Set(Score, id, value, 100_000 + op);
            }
        }
        Compare(index, naive, random);
    }

    [Fact]
    public void RemovingRunsOfNeighboursKeepsTheTreeSound()
    {
        // Removing whole stretches of neighbouring ranks empties some subtrees while their
        // siblings stay full: the uneven case for evening out and merging branches.
        var random = new Random(7);
        var index = new InMemoryLeaderboardIndex();
        var naive = new NaiveBoard();
        // Runs on across calls of Add and serves as both id and sequence, so each added player is
        // new and none is overwritten.
        var next = 0;
        void Add(int n)
        {
            for (var k = 0; k < n; k++, next++)
            {
                var value = random.Next(100_000);
                naive.Set("p" + next, value, next);
                index.Set(Score, "p" + next, value, next);
            }
        }

        Add(60_000);
        for (var round = 0; round < 40; round++)
        {
            var run = new List<RankedEntry>();
            // The run is copied out before anything is removed, because each removal shifts the
            // positions behind it. Near the end of the board it may be shorter than asked.
            index.GetRange(Score, random.Next(index.Count(Score)), random.Next(500, 4000), run);
            foreach (var row in run)
            {
                Assert.True(index.Remove(Score, row.PlayerId));
                naive.Remove(row.PlayerId);
            }
            if (round % 3 == 0) Add(random.Next(3000));
            if (round % 8 == 0) Compare(index, naive, random);
        }
        Compare(index, naive, random);
    }

    private static void Compare(InMemoryLeaderboardIndex index, NaiveBoard naive, Random random)
    {
        // Validate comes first, so damage to the index's own structure is reported before a mere
        // difference in the lists.
        index.Validate();
        var expected = naive.Sorted();
        var actual = new List<RankedEntry>();
        index.GetRange(Score, 0, int.MaxValue, actual);
        Assert.Equal(expected, actual);
        Assert.Equal(naive.Count, index.Count(Score));
        // The probes below pick a random entry, which an empty board doesn't have.
        if (expected.Count == 0) return;

        for (var k = 0; k < 50; k++)
        {
            var probe = expected[random.Next(expected.Count)];
            Assert.Equal(probe.Position, index.RankOf(Score, probe.PlayerId));

            // The start may lie up to four places past the last entry, where Skip gives nothing
            // and the index must give nothing too.
            var start = random.Next(expected.Count + 5);
            var count = random.Next(1, 300);
            var range = new List<RankedEntry>();
            index.GetRange(Score, start, count, range);
            Assert.Equal(expected.Skip(start).Take(count), range);

            var around = new List<RankedEntry>();
            Assert.Equal(probe.Position, index.GetAroundPlayer(Score, probe.PlayerId, 10, around));
            // The expected start comes from AroundWindow, so the index is held to the same window
            // rule. On a board of fewer than ten entries Take simply returns them all.
            var aroundStart = AroundWindow.Start(probe.Position, 10, expected.Count);
            Assert.Equal(expected.Skip(aroundStart).Take(10), around);

            // The place of an entry not written yet is its rank once written (the player's old entry
            // replaced): for a player on the board, higher or lower than now, and for a newcomer; on
            // ties of value, and of value and sequence.
            var other = expected[random.Next(expected.Count)];
            // Ids on the board are "p" and a number, so "newcomer" can't already be there.
            string who = random.Next(3) == 0 ? "newcomer" : probe.PlayerId;
            // The upper bound of Next is exclusive, so the value is one below, equal to or one
            // above that of the other entry, where an error in the order would show.
            long value = other.Value + random.Next(-1, 2);
            long sequence = random.Next(2) == 0 ? naive.SequenceOf(other.PlayerId) : random.Next(0, 1_000_000);
            // Writes the entry into a copy of the model and looks up where it lands. PlaceOf must
            // only answer and not write, since later probes still compare the index with the
            // unchanged list.
            int placed = naive.With(who, value, sequence).Sorted().FindIndex(e => e.PlayerId == who);
            Assert.Equal(placed, index.PlaceOf(Score, who, value, sequence));
        }
    }
}
