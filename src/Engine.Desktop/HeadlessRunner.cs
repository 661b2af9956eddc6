using System.Diagnostics;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Runs a world without a window or GPU: 60 frames a second of wall-clock time, each a fixed
/// 1/60 s, so game time, real-time waits and the server's answers all keep pace with the clock
/// on the wall. Runs until the world asks to quit or the token is cancelled.
/// </summary>
public sealed class HeadlessRunner
{
    public const int FramesPerSecond = 60;
    private readonly World _world;

    public HeadlessRunner(World world)
    {
        _world = world;
        world.DrawListEnabled = false;
    }

    public long Frames { get; private set; }

    /// <param name="paced">False runs the frames back to back (tests); the world sees 1/60 s frames either way.</param>
    public void Run(CancellationToken cancel = default, bool paced = true)
    {
        var clock = Stopwatch.StartNew();
        while (!_world.QuitRequested && !cancel.IsCancellationRequested)
        {
            _world.Step(1f / FramesPerSecond);
            Frames++;
            if (!paced) continue;
            // Frame n is due at n/60 s: a slow frame is caught up, never skipped.
            double due = Frames / (double)FramesPerSecond;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
        }
        if (!_world.QuitRequested && cancel.IsCancellationRequested) _world.RequestQuit();
    }
}
