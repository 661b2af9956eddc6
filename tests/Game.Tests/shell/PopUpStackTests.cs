/*
 * Checks the pop-up manager: the stack of open pop-ups, the fade layer under the newest one, the
 * canvas that holds them, and the back key's choice between closing, paging, quitting and doing
 * nothing. The tests open pop-ups through game.PopUps and then read popUpActive, the active flags
 * and the sibling order, which decides what is drawn over what. Later classes cover the
 * registration reminder and the event dialog, which are put under the canvas by hand and assigned
 * to the manager before use.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public class PopUpStackTests
{
    /// <summary>
    /// Later siblings are drawn on top, so a higher index means nearer to the player.
    /// </summary>
    private static int Index(GameObject go) => go.GetSiblingIndex();

    [Fact]
    public void The_fade_layer_stays_directly_under_the_newest_pop_up_as_two_open_and_close()
    {
        var game = ShellGame.Start();
        var notice = game.PopUps.noticePopUp!;
        var gameOver = game.PopUps.gameOverPopUp!.gameObject;
        Assert.False(game.PopUpsCanvas.activeSelf);

        game.PopUps.PopNotice("First");
        Assert.True(game.PopUpsCanvas.activeSelf);
        Assert.True(game.FadeLayer.activeSelf);
        // One place below the notice: the layer dims what lies behind it but not the notice
        // itself.
        Assert.Equal(Index(notice) - 1, Index(game.FadeLayer));

        game.PopUps.PopGameOver(false, 3);
        Assert.Equal(2, game.PopUps.popUpActive.Count);
        Assert.Equal(Index(gameOver) - 1, Index(game.FadeLayer));
        // The layer has moved above the notice, so only the newest pop-up stays bright.
        Assert.True(Index(game.FadeLayer) > Index(notice), "the lower pop-up is dimmed too");

        game.PopUps.ClosePopUp(gameOver);
        Assert.False(gameOver.activeSelf);
        Assert.Single(game.PopUps.popUpActive);
        Assert.True(game.FadeLayer.activeSelf);
        // With the upper pop-up closed, the layer must drop back under the one that remains, and
        // the canvas stays open for it.
        Assert.Equal(Index(notice) - 1, Index(game.FadeLayer));
        Assert.True(game.PopUpsCanvas.activeSelf);

        // Closing the last entry also hides the layer and the canvas.
        game.PopUps.ClosePopUp(notice);
        Assert.Empty(game.PopUps.popUpActive);
        Assert.False(game.FadeLayer.activeSelf);
        Assert.False(game.PopUpsCanvas.activeSelf);
    }

    [Fact]
    public void The_notice_shows_its_message_in_its_first_text_and_its_ok_control_closes_it()
    {
        var game = ShellGame.Start();
        game.PopUps.PopNotice("Don't you want to change your name?\nChange it on the options panel!");
        // The frames give the card time to open before the tap.
        game.Frames(15);
        var notice = game.PopUps.noticePopUp!;
        Assert.Equal("Don't you want to change your name?\nChange it on the options panel!",
            notice.GetComponentInChildren<Engine.UI.Text>()!.text);

        game.Tap(notice.Find("Panel/Ok")!);
        Assert.False(notice.activeSelf);
        Assert.False(game.PopUpsCanvas.activeSelf);
        Assert.Contains(game.Audio.OneShots, s => s.clip == "buttonRegular");
    }

    [Fact]
    public void Clean_state_forgets_the_stack_and_hides_the_listed_pop_ups()
    {
        var game = ShellGame.Start();
        game.PopUps.PopNotice("a");
        game.PopUps.PopGameOver(false, 0);
        // Clears two open pop-ups in one call, without closing them one by one.
        game.PopUps.CleanState();
        Assert.Empty(game.PopUps.popUpActive);
        Assert.False(game.FadeLayer.activeSelf);
        Assert.False(game.PopUps.noticePopUp!.activeSelf);
        Assert.False(game.PopUps.gameOverPopUp!.gameObject.activeSelf);
    }

    [Fact]
    public void The_pause_card_has_no_stack_entry_and_does_not_hold_the_canvas_open()
    {
        var game = ShellGame.Start();
        game.PopUps.PopPause();
        Assert.True(game.PopUpsCanvas.activeSelf);
        Assert.True(game.PopUps.pausePopUp!.activeSelf);
        // Without a stack entry the pause card brings no fade layer, and the check below finds
        // nothing that keeps the canvas open.
        Assert.Empty(game.PopUps.popUpActive);
        Assert.False(game.FadeLayer.activeSelf);

        game.PopUps.CheckForDeactivation();
        Assert.False(game.PopUpsCanvas.activeSelf);
    }
}

public class BackKeyTests
{
    [Fact]
    public void The_back_key_closes_the_top_pop_up_then_the_next()
    {
        var game = ShellGame.Start();
        game.PopUps.PopNotice("below");
        var second = game.PopUps.noticePopUp!;
        // A second closable dialog: the game-over card made closable, as any other pop-up is.
        game.PopUps.PopGameOver(false, 0);
        // Opening the game-over card turns closing off, so it must be turned on after the card is
        // open, not before.
        game.PopUps.ToggleClose(true);

        game.Back();
        Assert.False(game.PopUps.gameOverPopUp!.gameObject.activeSelf);
        Assert.True(second.activeSelf);
        Assert.True(game.PopUpsCanvas.activeSelf);

        // The first press removed only the top entry, so the second finds the notice and closes
        // it. Neither press may reach the quit step.
        game.Back();
        Assert.False(second.activeSelf);
        Assert.False(game.PopUpsCanvas.activeSelf);
        Assert.False(game.World.QuitRequested);
    }

    [Fact]
    public void The_back_key_does_nothing_while_closing_is_off()
    {
        var game = ShellGame.Start();
        game.PopUps.PopGameOver(false, 0);
        // The game-over card itself turns closing off; the key must leave both the card and its
        // stack entry.
        Assert.False(game.PopUps.canClose);
        game.Back();
        Assert.True(game.PopUps.gameOverPopUp!.gameObject.activeSelf);
        Assert.Single(game.PopUps.popUpActive);

        game.PopUps.PopNotice("closable");
        // Closing is turned off by hand for a notice, to show that the rule follows canClose and
        // not the kind of pop-up.
        game.PopUps.ToggleClose(false);
        game.Back();
        Assert.True(game.PopUps.noticePopUp!.activeSelf);
    }

    [Fact]
    public void With_the_canvas_shown_and_nothing_stacked_the_back_key_only_hides_the_canvas()
    {
        var game = ShellGame.Start();
        game.PopUps.PopNotice("x");
        game.PopUps.ClosePopUp(game.PopUps.noticePopUp);
        // Opening and closing the notice leaves an empty stack; the canvas is then shown by hand
        // to make the odd state of a visible canvas with nothing on it.
        game.PopUpsCanvas.SetActive(true);
        game.Back();
        Assert.False(game.PopUpsCanvas.activeSelf);
        Assert.False(game.World.QuitRequested);
    }

    [Fact]
    public void On_the_menu_without_pop_ups_the_back_key_quits()
    {
        var game = ShellGame.Start();
        Assert.True(game.MenuCanvas.activeSelf);
        // No pop-up is open and the menu is at its first state, so the key falls through to
        // quitting.
        game.Back();
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void On_a_later_menu_page_the_back_key_goes_to_page_one()
    {
        var game = ShellGame.Start();
        var pages = new FakePages { CurrentPage = 3 };
        game.Canvases.menuPages = pages;
        game.Back();
        Assert.False(game.World.QuitRequested);
        Assert.Equal(1, pages.CurrentPage);
        // Moving the page is not enough: SetCurrentMenu must be told the new page as well.
        Assert.Equal(1, pages.ToldCurrent);
    }

    [Fact]
    public void During_play_the_back_key_does_nothing()
    {
        var game = ShellGame.Start();
        game.PressPlay();
        Assert.True(game.Playing);
        game.Back();
        Assert.False(game.World.QuitRequested);
        Assert.True(game.Playing);
        // The key does not open the pause card either.
        Assert.False(game.PopUps.pausePopUp!.activeSelf);
    }

    /// <summary>
    /// Unlike a clamping fake, it takes the page as given and keeps just the last one told.
    /// </summary>
    private sealed class FakePages : IMenuPages
    {
        public int CurrentPage { get; set; }
        public int ToldCurrent;
        public void GoToPage(int page) => CurrentPage = page;
        public void SetCurrentMenu(int page) => ToldCurrent = page;
    }
}

public class RegisterReminderTests
{
    /// <summary>
    /// Two event runs are too few. The third reminds and sets firstRegisterPopUp, unless an e-mail
    /// is stored, which also leaves the flag unset. Once the flag is set, 11 runs give nothing and
    /// 20, a multiple of ten, reminds again.
    /// </summary>
    [Theory]
    [InlineData(2, false, null, false, false)]
    [InlineData(3, false, null, true, true)]
    [InlineData(3, false, "me@example.org", false, false)]
    [InlineData(11, true, null, false, true)]
    [InlineData(20, true, null, true, true)]
    public void The_registration_reminder_comes_after_the_third_event_run_then_every_tenth(
        int eventRuns, bool shownBefore, string? email, bool reminds, bool shownAfter)
    {
        var game = ShellGame.Start();
        var reminder = UiReminder(game);
        if (email is not null) game.Data.playerData.userData["Email"] = new SprigoRecycle.Backend.Client.DataRecord { Value = email };
        // The check is made only during an event, so the flag must be on for the run count to
        // matter.
        GameManager.gameEventActive = true;
        GameManager.gameEventsPlayed = eventRuns;
        GameManager.firstRegisterPopUp = shownBefore;

        game.PopUps.CheckForEmailRegister();

        Assert.Equal(reminds, reminder.activeSelf);
        Assert.Equal(shownAfter, GameManager.firstRegisterPopUp);
    }

    [Fact]
    public void Without_an_active_event_there_is_no_reminder()
    {
        var game = ShellGame.Start();
        var reminder = UiReminder(game);
        // Three runs would bring the reminder, but the event flag was left off; firstRegisterPopUp
        // must stay false so that the first reminder is not used up.
        GameManager.gameEventsPlayed = 3;
        game.PopUps.CheckForEmailRegister();
        Assert.False(reminder.activeSelf);
        Assert.False(GameManager.firstRegisterPopUp);
    }

    // The account dialogs come later; a bare object stands in for the login notice.
    private static Engine.GameObject UiReminder(ShellGame game)
    {
        var stand = new Engine.GameObject("LoginNotice", game.PopUpsCanvas);
        // Starts hidden, so an active object afterwards can only mean that the manager opened it.
        stand.SetActive(false);
        game.PopUps.loginNoticePopUp = stand;
        return stand;
    }
}

public class GameEventPopUpTests
{
    /// <summary>
    /// Records each event handed to SetUI, so the tests can count how often the dialog was filled.
    /// </summary>
    private sealed class EventDialog : Engine.Component, IGameEventPopUp
    {
        public readonly List<Game.Backend.GameEvent> shown = new();
        public void SetUI(Game.Backend.GameEvent gameEvent) => shown.Add(gameEvent);
    }

    private static EventDialog AddEventDialog(ShellGame game)
    {
        var go = new Engine.GameObject("GameEventPopUp", game.PopUpsCanvas);
        var dialog = go.AddComponent<EventDialog>();
        // Hidden after the component is added and before the manager gets it, so the dialog counts
        // as closed.
        go.SetActive(false);
        game.PopUps.gameEventPopUp = go;
        return dialog;
    }

    [Fact]
    public void Opening_the_event_dialog_while_it_is_shown_changes_nothing()
    {
        var game = ShellGame.Start();
        var dialog = AddEventDialog(game);
        var gameEvent = new Game.Backend.GameEvent { code = "river", type = Game.Backend.GameEvent.LeaderboardType };

        game.PopUps.PopGameEvent(gameEvent);
        // Counted after the first opening, as the baseline for the second: a repeated call must
        // add no sound, no stack entry and no further SetUI call.
        int sounds = game.Audio.OneShots.Count(s => s.clip == "buttonRegular");
        Assert.Equal(1, sounds);
        Assert.Single(game.PopUps.popUpActive);

        game.PopUps.PopGameEvent(gameEvent);
        Assert.Single(game.PopUps.popUpActive);
        Assert.Equal(sounds, game.Audio.OneShots.Count(s => s.clip == "buttonRegular"));
        Assert.Single(dialog.shown);
    }

    [Fact]
    public void Back_on_the_menu_after_an_event_run_the_event_dialog_opens_again()
    {
        var game = ShellGame.Start();
        GameManager.currentGameEvent = new Game.Backend.GameEvent { code = "river" };
        GameManager.gameEventActive = true;
        var first = game.Game;
        // The reload does not happen inside this call, so a handler added after it is still in
        // time.
        first.LoadSceneToMenu();
        // The dialog of the new scene is registered as the scene wakes.
        game.World.SceneManager.sceneLoaded += _ => AddEventDialog(game);
        game.WaitForReload(first);
        Assert.True(game.PopUps.gameEventPopUp!.activeSelf);
        // The event is static and outlives the reload, so the new scene's dialog must receive the
        // same object, exactly once.
        Assert.Same(GameManager.currentGameEvent, Assert.Single(game.PopUps.gameEventPopUp.GetComponent<EventDialog>()!.shown));
    }
}
