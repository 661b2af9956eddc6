/*
 * Feeds made-up timings to FrameStats and checks both its counters and the text of its report.
 * Record takes the frame's length and the work done in it, in milliseconds, while RecordPresent
 * separately takes how long after its due time a frame was shown. Shares therefore have two
 * denominators: recorded frames and recorded presents.
 */
namespace SprigoRecycle.Engine.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Counts_the_frames_over_one_sixtieth_and_prints_them_as_a_histogram()
    {
        var stats = new FrameStats();
        // 16.67 is slightly above 1000/60, yet it must not count as late, whereas 16.71 below
        // must.
        for (int i = 0; i < 196; i++) stats.Record(16.67, 3, drawn: true);
        stats.Record(16.71, 3, drawn: true);   // just over
        stats.Record(25, 12, drawn: true);
        stats.Record(120, 90, drawn: false);
        stats.Record(5, 1, drawn: false);

        Assert.Equal(200, stats.Frames);
        Assert.Equal(198, stats.FramesDrawn);
        Assert.Equal(3, stats.OverSixtyHertz);
        // Late frames are 16.71, 25 and 120, so 3 of 200 gives 0.015.
        Assert.Equal(0.015, stats.OverSixtyHertzShare, 6);
        string report = stats.Report();
        Assert.Contains("over_16.7ms=3 over_16.7ms_share=1.500%", report);
        Assert.Contains("frames=200 drawn=198", report);
        Assert.Contains("max=120.00ms", report);
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(FrameStats.BucketsMs.Length + 5, lines.Length);   // title, buckets, the open bucket, the slowest, figures, the causes
        // Frames are numbered from one: 196 equal ones, then 16.71, 25 and 120 as the 199th.
        Assert.Contains("slowest (ms at frame): 120@199", report);
        Assert.Contains(lines, l => l.Contains("12-16.7") && l.Contains(" 196 "));
        Assert.Contains(lines, l => l.Contains("over 100") && l.Contains(" 1 "));
    }

    [Fact]
    public void Tells_frames_late_by_their_own_work_from_frames_whose_wait_overran_and_counts_frames_shown_after_their_refresh()
    {
        var stats = new FrameStats();
        stats.Record(16.67, 16.0, drawn: true);  // on time
        stats.Record(17.5, 17.2, drawn: true);   // the work itself took longer than a frame
        stats.Record(18.0, 6.0, drawn: true);    // work done in time, the wait overran
        stats.Record(16.9, 16.6, drawn: true);   // work just in time, started late
        stats.RecordPresent(9.5);                // shown within its frame
        stats.RecordPresent(16.6);
        stats.RecordPresent(21.0);               // missed its refresh
        // Lateness is split by the work time: 17.2 exceeds the limit by itself, while 6.0 and 16.6
        // fit, so those two frames count as started late.
        Assert.Equal((3L, 1L, 2L), (stats.OverSixtyHertz, stats.OverByOwnWork, stats.OverByLateStart));
        Assert.Equal(1, stats.PresentsLate);
        // The first two shares are of 4 frames, the last of 3 presents.
        Assert.Contains("over_16.7ms_by_own_work=1 (25.000%) over_16.7ms_started_late=2 (50.000%) presents=3 presented_over_16.7ms_after_due=1 (33.333%)", stats.Report());
    }

    [Fact]
    public void An_empty_run_reports_zeros()
    {
        // With no frames the share must print as zero and not as the result of dividing by zero.
        Assert.Contains("frames=0 drawn=0 over_16.7ms=0 over_16.7ms_share=0.000%", new FrameStats().Report());
    }
}
