namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>A test that needs an OpenGL context; skipped (with the reason) where none can be made.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute()
    {
        if (GpuProbe.Unavailable is { } reason) Skip = "No OpenGL context here: " + reason;
    }
}

/// <summary>A table of cases that needs an OpenGL context; skipped (with the reason) where none can be made.</summary>
public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute()
    {
        if (GpuProbe.Unavailable is { } reason) Skip = "No OpenGL context here: " + reason;
    }
}

/// <summary>The GPU tests share one process-wide window system; run them one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection
{
    public const string Name = "GPU";
}
