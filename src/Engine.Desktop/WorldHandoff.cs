using System.Runtime.ExceptionServices;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// A world still being built on another thread, handed to the window when it is done. The
/// window opens meanwhile (opening it and building the world take about as long, and neither
/// needs the other) and shows its background until the world arrives; from then on everything
/// goes to the world's own host.
/// </summary>
public sealed class WorldHandoff
{
    private readonly List<string> _early = new();
    private volatile World? _world;
    private volatile ExceptionDispatchInfo? _failure;

    public void Complete(World world)
    {
        lock (_early)
        {
            _world = world;
            foreach (var line in _early) world.Services.Log.Info(line);
            _early.Clear();
        }
    }

    /// <summary>The window's log lines: into the world's log, kept until it is there.</summary>
    public void Log(string line)
    {
        lock (_early)
        {
            if (_world is { } world) world.Services.Log.Info(line);
            else _early.Add(line);
        }
    }

    public void Fail(Exception failure) => _failure = ExceptionDispatchInfo.Capture(failure);

    /// <summary>The world once it is built; throws what the build threw.</summary>
    internal World? TryTake()
    {
        _failure?.Throw();
        return _world;
    }

    public bool IsDone => _world is not null || _failure is not null;
}
