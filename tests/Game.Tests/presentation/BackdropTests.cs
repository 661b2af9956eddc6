/*
 * Checks parts of the presentation that run over time or depend on a streak: the backdrop kept
 * across scene reloads, the fade before a scene switch, the waterfall's frames and the catch
 * sound. The first two start the whole shell and step it until Managers.gameManager is a different
 * object, which marks the new scene. The waterfall test builds a small world of its own, and the
 * sound tests call SoundManager directly.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Presentation;

public class BackdropTests
{
    private static string Shown(World world)
    {
        var kept = background.backG!;
        // Single throws unless exactly one backdrop is active, so none or two at once also fail
        // the test.
        return kept.bg.Single(b => b.activeSelf).name;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_backdrop_chosen_at_the_first_scene_stays_for_the_whole_run(int seed)
    {
        var game = ShellGame.Start(seed: seed);
        var kept = background.backG!;
        string first = Shown(game.World);
        for (int reload = 0; reload < 3; reload++)
        {
            // Kept so that the wait below can tell the new scene's manager from the old one.
            var old = Managers.gameManager;
            game.Game.LoadSceneToMenu();
            game.StepUntil(() => Managers.gameManager is not null && Managers.gameManager != old);
            game.Frames(2);
            Assert.Same(kept, background.backG);
            Assert.Equal(first, Shown(game.World));
        }
    }

    [Fact]
    public void The_screen_is_fully_dark_when_the_scene_switches()
    {
        var game = ShellGame.Start();
        var fade = Fade.Instance!;
        var old = Managers.gameManager;
        // Starts outside the range of an alpha, so the final check can't pass unless the loop has
        // read a real value.
        float alphaAtSwitch = -1f;
        game.Game.LoadSceneToMenu();
        for (int i = 0; i < 120 && Managers.gameManager == old; i++)
        {
            // Read before the frame is stepped, so the value left at the end is from just before
            // the switch.
            alphaAtSwitch = fade.img!.color.a;
            game.Frames(1);
        }
        Assert.NotSame(old, Managers.gameManager);
        Assert.Equal(1f, alphaAtSwitch);
    }

    /// <summary>
    /// Example: 0.26 s is 16 frames of a sixtieth, and 16 / 60 * 8 is about 2.1, so index 2, "c".
    /// At 0.40 s it is 3.2, which wraps round to index 0, "a".
    /// </summary>
    public static TheoryData<string[], float, string> Cycles => new()
    {
        { new[] { "a", "b", "c" }, 0f, "a" },
        { new[] { "a", "b", "c" }, 0.13f, "b" },
        { new[] { "a", "b", "c" }, 0.26f, "c" },
        { new[] { "a", "b", "c" }, 0.40f, "a" },   // 8 a second: the cycle is 0.375 s
        { new[] { "a", "b", "c" }, 60.1f, "a" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_waterfall_cycles_its_frames_eight_a_second(string[] frames, float seconds, string shown)
    {
        Statics.Reset();
        var world = new World(SprigoRecycle.Engine.Services.EngineServices.CreateForTests(), 1);
        world.MakeCurrent();
        var go = new GameObject(world, "Fall");
        var sprite = go.AddComponent<SpriteRenderer>();
        go.AddComponent<FrameCycle>().frames = frames;
        world.Step();
        // Rounds to whole frames, as the world advances only in steps of a sixtieth of a second.
        world.StepFrames((int)MathF.Round(seconds * 60f));
        Assert.Equal(shown, sprite.sprite);
    }

    /// <summary>
    /// The rows fit (streak - 1) / 5 rounded down and held at 7: 5 still gives the plain sound, 6
    /// gives step 1, 20 gives 19 / 5 = 3, and 36 gives 35 / 5 = 7.
    /// </summary>
    [Theory]
    [InlineData(0, "point")]
    [InlineData(1, "point")]
    [InlineData(5, "point")]
    [InlineData(6, "point_1")]
    [InlineData(20, "point_3")]
    [InlineData(36, "point_7")]
    [InlineData(500, "point_7")]
    public void The_catch_sound_climbs_a_note_every_five_catches_in_a_row(int streak, string clip)
    {
        Assert.Equal(clip, new SoundManager().PointFor(streak));
    }

    [Fact]
    public void Every_climbing_catch_sound_is_made()
    {
        var clips = Game.Shell.Audio.GameSounds.Build();
        // A step name without a built clip would only show late in a long streak, so each is
        // looked up here.
        foreach (var clip in new SoundManager().pointSteps) Assert.Contains(clip, clips.Keys);
    }
}
