/*
 * Opens the event dialog in a headless menu at a pinned server time and checks what it offers.
 * Sequential and Board build events from offsets in hours around that time, so a negative end
 * means the event or stage is over. Show puts the event and a stub board into the game's data,
 * opens the dialog and steps past its delays; the tests then read marks, button, timer and
 * notices. Some tests open several events in the same dialog, to see that nothing from the
 * previous one remains.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Events;

/// <summary>The event dialog of the menu, shown headless at a fixed server time, in each of its states.</summary>
public class GameEventPopUpStateTests
{
    /// <summary>
    /// The event times and the server time are both derived from this value, so the results don't
    /// depend on the day the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 10, 12, 0, 0);

    /// <summary>
    /// At(5) gives "10/01/2027 17:00:00". Equal offsets give equal strings, which lets a test
    /// recognise an event by its endTime.
    /// </summary>
    private static string At(double hours) => Now.AddHours(hours).ToString("dd/MM/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The stage argument is the number of stages won, and so also the index of the next one to
    /// win. The last stage has no end of its own; the event itself runs for another 100 hours
    /// unless a test changes that.
    /// </summary>
    private static GameEvent Sequential(int stage, double firstEnds, double secondEnds) => new()
    {
        type = GameEvent.SequentialType, code = "Trail", version = "1", name = "Trail", stage = stage, active = true,
        startTime = At(-100), endTime = At(100),
        medals = new List<Medals>
        {
            new() { id = "MedalBronze", goal = "10", text = "Score 10", endTime = At(firstEnds) },
            new() { id = "MedalSilver", goal = "20", text = "Score 20", endTime = At(secondEnds) },
            new() { id = "MedalGold", goal = "30", text = "Score 30" },
        },
    };

    /// <summary>
    /// The board, the server time and the events must be in place before PopGameEvent, since the
    /// dialog works out its state from them.
    /// </summary>
    private static (ShellGame Game, GameEventPopUp PopUp) Show(GameEvent gameEvent)
    {
        var game = ShellGame.Start();
        game.Backend.Board = new List<SprigoRecycle.Backend.Client.LeaderboardEntry>
        {
            new() { Position = 0, PlayerId = "other", DisplayName = "Other", StatValue = 40 },
        };
        // Server time is held as seconds since RecordDates.Epoch, so the pinned time is converted
        // to that form.
        game.Data.serverData = new ServerData { serverDateTime = (Now - RecordDates.Epoch).TotalSeconds };
        game.Data.gameEvents = new GameEvents { gameEvents = new List<GameEvent> { gameEvent } };
        game.PopUps.PopGameEvent(gameEvent);
        game.Seconds(2f); // the stage marks appear after their delays
        return (game, game.PopUps.gameEventPopUp!.GetComponent<GameEventPopUp>()!);
    }

    /// <summary>
    /// Reads each child of the grid in order, so a missing or surplus mark fails the comparison as
    /// surely as a wrong phase.
    /// </summary>
    private static SequentialPhase[] Phases(GameEventPopUp popUp) =>
        Enumerable.Range(0, popUp.sequenceGrid!.childCount)
            .Select(i => popUp.sequenceGrid.GetChild(i).GetComponent<SequentialPhaseUI>()!.phase).ToArray();

    private static string Timer(GameEventPopUp popUp) => popUp.timer!.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void Inside_the_second_stage_with_the_first_won_the_second_runs_and_sets_the_runs_goal()
    {
        var (_, popUp) = Show(Sequential(stage: 1, firstEnds: -1, secondEnds: 5));
        Assert.Equal(new[] { SequentialPhase.Done, SequentialPhase.inProgress, SequentialPhase.Locked }, Phases(popUp));
        // The stage is an index, so 1 is the second stage, and 20 is the goal of its medal.
        Assert.Equal((1, 20), (GameManager.sequentialStage, GameManager.sequentialStageGoal));
        Assert.Equal("Score 20", popUp.phaseDescription!.text);
        // Only the start of the text is compared, which leaves the last digit of the seconds open.
        // The number shown is the stage index plus one.
        Assert.StartsWith("Stage 2 ends in: 05:00:0", Timer(popUp));
        Assert.Equal(ButtonState.Play, popUp.buttonState);
        Assert.True(popUp.eventButton!.gameObject.activeSelf);
    }

    [Fact]
    public void After_the_second_stage_ended_unwon_the_rest_fails_and_the_prize_waits_for_the_end()
    {
        // One stage is won, but the second ended an hour ago. The third fails with it although it
        // has no end of its own, and the button stays hidden because the event still has 100 hours
        // to run.
        var (_, popUp) = Show(Sequential(stage: 1, firstEnds: -10, secondEnds: -1));
        Assert.Equal(new[] { SequentialPhase.Done, SequentialPhase.Fail, SequentialPhase.Fail }, Phases(popUp));
        Assert.Equal(GameEventPopUp.ClaimLaterDescription, popUp.phaseDescription!.text);
        Assert.False(popUp.eventButton!.gameObject.activeSelf);
    }

    [Fact]
    public void After_the_end_with_a_stage_won_the_claim_is_offered_without_saying_it_comes_at_the_end()
    {
        var ended = Sequential(stage: 1, firstEnds: -30, secondEnds: -20);
        // Moves the end of the whole event into the past, after both stage ends. That alone turns
        // the hidden button of the unfinished event into a claim.
        ended.endTime = At(-1);
        var (_, popUp) = Show(ended);
        Assert.Equal(new[] { SequentialPhase.Done, SequentialPhase.Fail, SequentialPhase.Fail }, Phases(popUp));
        Assert.Equal(ButtonState.Claim, popUp.buttonState);
        Assert.True(popUp.eventButton!.gameObject.activeSelf);
        Assert.Equal(GameEventPopUp.AfterStagesDescription, popUp.phaseDescription!.text);
    }

    [Fact]
    public void With_no_stage_won_and_the_first_ended_the_event_cannot_be_completed()
    {
        // The second stage still has five hours left, yet it fails too: a missed stage closes
        // those after it.
        var (_, popUp) = Show(Sequential(stage: 0, firstEnds: -1, secondEnds: 5));
        Assert.Equal(new[] { SequentialPhase.Fail, SequentialPhase.Fail, SequentialPhase.Fail }, Phases(popUp));
        Assert.Equal(GameEventPopUp.CannotComplete, Timer(popUp));
        Assert.False(popUp.eventButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// A stage of -1 means the player hasn't joined and 0 that they have; attempts counts the runs
    /// already used.
    /// </summary>
    private static GameEvent Board(int stage, int attempts, double startsIn, double endsIn, bool disableAttempts = false, bool claimed = false) => new()
    {
        type = GameEvent.LeaderboardType, code = "Rush", version = "1", name = "Rush", stage = stage, attempts = attempts, active = true,
        disableAttempts = disableAttempts, prizeClaimed = claimed, eventPrizeType = "GL", startTime = At(startsIn), endTime = At(endsIn),
        medals = new List<Medals> { new() { id = "100", goal = "3" }, new() { id = "500", goal = "1" } },
    };

    /// <summary>
    /// Using up three attempts leaves the PLAY button in place and adds the offer beside it. With
    /// attempts unlimited, seven used runs show neither the offer nor the attempts.
    /// </summary>
    public static TheoryData<string, GameEvent, string, bool, bool, bool> BoardCases => new()
    {
        // name, event, button label ("" when hidden), offer of more attempts shown, attempts shown, join notice shown
        { "running, not joined", Board(-1, 0, -1, 5), "JOIN", false, true, true },
        { "running, joined", Board(0, 1, -1, 5), "PLAY", false, true, false },
        { "running, three attempts used", Board(0, 3, -1, 5), "PLAY", true, true, false },
        { "running without an attempt limit", Board(0, 7, -1, 5, disableAttempts: true), "PLAY", false, false, false },
        { "not started", Board(-1, 0, 2, 5), "", false, true, true },
        { "ended, joined, unclaimed", Board(0, 2, -9, -1), "CLAIM", false, true, false },
        { "ended, claimed", Board(0, 2, -9, -1, claimed: true), "", false, true, false },
        { "ended, never joined", Board(-1, 0, -9, -1), "", false, true, true },
    };

    [Theory, MemberData(nameof(BoardCases))]
    public void A_leaderboard_event_shows_the_action_of_its_state(string name, GameEvent gameEvent, string label, bool offer, bool attempts,
        bool joinNotice)
    {
        var (_, popUp) = Show(gameEvent);
        bool shown = popUp.eventButton!.gameObject.activeSelf;
        // A hidden button counts as an empty label, whatever text it still holds.
        Assert.True(label == (shown ? popUp.eventButton.GetComponentInChildren<Text>()!.text : ""), name + ": label");
        Assert.True(offer == popUp.leavesOffer!.activeSelf, name + ": offer");
        Assert.True(attempts == popUp.attemptsBlock!.activeSelf, name + ": attempts");
        Assert.True(joinNotice == popUp.joinNotice!.gameObject.activeSelf, name + ": join notice");
        Assert.Equal(gameEvent.medals.Count, popUp.medalsContainer!.childCount);
        // Three rows end at At(-1), but only the one never joined also has a negative stage, so
        // the notice text is checked for that row alone.
        if (gameEvent.endTime == At(-1) && gameEvent.stage < 0) Assert.Equal(GameEventPopUp.EndedNotice, popUp.joinNotice.text);
    }

    [Fact]
    public void An_event_opened_after_one_with_used_attempts_shows_its_own_attempts_still_to_play()
    {
        var used = Board(0, 3, -1, 5);
        var (game, popUp) = Show(used);
        // Confirms that the icons really are in the used state first; otherwise the check after
        // the second opening would prove nothing.
        Assert.All(popUp.attemptsIcons, icon => Assert.Equal((popUp.attemptDone, Color.white), (icon.sprite, icon.color)));
        game.PopUps.ClosePopUp(popUp.gameObject);
        var fresh = Board(-1, 0, -1, 5);
        // Board gives each event the code "Rush", so the second needs another code to count as a
        // different event.
        fresh.code = "Sprint";
        game.Data.gameEvents!.gameEvents.Add(fresh);
        game.PopUps.PopGameEvent(fresh);
        game.Seconds(1f);
        Assert.True(popUp.attemptsBlock!.activeSelf);
        Assert.All(popUp.attemptsIcons, icon => Assert.Equal((popUp.attemptToDo, GameEventPopUp.AttemptToDoColor), (icon.sprite, icon.color)));
    }

    [Fact]
    public void The_notice_beside_the_board_follows_each_events_own_state()
    {
        var ended = Board(-1, 0, -9, -1);
        var (game, popUp) = Show(ended);
        Assert.Equal(GameEventPopUp.EndedNotice, popUp.joinNotice!.text);
        // The dialog starts on an ended event, and each case here follows one with a different
        // notice, so text left over from the previous opening would fail.
        foreach (var (code, gameEvent, notice) in new[]
        {
            ("Running", Board(-1, 0, -1, 5), GameEventPopUp.JoinNotice),
            ("Later", Board(-1, 0, 2, 5), GameEventPopUp.NotStartedNotice),
            ("Ended", Board(-1, 0, -9, -1), GameEventPopUp.EndedNotice),
        })
        {
            game.PopUps.ClosePopUp(popUp.gameObject);
            gameEvent.code = code;
            game.Data.gameEvents!.gameEvents.Add(gameEvent);
            game.PopUps.PopGameEvent(gameEvent);
            game.Seconds(1f);
            Assert.True(popUp.joinNotice.gameObject.activeSelf, code);
            Assert.Equal(notice, popUp.joinNotice.text);
        }
    }

    [Fact]
    public void Opening_an_event_marks_it_seen()
    {
        var gameEvent = Board(-1, 0, -1, 5);
        var game = ShellGame.Start();
        game.Backend.Board = new();
        game.Data.serverData = new ServerData { serverDateTime = (Now - RecordDates.Epoch).TotalSeconds };
        game.Data.gameEvents = new GameEvents { gameEvents = new List<GameEvent> { gameEvent } };
        // Notifications must be configured and loaded before the dialog opens, so that the event
        // is first counted as new. Show opens the dialog itself, which is why the setup is written
        // out here.
        SprigoRecycle.Game.News.Notifications.Configure(game.Services.DataFolder.Ensure(), null, new DataManagerNotificationsSource(game.Data));
        SprigoRecycle.Game.News.Notifications.LoadEvents();
        Assert.Equal(1, SprigoRecycle.Game.News.Notifications.newGameEvents);
        game.PopUps.PopGameEvent(gameEvent);
        // No frame is stepped in between, so the event has to be marked as seen within
        // PopGameEvent itself.
        Assert.Equal(0, SprigoRecycle.Game.News.Notifications.newGameEvents);
    }
}
