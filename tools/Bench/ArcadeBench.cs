using System.Diagnostics;
using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Tools.Bench;

/// <summary>
/// The arcade headless with the bot catching every item, the spawner held at its ceiling (an
/// item every 0.4 s at speed 95). Each measured frame is one world step of 1/60 s: input,
/// updates, routines, triggers and the draw-list traversal (no GPU).
/// Options: --warmup FRAMES (default 1200), --frames FRAMES (default 6000), --seed N.
/// </summary>
public static class ArcadeBench
{
    public static int Run(string[] args)
    {
        int warmup = IntOption(args, "--warmup", 1200);
        int frames = IntOption(args, "--frames", 6000);
        int seed = IntOption(args, "--seed", 1);

        var options = new GameOptions { Headless = true, Seed = seed, AutoplaySeconds = float.MaxValue };
        var services = EngineServices.CreateForTests();
        // The test audio records every sound it is asked for; a bench wants a silent one that keeps nothing.
        services.Audio = new NullAudio();
        var app = GameApp.Create(options, services);
        var world = app.World;
        world.DrawListEnabled = true;

        itemSpawner? held = null;
        for (int i = 0; i < warmup; i++)
        {
            world.Step(GameTime.FixedFrame);
            held = HoldAtCeiling(held);
        }

        var durations = new long[frames];
        long allocated = 0;
        int scoreBefore = app.World.SceneManager.activeScene is not null ? CurrentScore() : 0;
        for (int i = 0; i < frames; i++)
        {
            held = HoldAtCeiling(held);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Step(GameTime.FixedFrame);
            durations[i] = Stopwatch.GetTimestamp() - start;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        }

        Array.Sort(durations);
        double toMicroseconds = 1_000_000.0 / Stopwatch.Frequency;
        double median = durations[frames / 2] * toMicroseconds;
        double p99 = durations[Math.Min(frames - 1, (int)(frames * 0.99))] * toMicroseconds;
        double allocPerFrame = allocated / (double)frames;

        var theBasket = basket.Instance;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"arcade: {frames} frames after {warmup} warm-up frames, {CurrentScore() - scoreBefore} catches, " +
            $"lives {theBasket?.lives ?? 0}, speed {itemSpawner.Instance?.currentSpeed ?? 0:0.#}, spawn interval {itemSpawner.Instance?.currentSpawnRate ?? 0:0.##} s, " +
            $"{world.DrawList.SpriteCount} sprites and {world.DrawList.UIItemCount} UI items drawn"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame_us_median={median:0.0} frame_us_p99={p99:0.0} alloc_bytes_per_frame={allocPerFrame:0.##}"));
        return 0;
    }

    /// <summary>Puts a newly started spawner at its ceiling values.</summary>
    private static itemSpawner? HoldAtCeiling(itemSpawner? held)
    {
        var spawner = itemSpawner.Instance;
        if (spawner is null || spawner == held || !spawner.spawnTimer) return held;
        spawner.currentSpeed = spawner.maxItemSpeed;
        spawner.currentSpawnRate = spawner.minSpawnRate;
        spawner.currentDifficultyTime = spawner.maxDifficultyTime;
        spawner.stopTimer = true;
        return spawner;
    }

    private static int CurrentScore() => SprigoRecycle.Game.Shell.Managers.scoreManager?.currentScore ?? 0;

    private static int IntOption(string[] args, string name, int fallback)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0)
                return value;
        return fallback;
    }
}
