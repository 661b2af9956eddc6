using System.Globalization;
using System.Text;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Frame times of a window's run: the time between the starts of two frames (what the player
/// sees), the share of them over one 60 Hz frame, and the time the frame's own work took
/// (input, world step, drawing) without the wait for the next frame. A frame over 16.7 ms is
/// either late by its own work (the frame before it took longer than a sixtieth) or started
/// late although the work was done in time (the wait overran: the process got no CPU when its
/// frame was due). Apart from that, whether each drawn frame reached the screen within one frame
/// of the time it was due (on a 60 Hz display, one that did not missed its refresh).
/// </summary>
public sealed class FrameStats
{
    public const double SixtyHertzMs = 16.7;

    /// <summary>Upper bounds of the histogram's buckets, in milliseconds; the last bucket is open.</summary>
    public static readonly double[] BucketsMs = { 8, 12, 16.7, 20, 25, 33.4, 50, 100 };

    private readonly long[] _counts = new long[BucketsMs.Length + 1];
    private readonly List<float> _intervals = new(1 << 16);
    private double _workTotalMs, _workMaxMs;

    public long Frames { get; private set; }
    public long FramesDrawn { get; private set; }
    public long OverSixtyHertz { get; private set; }
    /// <summary>Over 16.7 ms because the frame before took longer than that to do its work.</summary>
    public long OverByOwnWork { get; private set; }
    /// <summary>Over 16.7 ms although the work before was done in time: the wait for the frame overran.</summary>
    public long OverByLateStart { get; private set; }
    public long Presents { get; private set; }
    /// <summary>Frames that reached the screen more than 16.7 ms after they were due.</summary>
    public long PresentsLate { get; private set; }

    private readonly List<(double Ms, long Frame)> _slowest = new();

    public void Record(double intervalMs, double workMs, bool drawn)
    {
        Frames++;
        if (intervalMs > 33.4)
        {
            _slowest.Add((intervalMs, Frames));
            if (_slowest.Count > 64) { _slowest.Sort((a, b) => b.Ms.CompareTo(a.Ms)); _slowest.RemoveRange(32, _slowest.Count - 32); }
        }
        if (drawn) FramesDrawn++;
        int bucket = 0;
        while (bucket < BucketsMs.Length && intervalMs > BucketsMs[bucket]) bucket++;
        _counts[bucket]++;
        if (intervalMs > SixtyHertzMs)
        {
            OverSixtyHertz++;
            if (workMs > SixtyHertzMs) OverByOwnWork++;
            else OverByLateStart++;
        }
        if (_intervals.Count < _intervals.Capacity) _intervals.Add((float)intervalMs);
        _workTotalMs += workMs;
        if (workMs > _workMaxMs) _workMaxMs = workMs;
    }

    public double OverSixtyHertzShare => Frames == 0 ? 0 : OverSixtyHertz / (double)Frames;

    /// <summary>A drawn frame reached the screen, this long after it was due to start.</summary>
    public void RecordPresent(double sinceDueMs)
    {
        Presents++;
        if (sinceDueMs > SixtyHertzMs) PresentsLate++;
    }

    /// <summary>A line added to the report (the host's own figures, e.g. the garbage collector's).</summary>
    public string? Extra { get; set; }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Frame times (from one frame's start to the next):");
        double lower = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            string range = i < BucketsMs.Length
                ? string.Format(c, "{0,5:0.#}-{1,-5:0.#} ms", lower, BucketsMs[i])
                : string.Format(c, "  over {0,-5:0.#} ms", lower);
            double share = Frames == 0 ? 0 : _counts[i] / (double)Frames;
            sb.AppendLine(string.Format(c, "  {0} {1,8} {2,7:0.00} % {3}", range, _counts[i], share * 100, new string('#', (int)Math.Ceiling(share * 50))));
            if (i < BucketsMs.Length) lower = BucketsMs[i];
        }
        if (_slowest.Count > 0)
        {
            _slowest.Sort((a, b) => b.Ms.CompareTo(a.Ms));
            sb.Append("slowest (ms at frame):");
            foreach (var (ms, frame) in _slowest.Take(10)) sb.Append(string.Format(c, " {0:0}@{1}", ms, frame));
            sb.AppendLine();
        }
        var sorted = _intervals.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        sb.AppendLine(string.Format(c, "frames={0} drawn={1} over_16.7ms={2} over_16.7ms_share={3:0.000}% p50={4:0.00}ms p99={5:0.00}ms max={6:0.00}ms work_mean={7:0.00}ms work_max={8:0.00}ms",
            Frames, FramesDrawn, OverSixtyHertz, OverSixtyHertzShare * 100, P(0.5), P(0.99), sorted.Length == 0 ? 0 : sorted[^1],
            Frames == 0 ? 0 : _workTotalMs / Frames, _workMaxMs));
        double Share(long n, long of) => of == 0 ? 0 : n * 100.0 / of;
        sb.AppendLine(string.Format(c, "over_16.7ms_by_own_work={0} ({1:0.000}%) over_16.7ms_started_late={2} ({3:0.000}%) presents={4} presented_over_16.7ms_after_due={5} ({6:0.000}%)",
            OverByOwnWork, Share(OverByOwnWork, Frames), OverByLateStart, Share(OverByLateStart, Frames),
            Presents, PresentsLate, Share(PresentsLate, Presents)));
        if (Extra is not null) sb.AppendLine(Extra);
        return sb.ToString();
    }
}
