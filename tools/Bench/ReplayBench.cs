using System.Diagnostics;
using System.Globalization;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Tools.Bench;

/// <summary>
/// The cost of verifying runs by replay: a 5-minute run (the bot catching for five minutes, with
/// pauses and two revives, then losing), decoded and replayed many times on one thread. Prints
/// the time to verify as a share of the run's play time, the bytes allocated per replayed frame,
/// the record's size per minute of play, and how many players playing at once one core keeps up
/// with. Options: --minutes N (default 5), --repeat N (default 40), --out FILE (also write the
/// run's record there, for the game's --replay).
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        double minutes = 5;
        int repeat = 40;
        string? outFile = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--repeat") repeat = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--out") outFile = args[i + 1];
        }
        var bot = new RunBot { catchSeconds = (float)(minutes * 60), revives = 2, pauseEvery = 60 * 90 };
        var live = bot.Play(20261225);
        var record = live.Recorder!.ToRecord();
        byte[] bytes = RunRecordCodec.Encode(record);
        double playSeconds = record.Seconds;
        if (outFile is not null) File.WriteAllBytes(outFile, bytes);

        // Warm up the JIT and the pools, then check the replay against the live run.
        var outcome = Verify(bytes);
        if (outcome.ToCanonicalText() != RunOutcome.Of(live).ToCanonicalText())
        {
            Console.Error.WriteLine("replay differs from the live run:\n" + outcome + "\n" + RunOutcome.Of(live));
            return 1;
        }
        for (int i = 0; i < 3; i++) Verify(bytes);

        var times = new double[repeat];
        for (int i = 0; i < repeat; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Verify(bytes);
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(times);
        double median = times[repeat / 2];

        // Bytes per replayed frame: the whole record against a record of its first frames only.
        var head = new RunRecord(record.Version, record.Seed, record.Tutorial, record.FrameMilliseconds[..60],
            Array.FindAll(record.Inputs, input => input.Frame < 60));
        RunReplayer.Replay(head);
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunReplayer.Replay(head);
        long headBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        RunReplayer.Replay(record);
        long wholeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double perFrame = Math.Max(0, wholeBytes - headBytes - 64 * outcome.Revives.Count) / (double)(record.FrameCount - head.FrameCount);

        double share = median / playSeconds * 100;
        double perMinute = bytes.Length / (playSeconds / 60);
        // A window's frames are measured, not fixed: the same run with 2 ms of jitter on every frame.
        var jittered = new RunBot { catchSeconds = bot.catchSeconds, revives = bot.revives, pauseEvery = bot.pauseEvery, frameJitterMicros = 2000 }.Play(20261225).Recorder!.ToRecord();
        double jitteredPerMinute = RunRecordCodec.Encode(jittered).Length / (jittered.Seconds / 60);
        double playersPerCore = playSeconds / median;
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"A {playSeconds:0} s run ({record.FrameCount} frames, {record.Inputs.Length} inputs, score {outcome.Score}, {outcome.Revives.Count} revives): verified in {median * 1000:0.0} ms median of {repeat} (fastest {times[0] * 1000:0.0}, slowest {times[^1] * 1000:0.0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay_ms={median * 1000:0.00} play_s={playSeconds:0.0} share_pct={share:0.0000} alloc_bytes_per_frame={perFrame:0.00} record_bytes={bytes.Length} record_bytes_per_minute={perMinute:0} record_bytes_per_minute_jittered={jitteredPerMinute:0} players_per_core={playersPerCore:0} load1={load}"));
        return 0;
    }

    private static RunOutcome Verify(byte[] bytes)
    {
        if (!RunRecordCodec.TryDecode(bytes, out var record, out var error)) throw new InvalidOperationException(error);
        return RunReplayer.Replay(record!);
    }
}
