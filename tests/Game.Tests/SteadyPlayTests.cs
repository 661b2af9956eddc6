using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests;

public class SteadyPlayTests
{
    [Fact]
    public void Steady_play_at_the_ceiling_makes_no_garbage()
    {
        Statics.Reset();
        var services = EngineServices.CreateForTests();
        services.Audio = new NullAudio();
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 3, AutoplaySeconds = float.MaxValue }, services);
        var world = app.World;
        // The bot starts the run from the menu's play control; the run skips the tutorial.
        for (int i = 0; i < 600 && world.Find("Spawner") is null; i++) world.Step();
        world.Find("Spawner")!.GetComponent<itemSpawner>()!.tutorialEnabled = false;
        for (int i = 0; i < 600 && itemSpawner.Instance is null; i++) world.Step();
        world.StepFrames(2);
        var spawner = itemSpawner.Instance!;
        spawner.currentSpeed = spawner.maxItemSpeed;
        spawner.currentSpawnRate = spawner.minSpawnRate;
        spawner.stopTimer = true;
        world.StepFrames(60 * 30); // lists and queues reach their working sizes

        int score = Game.Shell.Managers.scoreManager!.currentScore;
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.StepFrames(60 * 20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(Game.Shell.Managers.scoreManager!.currentScore - score >= 45); // it really played: catches, taps, bonus lives
        Assert.Equal(0, allocated);
    }
}
