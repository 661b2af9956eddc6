/*
 * Exercises the shell's shared parts: the static manager slots, the data manager, and the timed
 * screen, menu, dialog and button effects. Tests that need both scenes begin with ShellGame.Start,
 * which resets the statics and steps until the main scene has its game manager. The fade and menu
 * tests build a bare World with a single object instead, so they can count frames from a known
 * start. Timing is given in frames of 1/60 s, so an expected value belongs to an exact number of
 * steps and not to the wall clock.
 */
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public class ShellPartsTests
{
    /// <summary>
    /// Missing() is empty while the main scene stands, names seven managers straight after the load
    /// of the loading scene, and is empty again once the main scene is back. The data manager is
    /// absent from the seven because its object outlives the load.
    /// </summary>
    [Fact]
    public void Each_manager_fills_its_slot_as_the_scene_builds_and_empties_it_when_destroyed()
    {
        var game = ShellGame.Start();
        // everything the main scene holds is there, the store and the purchases too
        Assert.Empty(Missing());

        // leaving the main scene destroys its managers; the data manager lives on across loads
        game.World.SceneManager.LoadScene(GameManager.LoadingScene);
        // No frame is stepped between the load and this check, so the slots must be emptied within
        // the LoadScene call itself. The order of the names is the order in which CheckManagers
        // logs them.
        Assert.Equal(["Canvas", "Game", "PopUp", "Score", "Sound", "Store", "Purchase"], Missing());
        Assert.Same(game.Data, Managers.dataManager);

        game.StepUntil(() => game.SceneName == GameManager.MainScene && Managers.gameManager is not null);
        Assert.Empty(Missing());
        Assert.All(CheckLog().Entries, e => Assert.Equal(LogLevel.Error, e.level));
    }

    private static MemoryLog CheckLog()
    {
        var log = new MemoryLog();
        Managers.CheckManagers(log);
        return log;
    }

    /// <summary>
    /// Turns each logged message into the bare name by cutting the fixed ending, so "Canvas manager
    /// missing" becomes "Canvas". A change to that wording in CheckManagers breaks the lists
    /// compared above.
    /// </summary>
    private static List<string> Missing() =>
        CheckLog().Entries.Select(e => e.message.Replace(" manager missing", "", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_second_data_manager_steps_aside_for_the_first()
    {
        var game = ShellGame.Start();
        // The second manager sits on its own object in the same world and gets one frame to start;
        // the slot must still hold the first one afterwards.
        var other = new GameObject(game.World, "Other").AddComponent<DataManager>();
        game.Frames(1);
        Assert.Same(game.Data, Managers.dataManager);
        Assert.False(other.IsPrimary);
    }

    /// <summary>
    /// The match is case-sensitive: "avatarsmogglor" does not find "AvatarSmogglor" and falls back
    /// to the first avatar, as an empty id does.
    /// </summary>
    [Theory]
    [InlineData("AvatarSmogglor", "AvatarSmogglor")]
    [InlineData("avatarsmogglor", "AvatarSprigo")]
    [InlineData("", "AvatarSprigo")]
    public void The_default_avatar_is_the_exact_match_or_else_the_first(string itemId, string sprite)
    {
        var game = ShellGame.Start();
        Assert.Equal(sprite, game.Data.GetDefaultAvatar(itemId));
    }

    /// <summary>
    /// With speed 0.25 alpha needs four steps, 12 frames after the waiting frame; with speed 1 a
    /// single step is enough. Alpha must still be below 1 before each step, and red must stay at
    /// 0.1 because the fade changes alpha alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0.25f, 4)]
    public void A_fade_reaches_its_target_in_whole_steps_of_its_speed(float speed, int steps)
    {
        var world = new World(EngineServices.CreateForTests());
        var go = new GameObject(world, "Fade", ui: true);
        var image = go.AddComponent<Image>();
        image.color = new Color(0.1f, 0.2f, 0.3f, 0f);
        var fade = go.AddComponent<Fade>();
        fade.img = image;
        fade.fadeImg = true;
        fade.fadeSpeed = speed;

        fade.FadeTo(1f);
        world.Step();   // the fade waits one frame first
        // Steps come every 0.05 s: three frames of 1/60 s each.
        for (int step = 1; step <= steps; step++)
        {
            Assert.True(image.color.a < 1f);
            world.StepFrames(3);
        }
        // One spare frame, so that rounding in the summed 1/60 s frames cannot leave the last step
        // just short of its time.
        world.StepFrames(1);
        Assert.Equal(1f, image.color.a);
        Assert.Equal(0.1f, image.color.r);
    }

    [Fact]
    public void The_menu_fades_in_by_a_fiftieth_a_frame_and_takes_touches_in_the_fiftieth_frame_after_it_started()
    {
        var world = new World(EngineServices.CreateForTests());
        var go = new GameObject(world, "Menu", ui: true);
        var group = go.AddComponent<CanvasGroup>();
        var canvas = go.AddComponent<MainCanvasUI>();
        world.Step();

        canvas.ActivateCanvas();
        // Index 0 holds the alpha before any frame, so index n is the alpha after n frames: n /
        // 50, which gives 0.5 at 25 and 0.98 at 49. The limit of 100 entries ends the loop if
        // touches never come on.
        var seen = new List<float> { group.alpha };
        while (!group.blocksRaycasts && seen.Count < 100)
        {
            world.Step();
            seen.Add(group.alpha);
        }
        Assert.Equal(51, seen.Count);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(0.5f, seen[25], 4);
        Assert.Equal(0.98f, seen[49], 4);
        Assert.Equal(1f, seen[50]);
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second > pair.First));
    }

    /// <summary>
    /// The clearing is checked after 0.4 s. For the reload, 0.18 s rounds up to 11 frames, by which
    /// time the image must be more than half dark.
    /// </summary>
    [Fact]
    public void The_main_scene_clears_its_screen_fade_as_it_starts_and_darkens_it_before_a_reload()
    {
        var game = ShellGame.Start();
        var image = game.Find("ScreenFade").GetComponent<Image>()!;
        game.Seconds(0.4f);
        Assert.Equal(0f, image.color.a);
        game.Game.LoadSceneToMenu();
        game.Seconds(0.18f);
        Assert.True(image.color.a > 0.5f);
    }

    [Fact]
    public void A_dialog_scales_in_from_eight_tenths_past_full_size_and_settles_in_a_fifth_of_a_second_of_real_time()
    {
        var game = ShellGame.Start();
        // With the game's time stopped, the dialog can move only if it runs on real time. The 12
        // frames below make up the fifth of a second.
        game.World.Time.timeScale = 0f;
        game.PopUps.PopNotice("hi");
        var panel = game.PopUps.noticePopUp!.Find("Panel")!;
        var appear = panel.GetComponent<PopUpAppear>()!;
        Assert.Equal(0.8f, appear.ScaleAt(0f), 3);
        float largest = 0f;
        for (int i = 0; i < 12; i++)
        {
            game.Frames(1);
            largest = Math.Max(largest, panel.transform.localScale.X);
        }
        Assert.True(largest > 1.01f, "a slight overshoot");
        Assert.True(largest < 1.15f);
        Assert.Equal(1f, panel.transform.localScale.X, 3);
    }

    [Fact]
    public void A_pressed_button_squashes_and_springs_back_when_released()
    {
        var game = ShellGame.Start();
        game.WaitForMenu();
        var play = game.Find("Play");
        var rest = play.transform.localScale;
        game.World.InputEvents.PointerDown(game.CentreOf(play));
        game.Frames(12);
        var pressed = play.transform.localScale;
        Assert.True(pressed.Y < rest.Y * 0.95f && pressed.X > rest.X);
        // Released at (5, 5) and not over Play, since a tap on Play starts a run and the menu
        // would go away. Sixty frames then let the spring come to rest.
        game.World.InputEvents.PointerUp(new System.Numerics.Vector2(5f, 5f));
        game.Frames(60);
        Assert.Equal(rest.Y, play.transform.localScale.Y, 2);
    }
}
