namespace SprigoRecycle.Simulation;

/// <summary>
/// A scripted player for benchmarks and tests: it catches every item for a while (switching to
/// the lowest item's kind), then lets every item through; it pauses now and then, takes a given
/// number of revives and ends the run. It plays a simulation directly, with a steady 60 frames a
/// second, and the run is recorded as it goes.
/// </summary>
public sealed class RunBot
{
    public float catchSeconds = 60f;
    public int revives;
    /// <summary>Pause every this many frames of play (0: never); each pause lasts a second.</summary>
    public int pauseEvery;
    public bool tutorial;
    /// <summary>Frames the bot waits on the revive offer.</summary>
    public int offerFrames = 45;
    /// <summary>Up to this many microseconds either way on each frame, as a window's measured frames vary (0: a steady 60 a second).</summary>
    public int frameJitterMicros;

    /// <summary>Plays one run from <paramref name="seed"/> to its end (or <paramref name="maxFrames"/>).</summary>
    public RunSimulation Play(ulong seed, int maxFrames = 1_000_000)
    {
        var run = new RunSimulation(seed, RunSettings.Default);
        run.Recorder = new RunRecorder(seed, tutorial);
        run.Begin(tutorial);
        long elapsedMicros = 0, consumedMs = 0;
        // The bot's own clock: outside the run, like a window's.
        var clock = new Random(unchecked((int)seed));
        int pausedFor = -1, offerFor = 0, played = 0;
        for (int frame = 0; frame < maxFrames && !run.RunEnded; frame++)
        {
            Decide(run, ref pausedFor, ref offerFor, ref played);
            if (run.RunEnded) break;
            elapsedMicros += 16_667 + (frameJitterMicros > 0 ? clock.Next(-frameJitterMicros, frameJitterMicros + 1) : 0);
            int ms = (int)((elapsedMicros + 500) / 1000 - consumedMs);
            consumedMs += ms;
            run.Step(ms);
        }
        return run;
    }

    private void Decide(RunSimulation run, ref int pausedFor, ref int offerFor, ref int played)
    {
        if (!run.Basket.isAlive)
        {
            if (++offerFor < offerFrames) return;
            offerFor = 0;
            if (run.Basket.revivesCounter < revives) run.Revive();
            else run.End();
            return;
        }
        if (run.Paused)
        {
            if (++pausedFor >= 60) { run.Resume(); pausedFor = -1; }
            return;
        }
        played++;
        if (pauseEvery > 0 && played % pauseEvery == 0) { run.Pause(); pausedFor = 0; return; }
        int lowest = -1;
        float lowestY = float.MaxValue;
        for (int i = 0; i < run.Items.Length; i++)
        {
            var item = run.Items[i];
            if (item.active && item.y < lowestY) { lowestY = item.y; lowest = i; }
        }
        if (lowest < 0) return;
        int kind = run.Items[lowest].kind;
        bool catching = run.Spawner.inTutorial || !run.Score.canScore || run.Time - run.Score.localStartTime < catchSeconds;
        if (catching)
        {
            if (run.Basket.kind != kind) run.SwitchKind(kind);
        }
        else if (run.Basket.kind == kind)
        {
            run.SwitchKind((kind + 1) % RunKinds.Count);
        }
    }
}
