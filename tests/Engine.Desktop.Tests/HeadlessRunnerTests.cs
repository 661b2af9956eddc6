/*
 * Runs a world without window or GPU through HeadlessRunner and checks how the loop ends, either
 * by the world's own quit request or by cancellation. QuitAfter is the probe: it counts updates,
 * asks to quit at a set one and records whether the quit hook ran.
 */
using SprigoRecycle.Engine.Tests;

namespace SprigoRecycle.Engine.Desktop.Tests;

public class HeadlessRunnerTests
{
    private sealed class QuitAfter : Component
    {
        public int frames;
        public int updates;
        public bool quitHookRan;
        public override void Update()
        {
            updates++;
            if (updates == frames) World.RequestQuit();
        }
        public override void OnApplicationQuit() => quitHookRan = true;
    }

    [Fact]
    public void Runs_fixed_sixtieth_frames_until_the_world_asks_to_quit()
    {
        var world = TestWorld.Create();
        var probe = new GameObject(world, "probe").AddComponent(new QuitAfter { frames = 90 });
        var runner = new HeadlessRunner(world);

        runner.Run(paced: false);

        Assert.Equal(90, runner.Frames);
        Assert.Equal(90, probe.updates);
        // 90 frames of 1/60 second make 1.5 seconds, on the real-time clock too, although the run
        // is unpaced.
        Assert.Equal(1.5f, world.Time.time, 0.0001f);
        Assert.Equal(1.5f, world.Time.realtimeSinceStartup, 0.0001f);
        Assert.False(world.DrawListEnabled);       // no GPU, nothing to draw
        Assert.True(probe.quitHookRan);
    }

    [Fact]
    public void A_cancelled_run_still_lets_the_world_quit_properly()
    {
        var world = TestWorld.Create();
        var probe = new GameObject(world, "probe").AddComponent(new QuitAfter { frames = int.MaxValue });
        using var cancel = new CancellationTokenSource();
        // Cancelled before Run starts, so the quit can't come from the probe, whose limit is out
        // of reach.
        cancel.Cancel();

        new HeadlessRunner(world).Run(cancel.Token);

        Assert.True(world.QuitRequested);
        Assert.True(probe.quitHookRan);
    }
}
