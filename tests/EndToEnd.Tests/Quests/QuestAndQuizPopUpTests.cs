/*
 * Plays the quests and quiz pop-ups of a headless game against a real server. Each test first
 * writes its quests or quiz into the server's title data, then starts the game for a device of its
 * own, so the game meets the data when it loads. Time advances only when the test steps frames, so
 * results that depend on the server are awaited with StepUntil. Controls are mostly tapped through
 * input events, and some tests check the outcome on the server through a second connection for the
 * same device.
 */
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;
using SprigoRecycle.EndToEnd.Tests.Startup;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.DailyQuests;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.EndToEnd.Tests.Quests;

/// <summary>The quests and trivia pop-ups of the headless game against the real server, driven through their controls.</summary>
public sealed class QuestAndQuizPopUpTests : StartupTestBase
{
    /// <summary>
    /// Taken in UTC so that the dates written to the server do not depend on the machine's time
    /// zone.
    /// </summary>
    private static DateTime Today => DateTime.UtcNow.Date;
    /// <summary>
    /// The invariant culture matters because a slash in a format string stands for the culture's
    /// own date separator, which may be a dot or a dash.
    /// </summary>
    private static string Day(DateTime d) => d.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Publishes one unclaimed set for today, with quest ids counted from 1 in argument order. For
    /// example, ("red", 10) in first place becomes quest 1 with goal 10 and progress 0.
    /// </summary>
    private Task SetQuestsAsync(params (string Type, int Goal)[] quests) => server.SetTitleDataAsync("Quests", JsonSerializer.Serialize(new[]
    {
        new
        {
            day = Day(Today), prizeType = "GL", prizeId = "750", notificationOn = true, prizeClaimed = false,
            quests = quests.Select((q, i) => new
            {
                questId = i + 1, title = "Quest " + (i + 1), type = q.Type, description = "Do it " + q.Goal + " times.",
                goalValue = q.Goal, previousProgress = 0, progress = 0,
            }).ToArray(),
        },
    }));

    /// <summary>
    /// Publishes a quiz that starts the given number of days from today: -1 is already running and
    /// 2 is still to come. Four questions are written although the tests wait for three in the
    /// game, so they must look up the right answer and not assume it. In the projection, the member
    /// c is the third answer's text, while the lambda's c is the letter of the right answer.
    /// </summary>
    private Task SetQuizAsync(int startInDays, string prizeType = "GL", string prizeId = "1200") => server.SetTitleDataAsync("Quiz", JsonSerializer.Serialize(new
    {
        startDate = Day(Today.AddDays(startInDays)), endDate = Day(Today.AddDays(5)), prizeType, prizeId, prizeClaimed = "false", version = 3,
        questions = new[] { "a", "b", "c", "a" }.Select((c, i) => new { question = "Question " + (i + 1) + "?", a = "Ay", b = "Bee", c = "Sea", correctAnswer = c }).ToArray(),
    }));

    /// <summary>The same player on another connection, as the server sees it.</summary>
    private async Task<(ContractClient Client, Fixture.Player Player)> SamePlayerAsync(string device)
    {
        // The caller owns this client and disposes it. It has its own session, so it reads what
        // the server holds and not the game's local copy.
        var client = new ContractClient(new Uri(server.BaseUrl + "/"), StartupServer.AdminKey);
        // createAccount is true so that this works both before the game has run, when it creates
        // the account, and after, when it finds it.
        var login = (await client.DeviceLoginAsync(device, createAccount: true)).Ok();
        return (client, new Fixture.Player(login.GetProperty("PlayerId").GetString()!, login.GetProperty("SessionTicket").GetString()!, device, login));
    }

    private static void Tap(StartupGame game, Component control)
    {
        // The tap lands on the centre of the control's rectangle in canvas coordinates, so it goes
        // through the game's input handling instead of calling the handler directly.
        var rect = (RectTransform)control.transform;
        game.World.InputEvents.Tap(rect.LocalToCanvas(rect.rect.center));
        game.Step(2);
        // the animated button acts a tenth of a second after the release
        var button = control.GetComponentInParent<SprigoRecycle.Game.Presentation.AnimatedButton>();
        // The pattern also fails for null, so a control without an animated button, or one whose
        // action is not pending, returns here.
        if (button is not { m_onAction: true }) return;
        // Steps until the delayed action has run, but for at most 60 frames so that a stuck button
        // cannot hang the test. The extra step lets the effects of the action settle.
        for (int i = 0; i < 60 && button.m_onAction; i++) game.Step(1);
        game.Step(1);
    }

    /// <summary>
    /// Reads the pop-up through the static Managers, so it is called only once the main screen is
    /// reached; the ! operators check nothing at run time.
    /// </summary>
    private static QuestsPopUp Quests(StartupGame game) => Managers.popUpManager!.questsPopUp!.GetComponent<QuestsPopUp>()!;
    private static QuizPopUp Quiz(StartupGame game) => Managers.popUpManager!.quizPopUp!.GetComponent<QuizPopUp>()!;

    [Fact]
    public async Task A_completed_set_is_claimed_once_from_the_pop_up_and_the_server_names_the_prize()
    {
        // Both goals are 1, so a single saved game is enough to complete the set.
        await SetQuestsAsync(("addedGames", 1), ("onePlayTime", 1));
        var (client, player) = await SamePlayerAsync("quests-claim");
        await client.ResultAsync(player, "getCurrentTime", null);
        // The game is saved before the headless game starts, so the pop-up opens on a finished
        // set. questsProgress is empty, so the completion is not reported by the caller, and
        // goldLeaves is 0, so the 750 found later can only be the prize.
        await client.ResultAsync(player, "saveGameOverData", new
        {
            accountId = player.PlayerId, stat = "TWR", score = 0, version = 0, gameEventsProgress = new { }, questsProgress = new { },
            goldLeaves = 0, time = 1, gameEvent = (string?)null, eventAchieve = false,
            caught = new { can = 0, paper = 0, plastic = 0, organic = 0 }, addedLives = 0, highestStreak = 0,
        });

        var game = Start("quests-claim");
        game.StepUntilMain();
        game.CloseNameEditor();
        Managers.popUpManager!.PopQuests();
        game.Step(2);
        var popUp = Quests(game);
        Assert.Equal(2, popUp.Rows.Count);
        // The claim button and the timer exclude each other: a finished, unclaimed set shows the
        // button only.
        Assert.True(popUp.claimButton!.gameObject.activeSelf);
        Assert.False(popUp.timer!.gameObject.activeSelf);
        Assert.Equal("750", popUp.prizeAmount!.text);

        Tap(game, popUp.claimButton);
        game.StepUntil(() => !popUp.gameObject.activeSelf, "the pop-up to close after the claim");
        // The prize is checked in the game's own copy and then on the server, so a credit made on
        // one side alone fails.
        Assert.Equal(750, game.Player.virtualCurrency["GL"]);
        Assert.Equal(750, await client.LeavesAsync(player));

        // The same pop-up object is shown again, so the earlier reference stays valid. Once
        // claimed, the timer's text takes the place of the button.
        Managers.popUpManager.PopQuests();
        game.Step(2);
        Assert.False(popUp.claimButton.gameObject.activeSelf);
        Assert.Equal(QuestsPopUp.Claimed, popUp.timer.text);
        client.Dispose();
    }

    [Fact]
    public async Task An_unfinished_set_counts_down_to_the_servers_midnight_and_offers_no_claim()
    {
        await SetQuestsAsync(("addedGames", 3), ("red", 10));
        var game = Start("quests-open");
        game.StepUntilMain();
        game.CloseNameEditor();
        var data = game.DataManager.serverData!;
        // 22:54:51 by the server: 1 h 5 min 9 s to midnight.
        data.serverDateTime = (Today.AddHours(22).AddMinutes(54).AddSeconds(51) - DateTime.UnixEpoch).TotalSeconds;
        // The clock function is fixed at 0, so the countdown does not move between frames and can
        // be compared as exact text. This must be set before the pop-up opens.
        data.SetArrival(() => 0);
        Managers.popUpManager!.PopQuests();
        game.Step(2);
        var popUp = Quests(game);
        Assert.False(popUp.claimButton!.gameObject.activeSelf);
        Assert.Equal("TIME LEFT \n01:05:09", popUp.timer!.text);
        Assert.All(popUp.Rows, r => Assert.False(r.completed!.gameObject.activeSelf));

        popUp.ClaimPrize(); // not offered, and the server would refuse it too
        // Half a second of frames gives a mistaken credit time to arrive before the balance is
        // checked.
        game.StepFor(0.5);
        // A missing balance and a balance of zero both count as no prize.
        Assert.False(game.Player.virtualCurrency.TryGetValue("GL", out int gl) && gl > 0);
    }

    [Fact]
    public async Task A_quiz_won_through_its_controls_is_claimed_once_and_then_shows_the_closing_text()
    {
        await SetQuizAsync(startInDays: -1);
        var game = Start("quiz-winner");
        game.StepUntilMain();
        game.CloseNameEditor();
        Managers.popUpManager!.PopQuiz();
        game.Step(2);
        var quiz = Quiz(game);
        Assert.Equal(QuizPopUp.StartLabel, quiz.ActionLabel);
        Assert.Equal(QuizPopUp.ReadyText, quiz.questionText!.text);
        Assert.Equal("1200", quiz.prizeNumber!.text);

        // The button is found from its label, two parents up, so a change to that part of the
        // layout breaks this lookup.
        Tap(game, quiz.actionButtonText!.transform.parent!.parent!.GetComponent<Button>()!);
        // The questions arrive some frames after the tap, so reading them any earlier would find
        // an incomplete list.
        game.StepUntil(() => !quiz.Loading && quiz.testQuestions.questions.Count == 3, "the questions");
        // Closing is not offered during an attempt; the button returns on the win and lose
        // screens.
        Assert.False(quiz.closeBtn!.activeSelf);
        Assert.StartsWith("<b><color=#6DAB2F>a) </color></b>", quiz.answersText!.text);
        Assert.Equal(["A", "B", "C"], quiz.answerButtons.Select(b => b.answerText?.text));
        for (int i = 0; i < 3; i++)
        {
            // The right answer is taken from the question on screen, since the test does not know
            // which three of the four were chosen.
            string right = quiz.testQuestions.GetQuestion(i).correctAnswer;
            Tap(game, quiz.answerButtons.First(b => b.GetAnswer() == right));
            // The third right answer leads to the win screen, so the ball's tint is checked only
            // for the first two.
            if (i < 2) Assert.Equal(quiz.spriteBank!.ball_correctTint, quiz.checks[i].color);
        }
        game.StepUntil(() => quiz.Won && !quiz.Loading, "the win screen");
        Assert.Equal(QuizPopUp.WinText, quiz.questionText.text);
        Assert.Equal(QuizPopUp.ClaimLabel, quiz.ActionLabel);
        Assert.True(quiz.closeBtn.activeSelf);
        Assert.Equal("Completed", game.Player.quizSetProgress.currentProgress);

        // The same action button now claims the prize; here its handler is called directly instead
        // of being tapped.
        quiz.Action();
        game.StepUntil(() => !quiz.gameObject.activeSelf, "the pop-up to close after the claim");
        Assert.Equal(1200, game.Player.virtualCurrency["GL"]);

        Managers.popUpManager.PopQuiz();
        game.Step(2);
        // The quiz still has five days to run, so it is the claim and not the end date that closes
        // it for this player.
        Assert.True(quiz.Unavailable);
        Assert.Equal(QuizPopUp.OverText, quiz.questionText.text);
        Assert.Equal(QuizPopUp.CloseLabel, quiz.ActionLabel);
    }

    [Fact]
    public async Task A_wrong_answer_shows_one_red_ball_and_the_next_attempt_counts_down_to_tomorrow()
    {
        await SetQuizAsync(startInDays: -1);
        var game = Start("quiz-loser");
        game.StepUntilMain();
        game.CloseNameEditor();
        Managers.popUpManager!.PopQuiz();
        game.Step(2);
        var quiz = Quiz(game);
        quiz.Action();
        game.StepUntil(() => !quiz.Loading && quiz.testQuestions.questions.Count == 3, "the questions");
        string right = quiz.testQuestions.GetQuestion(0).correctAnswer;
        // Any wrong button will do: a single wrong answer ends the attempt, leaving the second
        // ball empty.
        Tap(game, quiz.answerButtons.First(b => b.GetAnswer() != right));

        Assert.True(quiz.Lost);
        Assert.Equal(QuizPopUp.LoseText, quiz.questionText!.text);
        Assert.Equal(quiz.spriteBank!.ball_failTint, quiz.checks[0].color);
        Assert.Equal(quiz.spriteBank.ball_emptyTint, quiz.checks[1].color);
        Assert.Equal(quiz.spriteBank.sprigo_miss, quiz.sprigo!.sprite);
        Assert.True(quiz.closeBtn!.activeSelf);
        // The progress field holds a day as text after a loss, and the word Completed after a win.
        // It is awaited because it may change later than the lose screen appears.
        game.StepUntil(() => game.Player.quizSetProgress.currentProgress == Day(Today.AddDays(1)), "the next attempt's day");

        // Closing and reopening makes the pop-up build its text from the saved progress and not
        // from the attempt just lost.
        Managers.popUpManager.ClosePopUp(quiz.gameObject);
        Managers.popUpManager.PopQuiz();
        game.Step(2);
        // Only the prefix is compared, because the clock is not fixed in this test and the
        // remaining time varies.
        Assert.StartsWith(QuizPopUp.NextAttemptPrefix, quiz.questionText.text);
        Assert.Equal(QuizPopUp.CloseLabel, quiz.ActionLabel);
    }

    [Fact]
    public async Task Before_its_start_the_quiz_counts_down_in_days()
    {
        await SetQuizAsync(startInDays: 2);
        var game = Start("quiz-early");
        game.StepUntilMain();
        game.CloseNameEditor();
        var data = game.DataManager.serverData!;
        data.serverDateTime = (Today.AddHours(21) - DateTime.UnixEpoch).TotalSeconds; // 1 day 3 h before the start
        // As the clock is fixed, the countdown stays at exactly 1 day and 3 hours.
        data.SetArrival(() => 0);
        Managers.popUpManager!.PopQuiz();
        game.Step(2);
        var quiz = Quiz(game);
        // The parts are days, hours, minutes and seconds: 3 hours to midnight plus one full day
        // gives 01:03:00:00.
        Assert.Equal(QuizPopUp.StartsPrefix + "01:03:00:00", quiz.questionText!.text);
        Assert.True(quiz.Unavailable);
    }

    /// <summary>Videos that are always ready and end, finished, as soon as they are shown.</summary>
    private sealed class InstantAds : IRewardedVideoAds
    {
        /// <summary>
        /// Stays null until Initialize is called, and until then IsReady reports no video.
        /// </summary>
        private IRewardedVideoListener? listener;
        public int Shown;
        public void Initialize(string gameId, bool testMode, IRewardedVideoListener listener) => this.listener = listener;
        public bool IsReady(string placementId) => listener is not null;
        /// <summary>
        /// Both callbacks run before Show returns, start before finish, so the listener gets its
        /// result within the same call. Without a listener only the counter rises.
        /// </summary>
        public void Show(string placementId)
        {
            Shown++;
            listener?.OnAdStarted(placementId);
            listener?.OnAdFinished(placementId, AdResult.Finished);
        }
    }

    [Fact]
    public async Task A_quest_skipped_by_video_is_complete_on_the_server_and_shown_so()
    {
        await SetQuestsAsync(("red", 10), ("addedGames", 3));
        var device = StartupGame.NewDevice("quest-skipper");
        var ads = new InstantAds();
        // The service is registered on the device before Start, so that the game is running with
        // these videos from the beginning.
        device.Register<IRewardedVideoAds>(ads);
        var game = Start(device);
        game.StepUntilMain();
        game.Step(2);
        Managers.popUpManager!.PopQuests();
        game.Step(2);
        var popUp = Quests(game);
        // Rows follow the order of the published quests, so row 0 is quest 1 with goal 10.
        var row = popUp.Rows[0];
        Assert.True(row.adButton!.gameObject.activeSelf, "a ready video is offered for an unfinished quest");

        // This tap only opens the skip pop-up; the video is shown by that pop-up's own button.
        Tap(game, row.adButton);
        var skip = Managers.popUpManager.skipQuest!;
        Assert.True(skip.gameObject.activeSelf);
        Assert.Equal(1, skip.quest.questId);
        Tap(game, skip.videoButton!);
        // Waits until the quests pop-up is back and rebuilt. The row count is tested before
        // Rows[0] is read, so a list that is empty during the rebuild does not throw. Progress
        // must jump from 0 to the full goal of 10.
        game.StepUntil(() => !skip.gameObject.activeSelf && popUp.gameObject.activeSelf && popUp.Rows.Count == 2 && popUp.Rows[0].Quest.progress == 10,
            "the quests pop-up with the quest complete");
        Assert.Equal(1, ads.Shown);
        Assert.False(popUp.Rows[0].ButtonActive);
        // Skipping one quest must not take the offer away from the other.
        Assert.True(popUp.Rows[1].adButton!.gameObject.activeSelf);

        var (client, player) = await SamePlayerAsync("quest-skipper");
        var login = (await client.DeviceLoginAsync("quest-skipper", createAccount: false)).Ok();
        // The stored value is itself JSON text, so it is searched for exact fragments, which
        // depend on its property order and lack of spaces. Quest 2 must still be at 0.
        string stored = login.GetProperty("InfoResult").GetProperty("UserData").GetProperty("QuestsSetProgress").GetProperty("Value").GetString()!;
        Assert.Contains("{\"questId\":1,\"progress\":10}", stored);
        Assert.Contains("{\"questId\":2,\"progress\":0}", stored);
        client.Dispose();
    }
}
