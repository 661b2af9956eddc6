namespace SprigoRecycle.Engine.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Counts_the_frames_over_one_sixtieth_and_prints_them_as_a_histogram()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 196; i++) stats.Record(16.67, 3, drawn: true);
        stats.Record(16.71, 3, drawn: true);   // just over
        stats.Record(25, 12, drawn: true);
        stats.Record(120, 90, drawn: false);
        stats.Record(5, 1, drawn: false);

        Assert.Equal(200, stats.Frames);
        Assert.Equal(198, stats.FramesDrawn);
        Assert.Equal(3, stats.OverSixtyHertz);
        Assert.Equal(0.015, stats.OverSixtyHertzShare, 6);
        string report = stats.Report();
        Assert.Contains("over_16.7ms=3 over_16.7ms_share=1.500%", report);
        Assert.Contains("frames=200 drawn=198", report);
        Assert.Contains("max=120.00ms", report);
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(FrameStats.BucketsMs.Length + 4, lines.Length);   // title, buckets, the open bucket, the slowest, figures
        Assert.Contains("slowest (ms at frame): 120@199", report);
        Assert.Contains(lines, l => l.Contains("12-16.7") && l.Contains(" 196 "));
        Assert.Contains(lines, l => l.Contains("over 100") && l.Contains(" 1 "));
    }

    [Fact]
    public void An_empty_run_reports_zeros()
    {
        Assert.Contains("frames=0 drawn=0 over_16.7ms=0 over_16.7ms_share=0.000%", new FrameStats().Report());
    }
}
