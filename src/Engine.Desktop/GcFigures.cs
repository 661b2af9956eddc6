using System.Globalization;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>The garbage collector's counters at one moment, to report what it did over a run.</summary>
internal readonly record struct GcFigures(int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Allocated)
{
    public static GcFigures Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());

    /// <summary>One line: collections by generation, their pauses and the bytes the whole process allocated a frame.</summary>
    public string Since(GcFigures start, long frames) => string.Format(CultureInfo.InvariantCulture,
        "gc: gen0={0} gen1={1} gen2={2} paused_total={3:0.0}ms allocated_per_frame={4:0}B (the whole process)",
        Gen0 - start.Gen0, Gen1 - start.Gen1, Gen2 - start.Gen2, (Paused - start.Paused).TotalMilliseconds,
        frames == 0 ? 0 : (Allocated - start.Allocated) / (double)frames);
}
