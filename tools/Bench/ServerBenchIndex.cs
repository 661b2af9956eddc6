/*
 * Times an in-memory leaderboard index and prints readable lines, then one line of key=value
 * pairs. Run puts the same scores into two indexes, one by bulk load and one by single Set calls,
 * and the later phases all use the second. The two read phases and the rank lookups come before
 * the updates, which change the scores. The phases share one random generator, so adding or moving
 * a draw changes the picks of everything after it.
 */
using System.Diagnostics;
using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Tools.Bench;

/// <summary>
/// The rank index on its own, in this process: build a board of N players, then time
/// around-player reads at random ranks (called directly, and awaited through the asynchronous
/// interface the server calls, with the bytes each read allocates), rank lookups and score updates.
/// </summary>
public static class ServerBenchIndex
{
    public static int Run(string[] args)
    {
        // Int rejects zero and negatives, so both counts are at least 1 and the picks and
        // percentile indexes below have something to point at.
        var players = BenchArgs.Int(args, "--players", 1_000_000);
        var reads = BenchArgs.Int(args, "--reads", 200_000);
        // The fixed seed repeats the same scores and picks for the same arguments.
        var random = new Random(1);
        var board = new BoardKey("Score", 0);
        var ids = new string[players];
        var scores = new BoardScore[players];
        for (var i = 0; i < players; i++)
        {
            // Eight padded hex digits keep the ids equal in length: player 255 becomes P000000FF.
            ids[i] = "P" + i.ToString("X8");
            scores[i] = new BoardScore(ids[i], random.Next(0, 50_000), i);
        }

        var loaded = new InMemoryLeaderboardIndex();
        var watch = Stopwatch.StartNew();
        loaded.Load(board, scores);
        var loadMs = watch.Elapsed.TotalMilliseconds;

        var inserted = new InMemoryLeaderboardIndex();
        watch.Restart();
        foreach (var s in scores) inserted.Set(board, s.PlayerId, s.Value, s.ReachedSequence);
        var insertMs = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"build {players} players: bulk load {loadMs:F0} ms, one by one {insertMs:F0} ms");

        var rows = new List<RankedEntry>(16);
        var latencies = new double[reads];
        // Factor from Stopwatch ticks to microseconds: at 10,000,000 ticks a second it is 0.1, so
        // 25 ticks are 2.5 us.
        var toMicros = 1_000_000.0 / Stopwatch.Frequency;
        // This counter covers the current thread only. The row list and latency array are created
        // before it is read, so their own creation is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < reads; r++)
        {
            var id = ids[random.Next(players)];
            rows.Clear();
            // The clock starts after the random pick and the clear, leaving only the index call in
            // the measured span.
            var t0 = Stopwatch.GetTimestamp();
            inserted.GetAroundPlayer(board, id, 10, rows);
            latencies[r] = (Stopwatch.GetTimestamp() - t0) * toMicros;
        }
        double aroundBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)reads;
        // Sorting turns percentiles into plain indexes: with 200,000 reads, p50 is element 100,000
        // and p99 element 198,000.
        Array.Sort(latencies);
        var aroundP50 = latencies[reads / 2];
        var aroundP99 = latencies[reads * 99 / 100];
        var aroundMax = latencies[reads - 1];
        Console.WriteLine($"around-player (10 rows): p50 {aroundP50:F2} us, p99 {aroundP99:F2} us, max {aroundMax:F1} us, {aroundBytes:F1} bytes allocated a read");

        ILeaderboardIndex shared = inserted;
        allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < reads; r++)
        {
            var id = ids[random.Next(players)];
            rows.Clear();
            var t0 = Stopwatch.GetTimestamp();
            var read = AroundAsync(shared, board, id, rows);
            // A pending read could finish on another thread, where the per-thread byte count would
            // miss it, so the run stops instead of reporting a wrong figure.
            if (!read.IsCompletedSuccessfully) throw new InvalidOperationException("the in-process index did not answer at once");
            latencies[r] = (Stopwatch.GetTimestamp() - t0) * toMicros;
        }
        double awaitedBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)reads;
        Array.Sort(latencies);
        var awaitedP50 = latencies[reads / 2];
        var awaitedP99 = latencies[reads * 99 / 100];
        Console.WriteLine($"around-player awaited through the interface: p50 {awaitedP50:F2} us, p99 {awaitedP99:F2} us, {awaitedBytes:F1} bytes allocated a read");

        watch.Restart();
        long sink = 0;
        // The ranks are summed and printed as the checksum so that the lookups have a used result.
        for (var r = 0; r < reads; r++) sink += inserted.RankOf(board, ids[random.Next(players)]);
        var rankPerSecond = reads / watch.Elapsed.TotalSeconds;

        watch.Restart();
        // The build used sequences 0 to players - 1, so the updates start above them all, at
        // players + 1.
        long sequence = players;
        for (var r = 0; r < reads; r++)
            inserted.Set(board, ids[random.Next(players)], random.Next(0, 60_000), ++sequence);
        var setPerSecond = reads / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"rank lookups {rankPerSecond:F0}/s, updates {setPerSecond:F0}/s (checksum {sink})");

        Console.WriteLine(
            $"index_players={players} index_load_ms={loadMs:F0} index_insert_ms={insertMs:F0} " +
            $"index_around_p50_us={aroundP50:F2} index_around_p99_us={aroundP99:F2} index_around_bytes={aroundBytes:F1} " +
            $"index_awaited_around_p50_us={awaitedP50:F2} index_awaited_around_p99_us={awaitedP99:F2} index_awaited_around_bytes={awaitedBytes:F1} " +
            $"index_rank_per_s={rankPerSecond:F0} index_set_per_s={setPerSecond:F0}");
        return 0;
    }

    // As the server's rank reader calls it.
    private static async ValueTask<int> AroundAsync(ILeaderboardIndex index, BoardKey board, string player, List<RankedEntry> rows) =>
        await index.GetAroundPlayerAsync(board, player, 10, rows);
}
