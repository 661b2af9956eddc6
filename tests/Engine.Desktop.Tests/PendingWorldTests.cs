/*
 * Checks the time between the window opening and the world being ready. PendingWorld stands in for
 * the world from the start and looks to the WorldHandoff, which another part completes with a
 * built World or fails with an exception. Until then steps and input have no effect; afterwards
 * calls go through to the real world.
 */
using SprigoRecycle.Engine.Desktop.Audio;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Tests;

[Collection(GpuCollection.Name)]
public sealed class PendingWorldTests
{
    [GpuFact]
    public void The_window_shows_its_background_until_the_world_is_built_then_starts_it_steps_it_and_hands_it_the_early_log_lines()
    {
        GpuThread.Run(() =>
        {
            var handoff = new WorldHandoff();
            handoff.Log("the window opened");
            using var audio = new DesktopAudio(_ => { });
            var pending = new PendingWorld(handoff, new DesktopOptions(), audio);
            var services2D = GpuProbe.Game.Services2D;
            pending.Start(services2D);

            pending.Input.KeyDown(Key.Space); // nothing to act on yet: dropped
            pending.Step(1 / 60f);
            // This step comes before there is a world, so it must not show in the frame count
            // checked later.
            Assert.False(pending.IsReady);
            Assert.False(pending.QuitRequested);
            Assert.Equal(0L, pending.PictureFingerprint(services2D, 540, 960)); // one unchanging picture

            var services = EngineServices.CreateForTests();
            var log = (MemoryLog)services.Log;
            var world = new World(services);
            handoff.Log("the window is waiting");
            handoff.Complete(world);
            handoff.Log("the world arrived");

            Assert.True(pending.IsReady);
            Assert.Same(world.InputEvents, pending.Input);
            Assert.Same(audio, world.Services.Audio);
            Assert.NotNull(world.Services.Get<Content.IPictureRegistry>());
            pending.Step(1 / 60f);
            pending.Step(1 / 60f);
            // Just the two steps after completion count; the one taken while waiting is not made
            // up for.
            Assert.Equal(2, world.Time.frameCount);
            // The prefix filters out lines the engine logs itself. The rest shows that lines from
            // before, during and after the wait arrive once each and in order.
            Assert.Equal(["the window opened", "the window is waiting", "the world arrived"],
                log.Entries.Select(e => e.message).Where(m => m.StartsWith("the w", StringComparison.Ordinal)));
            world.RequestQuit();
            Assert.True(pending.QuitRequested);
            return 0;
        });
    }

    [Fact]
    public void A_build_that_failed_fails_the_window_with_its_own_exception()
    {
        var handoff = new WorldHandoff();
        handoff.Fail(new IOException("the data folder can't be written"));
        Assert.True(handoff.IsDone);
        // Assert.Throws wants the exact type, so the builder's exception has to come out
        // unwrapped.
        var thrown = Assert.Throws<IOException>(() => handoff.TryTake());
        Assert.Equal("the data folder can't be written", thrown.Message);
    }
}
