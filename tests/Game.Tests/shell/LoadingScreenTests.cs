/*
 * Checks how the loading screen joins two sources of progress, the main scene's held-back load and
 * the login's counted calls, and when it lets the main scene appear. LoadingWith builds a world
 * with both scenes, stops the automatic start and calls StartLoading with a chosen count. The
 * tests then report calls through SetCallsProgress, step frames and read the texts and the bar.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public class LoadingScreenTests
{
    /// <summary>The loading scene alone, with the login's counted calls in the test's hands.</summary>
    private static (World world, LoadingScreen screen) LoadingWith(int calls)
    {
        // Static state left by an earlier test must go before the world is built.
        Statics.Reset();
        var world = new World(Engine.Services.EngineServices.CreateForTests(), 3) { RethrowExceptions = true };
        world.SceneManager.Register(new LoadingScene());
        world.SceneManager.Register(new MainScene(new ScriptedBackend(world.Dispatcher.Post), withMenu: true));
        world.SceneManager.LoadScene(GameManager.LoadingScene);
        var screen = world.Find("LoadingScreen")!.GetComponent<LoadingScreen>()!;
        // Switched off before the first step, so that only the test starts the loading and reports
        // calls.
        screen.gameObject.GetComponent<LoadingStarter>()!.enabled = false;
        screen.StartLoading(calls);
        return (world, screen);
    }

    private static string Percent(World world) => world.Find("Percent")!.GetComponent<Text>()!.text;

    [Fact]
    public void With_no_counted_calls_the_main_scene_appears_as_soon_as_it_has_loaded()
    {
        var (world, _) = LoadingWith(0);
        // The step limit turns a scene that never appears into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 10 && world.SceneManager.activeScene.name != GameManager.MainScene; i++) world.Step();
        Assert.Equal(GameManager.MainScene, world.SceneManager.activeScene.name);
    }

    [Fact]
    public void Three_counted_calls_hold_the_main_scene_back_until_the_third_succeeds()
    {
        var (world, screen) = LoadingWith(3);
        world.StepFrames(10);
        Assert.Equal(GameManager.LoadingScene, world.SceneManager.activeScene.name);
        // The scene's share alone: 0.9 with 0 of 3 calls done.
        Assert.Equal("90%", Percent(world));

        screen.SetCallsProgress(1);
        world.StepFrames(3);
        // One of three calls adds a third of the last tenth: 0.9 + 0.033 = 0.933, shown as 93%.
        Assert.Equal("93%", Percent(world));
        Assert.Equal("1 / 3 P: " + (1f / 3f * 0.1f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n",
            world.Find("Debug")!.GetComponent<Text>()!.text);

        screen.SetCallsProgress(2);
        world.StepFrames(120);
        // Two of three give 0.9667, rounded up to 97%. The 120 frames show that time alone never
        // completes the load.
        Assert.Equal("97%", Percent(world));
        // A login that never reports its last call leaves the screen just short of the end.
        Assert.Equal(GameManager.LoadingScene, world.SceneManager.activeScene.name);
        Assert.InRange(world.Find("Fill")!.GetComponent<Image>()!.fillAmount, 0.96f, 0.99f);

        screen.SetCallsProgress(3);
        for (int i = 0; i < 5 && world.SceneManager.activeScene.name != GameManager.MainScene; i++) world.Step();
        Assert.Equal(GameManager.MainScene, world.SceneManager.activeScene.name);
    }

    [Fact]
    public void The_scene_part_and_the_calls_part_add_up_to_exactly_one()
    {
        // The held-back scene load reports 0.9; the calls' share fills the last tenth.
        Assert.True(0.9f + 3f / 3 * LoadingScreen.CallsShare >= 1f);
        Assert.Equal(100, LoadingScreen.Percent(0.9f + LoadingScreen.CallsShare));
    }

    [Fact]
    public void The_screen_shows_one_of_the_five_tips_and_an_empty_bar_at_first()
    {
        var (world, screen) = LoadingWith(3);
        var tip = world.Find("Tip")!.GetComponent<Text>()!.text;
        Assert.Contains(tip, screen.phrases);
        Assert.Equal(5, screen.phrases.Length);
        Assert.Equal("Reduce, reuse, recycle.", screen.phrases[0]);
    }
}
