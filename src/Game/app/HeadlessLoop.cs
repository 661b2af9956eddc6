using System.Diagnostics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.App;

/// <summary>
/// Runs a world without a window: each frame is a fixed 1/60 s and frames are paced to 60 a
/// second of wall-clock time, so real-time waits and the backend's answers keep step.
/// </summary>
public static class HeadlessLoop
{
    public static void Run(World world)
    {
        world.DrawListEnabled = false;
        long start = Stopwatch.GetTimestamp();
        long frames = 0;
        while (!world.QuitRequested)
        {
            world.Step(GameTime.FixedFrame);
            frames++;
            double due = frames * (double)GameTime.FixedFrame;
            double ahead = due - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }
}
