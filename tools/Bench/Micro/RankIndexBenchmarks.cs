/*
 * Times single rank index operations on a board loaded in memory. For each Players value Build
 * fills the index outside the timed calls, with fixed seeds so that runs get the same scores. The
 * benchmarks then share that index, the random source and the sequence counter, so Set keeps
 * changing the board it is measured on.
 */
using BenchmarkDotNet.Attributes;
using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Tools.Bench.Micro;

/// <summary>
/// The rank index's single operations on a full board, each timed by BenchmarkDotNet over many
/// calls (the in-process <c>server index</c> bench times each call alone, too short for the clock).
/// </summary>
[MemoryDiagnoser]
public class RankIndexBenchmarks
{
    private readonly BoardKey _board = new("Score", 0);
    /// <summary>
    /// Reused between calls; room for 16 rows means ten never make the list grow, which would count
    /// as allocation.
    /// </summary>
    private readonly List<RankedEntry> _rows = new(16);
    private InMemoryLeaderboardIndex _index = null!;
    private string[] _ids = null!;
    private Random _random = null!;
    private long _sequence;

    [Params(100_000, 1_000_000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Build()
    {
        var random = new Random(1);
        _ids = new string[Players];
        var scores = new BoardScore[Players];
        for (var i = 0; i < Players; i++)
        {
            _ids[i] = "P" + i.ToString("X8");
            scores[i] = new BoardScore(_ids[i], random.Next(0, 50_000), i);
        }
        _index = new InMemoryLeaderboardIndex();
        _index.Load(_board, scores);
        // Loaded entries used sequences 0 to Players - 1, so ++_sequence is later than any of
        // them.
        _sequence = Players;
        _random = new Random(2);
    }

    private string AnyPlayer() => _ids[_random.Next(_ids.Length)];

    [Benchmark(Description = "around a player, 10 rows")]
    public int AroundPlayer()
    {
        _rows.Clear();
        _index.GetAroundPlayer(_board, AnyPlayer(), 10, _rows);
        return _rows.Count;
    }

    [Benchmark(Description = "rank of a player")]
    public int RankOf() => _index.RankOf(_board, AnyPlayer());

    [Benchmark(Description = "new score of a player")]
    public void Set() => _index.Set(_board, AnyPlayer(), _random.Next(0, 60_000), ++_sequence);
}
