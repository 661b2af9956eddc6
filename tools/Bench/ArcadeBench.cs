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
/// With --menu it measures the main menu instead: the living backdrop, the menu's characters
/// (every chance character shown), Sprigo's celebrations, the counters, and the paged menu turning
/// a page every --turn-every FRAMES (default 120: the glide and the pages coming into view), round
/// all its pages.
/// Options: --warmup FRAMES (default 1200), --frames FRAMES (default 6000), --seed N, --menu, --turn-every FRAMES.
/// </summary>
public static class ArcadeBench
{
    public static int Run(string[] args)
    {
        int warmup = IntOption(args, "--warmup", 1200);
        int frames = IntOption(args, "--frames", 6000);
        int seed = IntOption(args, "--seed", 1);

        bool menu = Array.IndexOf(args, "--menu") >= 0;
        int turnEvery = IntOption(args, "--turn-every", 120);
        var options = new GameOptions { Headless = true, Seed = seed, AutoplaySeconds = menu ? null : float.MaxValue };
        var services = EngineServices.CreateForTests();
        // The test audio records every sound it is asked for; a bench wants a silent one that keeps nothing.
        services.Audio = new NullAudio();
        var app = GameApp.Create(options, services);
        var world = app.World;
        world.DrawListEnabled = true;

        itemSpawner? held = null;
        for (int i = 0; i < warmup; i++)
        {
            if (menu) { ShowEveryMenuCharacter(); TurnPage(i, turnEvery); }
            world.Step(GameTime.FixedFrame);
            if (!menu) held = HoldAtCeiling(held);
        }

        var durations = new long[frames];
        long allocated = 0;
        int scoreBefore = app.World.SceneManager.activeScene is not null ? CurrentScore() : 0;
        for (int i = 0; i < frames; i++)
        {
            if (!menu) held = HoldAtCeiling(held);
            else TurnPage(i, turnEvery);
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
            $"{(menu ? "menu" : "arcade")}: {frames} frames after {warmup} warm-up frames, {CurrentScore() - scoreBefore} catches, " +
            $"lives {theBasket?.lives ?? 0}, speed {itemSpawner.Instance?.currentSpeed ?? 0:0.#}, spawn interval {itemSpawner.Instance?.currentSpawnRate ?? 0:0.##} s, " +
            $"{world.DrawList.SpriteCount} sprites and {world.DrawList.UIItemCount} UI items drawn"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame_us_median={median:0.0} frame_us_p99={p99:0.0} alloc_bytes_per_frame={allocPerFrame:0.##}"));
        return 0;
    }

    private static bool shownAll;
    private static readonly int[] PageRound = { 2, 3, 2, 1, 0, 1 };
    private static int turns;

    /// <summary>Every so many frames, the menu turns to the next page of a round through all of them, as its page buttons do.</summary>
    private static void TurnPage(int frame, int every)
    {
        if (frame % every != every - 1 || SprigoRecycle.Game.Shell.Managers.canvasManager?.menuPages is not { } pages) return;
        pages.GoToPage(PageRound[turns++ % PageRound.Length]);
    }

    /// <summary>Once the menu is there, brings back every chance character the draw sent away, so all of them run.</summary>
    private static void ShowEveryMenuCharacter()
    {
        if (shownAll) return;
        var controller = SprigoRecycle.Game.Presentation.FromToController.instance;
        var cast = World.Current?.Find("MenuCharacters");
        if (controller is null || cast is null) return;
        var cast2 = new List<SprigoRecycle.Game.Presentation.BackgroundCharacter>();
        cast.GetComponentsInChildren(cast2, includeInactive: true);
        foreach (var character in cast2)
        {
            character.gameObject.SetActive(true);
            if (character is SprigoRecycle.Game.Presentation.WalkingWasteController walking)
                foreach (var v in walking.villains) v.gameObject.SetActive(true);
        }
        shownAll = true;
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
