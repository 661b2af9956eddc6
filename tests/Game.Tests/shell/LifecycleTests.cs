/*
 * Drives a whole shell game in a test world and checks what changes, and what survives, when play
 * starts, pauses, reloads or restarts. Each test begins with ShellGame.Start, puts the static
 * GameManager fields into the situation it needs, triggers a transition and steps frames until the
 * result can be read. Those static flags and counters outlive a scene reload, so they carry the
 * evidence across it. The reload tests keep the current game manager in a local before the
 * transition, because WaitForReload needs the old one.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public class LifecycleTests
{
    [Fact]
    public void The_menu_comes_first_and_its_play_control_switches_canvases_in_place()
    {
        // Nothing is pressed yet: the start state must be the menu canvas alone, with the menu
        // music playing.
        var game = ShellGame.Start();
        Assert.True(game.MenuCanvas.activeSelf);
        Assert.False(game.GameplayCanvas.activeSelf);
        Assert.False(game.Playing);
        Assert.True(game.Audio.IsPlayingClip("mainMusic"));
        var scene = game.World.SceneManager.activeScene;

        // Set before the press to prove that the play control clears it. The run then counts as an
        // ordinary one: gamesPlayed goes to 1 and gameEventsPlayed stays 0.
        GameManager.gameEventActive = true;
        game.PressPlay();

        // Play is entered by toggling the two canvases, so the active scene must be the very same
        // object as before.
        Assert.Same(scene, game.World.SceneManager.activeScene);
        Assert.False(game.MenuCanvas.activeSelf);
        Assert.True(game.GameplayCanvas.activeSelf);
        Assert.True(game.Playing);
        Assert.NotNull(basket.Instance);
        Assert.Equal(1, GameManager.gamesPlayed);
        Assert.False(GameManager.gameEventActive);
        Assert.Equal(0, GameManager.gameEventsPlayed);
        Assert.False(game.Audio.IsPlayingClip("mainMusic"));
        Assert.True(game.Audio.IsPlayingClip("waterfall"));
        Assert.Contains(game.Audio.OneShots, s => s.clip == "buttonPlay");
    }

    [Fact]
    public void Play_again_reloads_straight_into_play_and_keeps_the_event_flag()
    {
        var game = ShellGame.Start();
        game.Game.StartGameplay(false);
        // Raised only after the first run has started, so that run is not counted as an event run.
        // The second one is, which gives 2 games and 1 event game below.
        GameManager.gameEventActive = true;
        var first = game.Game;

        first.LoadSceneToGameplay();
        // The request is noted at once, while the reload itself waits; the static flag tells the
        // next scene to skip the menu.
        Assert.True(GameManager.loadSceneToGameplay);
        game.Frames(6);
        Assert.Same(first, Managers.gameManager);   // the fade runs first
        game.WaitForReload(first);

        Assert.True(game.Playing);
        Assert.False(game.MenuCanvas.activeSelf);
        Assert.True(GameManager.gameEventActive);
        Assert.Equal(2, GameManager.gamesPlayed);
        Assert.Equal(1, GameManager.gameEventsPlayed);
    }

    [Fact]
    public void Back_to_the_menu_after_an_event_run_keeps_the_event_flag_and_shows_the_menu()
    {
        var game = ShellGame.Start();
        GameManager.gameEventActive = true;
        game.Game.StartGameplay(false);
        // Set to the opposite of what the menu needs, so the false read after the reload must come
        // from LoadSceneToMenu or the reload it starts.
        GameManager.loadSceneToGameplay = true;
        var first = game.Game;

        first.LoadSceneToMenu();
        game.WaitForReload(first);

        Assert.False(GameManager.loadSceneToGameplay);
        Assert.True(GameManager.gameEventActive);
        Assert.True(game.MenuCanvas.activeSelf);
        Assert.False(game.Playing);
    }

    [Fact]
    public void The_home_control_clears_the_event_flag_and_reloads_without_touching_the_play_flag()
    {
        var game = ShellGame.Start();
        GameManager.gameEventActive = true;
        // The component is added by hand and pressed directly, so the test needs no button in the
        // scene.
        var nav = game.Find("Managers").AddComponent<menuNav>();
        nav.myFunction = menuNav.Function.Home;
        var first = game.Game;

        nav.pressButton();
        // Checked before any frame is stepped: the event flag falls inside the press, not during
        // the reload.
        Assert.False(GameManager.gameEventActive);
        game.WaitForReload(first);
        Assert.False(GameManager.loadSceneToGameplay);
        Assert.True(game.MenuCanvas.activeSelf);
    }

    [Fact]
    public void The_data_manager_and_its_player_data_stay_the_same_through_reloads_and_restarts()
    {
        var game = ShellGame.Start();
        // Kept by reference, since the test is about identity: equal data in a new object would
        // not pass Assert.Same.
        var player = game.Data.playerData;
        var first = game.Game;
        first.LoadSceneToGameplay();
        game.WaitForReload(first);
        Assert.Same(game.Data, Managers.dataManager);

        // The reload made a new manager, so it must be read again; waiting on the first one would
        // return without a second reload.
        var second = game.Game;
        second.RestartGame();
        // A restart passes through the loading scene. Waiting for that scene first shows the
        // detour was taken before the main scene returns.
        game.StepUntil(() => game.SceneName == GameManager.LoadingScene);
        game.WaitForReload(second);
        Assert.Same(game.Data, Managers.dataManager);
        Assert.Same(player, Managers.dataManager!.playerData);
    }

    [Fact]
    public void A_restart_unloads_the_content_bundle_the_data_manager_holds()
    {
        var game = ShellGame.Start();
        var bundle = new DisposableBundle();
        game.Data.assetBundle = bundle;

        // No frame is stepped between the restart and the checks, so the bundle must be disposed
        // and the reference dropped within the call.
        game.Game.RestartGame();

        Assert.True(bundle.disposed);
        Assert.Null(game.Data.assetBundle);
    }

    /// <summary>
    /// A lookup that finds nothing and only remembers that it was disposed.
    /// </summary>
    private sealed class DisposableBundle : SprigoRecycle.Game.Backend.ISpriteLookup<string>, IDisposable
    {
        public bool disposed;
        public string? FindSprite(string name) => null;
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void Three_pauses_are_allowed_and_the_fourth_focus_loss_restarts_through_the_loading_scene()
    {
        var game = ShellGame.Start();
        game.PressPlay();
        var scene = game.World.SceneManager.activeScene;
        var continueButton = game.PopUps.pausePopUp!.Find("Panel/Continue")!;

        // One round is a focus loss, a pause with time at 0, a focus gain, a tap on Continue and a
        // resume. Three rounds use up the allowed pauses without leaving the scene.
        for (int pause = 1; pause <= 3; pause++)
        {
            game.World.InputEvents.Focus(false);
            game.Frames(1);
            Assert.True(game.PopUps.pausePopUp!.activeSelf);
            Assert.Equal(0f, game.World.Time.timeScale);
            // The pause card is shown without an entry in the pop-up stack.
            Assert.Empty(game.PopUps.popUpActive);
            game.World.InputEvents.Focus(true);
            game.Frames(20);   // the card has scaled in

            game.Tap(continueButton);
            Assert.False(game.PopUps.pausePopUp!.activeSelf);
            Assert.False(game.PopUpsCanvas.activeSelf);
            // The card closes at the tap, but the time scale is read only 3.2 s later, which
            // leaves room for a delayed resume.
            game.Seconds(3.2f);
            Assert.Equal(1f, game.World.Time.timeScale);
            Assert.Same(scene, game.World.SceneManager.activeScene);
        }

        // The fourth loss replaces the manager, so the old one is saved before it.
        var old = game.Game;
        game.World.InputEvents.Focus(false);
        game.Frames(1);
        Assert.Equal(GameManager.LoadingScene, game.SceneName);
        game.WaitForReload(old);
        Assert.True(game.MenuCanvas.activeSelf);
    }

    /// <summary>
    /// The limit lies between the two rows: 299 s is about 2990 steps and stays in the main scene,
    /// 301 s is about 3010 steps and restarts.
    /// </summary>
    [Theory]
    [InlineData(299f, false)]
    [InlineData(301f, true)]
    public void Regaining_focus_after_a_long_absence_restarts_the_game(float absentSeconds, bool restarts)
    {
        var game = ShellGame.Start();
        game.World.InputEvents.Focus(false);
        game.Frames(1);
        // The frame time is clamped to 0.1 s, so the absence is stepped through.
        game.World.StepFrames((int)(absentSeconds / 0.1f), 0.1f);
        game.World.InputEvents.Focus(true);
        game.Frames(1);
        Assert.Equal(restarts ? GameManager.LoadingScene : GameManager.MainScene, game.SceneName);
    }

    [Fact]
    public void A_focus_gain_without_a_loss_before_it_restarts_nothing()
    {
        var game = ShellGame.Start();
        // 3100 steps of 0.1 s make 310 s, longer than the absence that restarts the game above,
        // but here no focus loss started the count.
        game.World.StepFrames(3100, 0.1f);
        game.World.InputEvents.Focus(true);
        game.Frames(1);
        Assert.Equal(GameManager.MainScene, game.SceneName);
    }

    [Fact]
    public void Leaves_of_the_last_run_fly_in_at_the_next_menu_start_but_never_after_play_again()
    {
        var game = ShellGame.Start();
        var first = game.Game;
        // Play again must neither show nor use up the pending leaves: the count is still 12 after
        // the reload and the gain label stays hidden.
        GameManager.leavesOnStart = 12;
        first.LoadSceneToGameplay();
        game.WaitForReload(first);
        Assert.Equal(12, GameManager.leavesOnStart);
        Assert.False(game.Find("LeavesGain").activeSelf);

        GameManager.leavesOnStart = 7;   // the next run's leaves replace them
        var second = game.Game;
        second.LoadSceneToMenu();
        game.WaitForReload(second);
        // Showing the leaves uses them up: the count is back at 0 and the amount is now only in
        // the label.
        Assert.Equal(0, GameManager.leavesOnStart);
        var gain = game.Find("LeavesGain");
        Assert.True(gain.activeSelf);
        Assert.Equal("+7", gain.GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void News_are_read_on_the_first_frame_and_again_every_180_seconds_and_a_failure_is_ignored()
    {
        var game = ShellGame.Start();
        Assert.Equal(1, game.Backend.NewsRequests);
        game.Backend.News = new List<NewsItem> { new() { NewsId = "n1", Title = "Hello" } };
        // The list holds an item but the answer is a failure, so newsServer must stay empty after
        // the second request.
        game.Backend.NewsFails = true;
        // 1790 steps are 179 s, just short of the interval; 20 more reach 181 s and bring the
        // second request. The failure does not stop the timer: another 181 s bring the third.
        game.World.StepFrames(1790, 0.1f);
        Assert.Equal(1, game.Backend.NewsRequests);
        game.World.StepFrames(20, 0.1f);
        Assert.Equal(2, game.Backend.NewsRequests);
        Assert.Empty(GameManager.newsServer);

        game.Backend.NewsFails = false;
        game.World.StepFrames(1810, 0.1f);
        Assert.Equal(3, game.Backend.NewsRequests);
        Assert.Equal("n1", Assert.Single(GameManager.newsServer).NewsId);
    }

    [Fact]
    public void A_granted_amount_reaches_the_balance_and_a_failed_grant_is_only_logged()
    {
        var game = ShellGame.Start();
        game.Game.AddCurrency(50);
        // The scripted backend posts its answer instead of calling back at once, so frames must
        // pass before the balance changes.
        game.Frames(2);
        Assert.Equal(50, game.Data.playerData.virtualCurrency["GL"]);
        Assert.Contains(game.Log.Entries, e => e.message == "Currency Updated");
        Assert.True(game.Find("LeavesGain").activeSelf);
        // the leaves fly in: the counter holds the old balance for a second, then counts up to the new one
        game.Seconds(2.1f);
        Assert.Equal("50", game.Find("Leaves").GetComponent<Engine.UI.Text>()!.text);

        game.Backend.GrantFails = true;
        game.Game.AddCurrency(30);
        game.Frames(2);
        Assert.Equal(50, game.Data.playerData.virtualCurrency["GL"]);
        Assert.Contains(game.Log.Entries, e => e.message.StartsWith("Currency Can't added!", StringComparison.Ordinal));
        // The backend records a grant before it decides to fail, so both attempts are listed
        // though only the first reached the balance.
        Assert.Equal(new[] { ("GL", 50), ("GL", 30) }, game.Backend.Grants);
    }

    [Fact]
    public void A_sequential_stage_already_won_is_passed_to_the_basket_as_achieved()
    {
        var game = ShellGame.Start();
        // The event is at stage 2 while sequentialStage is 1, which the run takes as a stage
        // already won. The basket gets the goal of 40 and starts with it achieved. These statics
        // must be set before StartGameplay.
        GameManager.currentGameEvent = new GameEvent { type = GameEvent.SequentialType, stage = 2 };
        GameManager.sequentialStage = 1;
        GameManager.sequentialStageGoal = 40;
        GameManager.gameEventActive = true;
        game.Game.StartGameplay(false);
        var b = basket.Instance!;
        Assert.True(b.eventActive);
        Assert.Equal(40, b.eventGoal);
        Assert.True(b.eventAchieved);
        Assert.Equal(1, GameManager.gameEventsPlayed);
    }
}

/// <summary>
/// Covers the notice that suggests a name change, which is decided on the return to the menu and
/// remembered in the preferences.
/// </summary>
public class NameReminderTests
{
    /// <summary>
    /// Only 5 runs with a NameChanges value of "1" show it; 4 runs, a "0" or a missing record do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(5, "1", true)]
    [InlineData(4, "1", false)]
    [InlineData(5, "0", false)]
    [InlineData(5, null, false)]
    public void The_name_change_notice_comes_after_the_fifth_run_only_for_a_player_still_on_the_first_name(int runs, string? nameChanges, bool shown)
    {
        var game = ShellGame.Start();
        if (nameChanges is not null) game.Data.playerData.userData["NameChanges"] = new SprigoRecycle.Backend.Client.DataRecord { Value = nameChanges };
        // The count is static and survives the reload, so setting it stands for having played the
        // runs.
        GameManager.gamesPlayed = runs;
        var first = game.Game;
        first.LoadSceneToMenu();
        game.WaitForReload(first);

        Assert.Equal(shown, game.PopUps.noticePopUp!.activeSelf);
        Assert.Equal(shown ? 1 : 0, game.Services.Preferences.GetInt("ChangeYourName"));
        if (!shown) return;
        Assert.Equal(GameManager.ChangeYourNameNotice, game.PopUps.noticePopUp!.GetComponentInChildren<Engine.UI.Text>()!.text);

        // Never again on this device.
        game.PopUps.ClosePopUp(game.PopUps.noticePopUp);
        // The run count is not changed in between, so the second return would show the notice
        // again if the stored mark were ignored.
        var second = game.Game;
        second.LoadSceneToMenu();
        game.WaitForReload(second);
        Assert.False(game.PopUps.noticePopUp!.activeSelf);
    }
}
