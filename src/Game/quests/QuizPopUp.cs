/*
 * Runs a quiz attempt from its countdown to the claimed prize, with one action button whose
 * meaning depends on the state flags. Initialize clears those flags on every opening and picks the
 * screen from the quiz dates and the player's stored progress. From the ready screen, Action leads
 * to StartQuiz, QuestionsArrived and then Answer, which steps through the questions until a wrong
 * answer loses or the last right one sends "completeQuiz". A won quiz turns the next press into
 * GivePrize. Requests to cloud functions go through Call, and StoreProgress puts the progress they
 * answer into the shared player data.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>
/// The trivia quiz in one pop-up: not started (countdown to the start), ready (START), playing
/// (questions, close controls hidden), lost, won, claim and claimed. The server decides every
/// rule: it opens the day's attempt, serves its questions, wins it only for the right answers
/// and grants the prize; this pop-up shows what it answers.
/// </summary>
public class QuizPopUp : Component
{
    public const string GoldenLeaves = "GL";
    public const string StartLabel = "START";
    public const string CloseLabel = "CLOSE";
    public const string ClaimLabel = "CLAIM";
    public const string ReadyText = "Tap <color=#6DAB2F>START</color> to play the trivia!!";
    public const string OverText = "Come back later for the next trivia and more prices!";
    public const string WinText = "<color=#6DAB2F>Congratulations\nYOU WON!!!</color>";
    public const string ClaimText = "<color=#6DAB2F>Claim your prize!</color>";
    public const string LoseText = "<color=#E84C3D>You lost\nCome back later for another try!</color>";
    public const string NextAttemptPrefix = "Next attempt in:\n";
    public const string StartsPrefix = "The trivia starts in:\n";
    public const string FailedText = "The trivia could not be loaded.\nPlease try again later.";
    public const string NoQuestionsText = "There are no questions right now.\nPlease come back later.";

    public Text? questionText;
    public Text? answersText;
    public string defaultGLPrizeSprite = "icon_leaf_gold";
    public Questions testQuestions = new();
    public GameObject? rewardField;
    public GameObject? attemptsField;
    public GameObject? closeBtn;
    public GameObject? answers;
    public Text? actionButtonText;
    public Image? sprigo;
    public RawImage? prize;
    public Text? prizeNumber;
    public AnswerButton[] answerButtons = Array.Empty<AnswerButton>();
    public Image[] checks = Array.Empty<Image>();
    public GameObject? confetti;
    public Image? loadingCircle;
    public QuizSpriteBank? spriteBank;
    public GameBackend? backend;
    /// <summary>Where <see cref="questionText"/> rests; the question screens move it 77 up and align it left.</summary>
    public Vector2 questionRest;

    private const float rotateSpeed = -200f;
    /// <summary>
    /// Here load means an answer is awaited and blocks Answer, and unavailable makes the action
    /// button close the pop-up. Initialize clears all of these except reset, which lets one reset
    /// request out per component; its answer calls Initialize again, and without the flag a
    /// progress that still didn't match would loop.
    /// </summary>
    private bool load, hasStarted, lost, won, unavailable, reset;
    /// <summary>
    /// Counts right answers and, as the quiz ends at the first wrong one, is also the index of the
    /// current question and of its ball.
    /// </summary>
    private int correctAttempts;
    /// <summary>
    /// Letter of the right answer to the question on screen, compared with the id that SetQuestion
    /// gave each button.
    /// </summary>
    private string correctAnswer = "";
    /// <summary>
    /// Set by SetPrize when the quiz's own prize can't be given, and read by Action to request the
    /// default leaves instead.
    /// </summary>
    private bool defaultGLPrize;
    private const int defaultGLPrizeAmount = 800;
    private string timerPreText = "";
    /// <summary>
    /// Target of the countdown, written by GetQuizDateTime as a side effect; that method must
    /// therefore run before TimerRoutine starts.
    /// </summary>
    private DateTime nextAttemptDate;
    private string? prizeSprite;
    private Coroutine? timerRoutine;
    /// <summary>
    /// Letters in the order they were pressed, a wrong one included; "completeQuiz" sends them so
    /// that the server can check the attempt itself.
    /// </summary>
    private readonly List<string> given = new();

    public bool Loading => load;
    public bool HasStarted => hasStarted;
    public bool Won => won;
    public bool Lost => lost;
    public bool Unavailable => unavailable;
    public int CorrectAttempts => correctAttempts;
    public string ActionLabel => actionButtonText?.text ?? "";
    public bool ActionShown => ActionButton?.activeSelf ?? false;

    /// <summary>The action button: the grandparent of its label.</summary>
    private GameObject? ActionButton => actionButtonText?.transform.parent?.parent?.gameObject;

    private static PlayerData? Player => Managers.dataManager?.playerData;
    private static Quiz? TheQuiz => Managers.dataManager?.quiz;

    public override void Awake()
    {
        if (ActionButton?.GetComponent<Button>() is { } action) action.onClick.AddListener(Action);
        foreach (var button in answerButtons)
        {
            var b = button;
            b.GetComponent<Button>()?.onClick.AddListener(() => Answer(b));
        }
    }

    /// <summary>
    /// Every opening starts over, so nothing of an attempt left halfway is carried into the next
    /// showing.
    /// </summary>
    public override void OnEnable() => Initialize();

    public override void OnDisable()
    {
        if (timerRoutine is not null) StopCoroutine(timerRoutine);
        timerRoutine = null;
    }

    public override void Update()
    {
        if (load) loadingCircle?.transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The server's clock rules the quiz, so changing the device's time doesn't open it earlier;
    /// the epoch is used while there is no server data.
    /// </summary>
    private DateTime Now => Managers.dataManager?.serverData?.CurrentServerTime() ?? RecordDates.Epoch;

    /// <summary>-1 not started, 0 an attempt may start, 1 over, 2 the next attempt is not yet allowed.</summary>
    public int GetQuizDateTime()
    {
        var quiz = TheQuiz;
        // A missing quiz or an unreadable date counts as over, which keeps an attempt from
        // starting without a valid period.
        if (quiz is null || !RecordDates.TryParseDay(quiz.startDate, out var start) || !RecordDates.TryParseDay(quiz.endDate, out var end)) return 1;
        var now = Now;
        string progress = Player?.quizSetProgress.currentProgress ?? "";
        bool progressIsDay = RecordDates.TryParseDay(progress, out var progressDay);
        // Before the start the countdown aims at the start; after it, at the day stored in the
        // progress, if that text is a day.
        nextAttemptDate = start;
        if (progressIsDay && now > start) nextAttemptDate = progressDay;
        if (now > end) return 1;
        if (now < start)
        {
            // Compared as text, so any stored value other than the exact start date asks the
            // server for a reset.
            if (progress != quiz.startDate && !reset) ResetQuizProgress();
            return -1;
        }
        // With a quiz from day 10 to day 20 and now on day 12, a stored day 13 gives 2 and a
        // stored day 11 gives 0. Progress that is no day also gives 0.
        return progressIsDay && now < progressDay ? 2 : 0;
    }

    /// <summary>
    /// Works both as the first fill and as a restart: the expired countdown and the answer to a
    /// reset call it too. The old countdown is stopped first so that two don't run side by side.
    /// </summary>
    public void Initialize()
    {
        if (timerRoutine is not null) StopCoroutine(timerRoutine);
        timerRoutine = null;
        unavailable = load = hasStarted = lost = won = false;
        given.Clear();
        SpinnerPanel(false);
        closeBtn?.SetActive(true);
        rewardField?.SetActive(true);
        attemptsField?.SetActive(true);
        var progress = Player?.quizSetProgress ?? new QuizProgress();
        // Progress of an earlier quiz is put back to this quiz's start by the server (once per pop-up).
        if (TheQuiz is { } quiz && progress.lastVersionPlayed != 0 && progress.lastVersionPlayed != quiz.version && !reset) ResetQuizProgress();
        int d = GetQuizDateTime();

        // Completed progress comes here even while the quiz is still open, so a finished quiz
        // can't be started again.
        if (d == 1 || progress.currentProgress == QuizProgress.Completed)
        {
            if (!progress.prizeClaimed && TheQuiz is not null)
            {
                SetPrize();
                SetClaimUI();
                // Returns before the shared clean-up at the end, which would empty the balls and
                // put back the waiting Sprigo that SetClaimUI has just replaced.
                return;
            }
            // Makes the next press of the action button close the pop-up instead of starting an
            // attempt.
            unavailable = true;
            rewardField?.SetActive(false);
            attemptsField?.SetActive(false);
            SetQuestionText(OverText, atRest: true);
            SetActionButton(CloseLabel, true);
        }
        else
        {
            SetPrize();
            if (d is 2 or -1)
            {
                unavailable = true;
                // Both waiting states share one countdown and differ only in this prefix, which
                // must be set before the routine writes its first text.
                timerPreText = d == 2 ? NextAttemptPrefix : StartsPrefix;
                SetActionButton(CloseLabel, true);
                timerRoutine = StartCoroutine(TimerRoutine());
            }
            else
            {
                SetQuestionText(ReadyText, atRest: true);
                SetActionButton(StartLabel, true);
            }
        }
        confetti?.SetActive(false);
        answers?.SetActive(false);
        if (answersText is not null) answersText.text = "";
        PlaceQuestion(atRest: true);
        foreach (var check in checks) SetBall(check, Ball.Empty);
        // Goes back to 0 together with the emptied balls, since it is the index of the next ball
        // to fill.
        correctAttempts = 0;
        SetSprigoSprite(spriteBank?.sprigo_wait);
    }

    /// <summary>
    /// Waits in real seconds, independent of the time scale. When TimerUpdate returns false this
    /// routine ends; Initialize has by then started a new one if there is still something to wait
    /// for.
    /// </summary>
    private IEnumerator TimerRoutine()
    {
        while (TimerUpdate()) yield return new WaitForSecondsRealtime(1f);
    }

    /// <summary>The countdown to <see cref="nextAttemptDate"/>; when it runs out, the pop-up starts over. False when it stopped.</summary>
    public bool TimerUpdate()
    {
        var remaining = nextAttemptDate - Now;
        if (remaining.TotalSeconds <= 0)
        {
            // The date just reached changes what GetQuizDateTime returns, so the screen is chosen
            // anew, for instance from the countdown to the ready text.
            Initialize();
            return false;
        }
        if (questionText is not null) questionText.text = Countdown.Text(timerPreText, remaining);
        return true;
    }

    /// <summary>
    /// Shows the prize and settles what a later claim requests, so Initialize calls it on each path
    /// that can lead to one.
    /// </summary>
    private void SetPrize()
    {
        var quiz = TheQuiz;
        prize?.gameObject.SetActive(true);
        if (quiz is null) return;
        // For leaves, prizeId is the amount itself and is shown unchanged.
        if (quiz.prizeType == GoldenLeaves)
        {
            prizeNumber?.gameObject.SetActive(true);
            if (prizeNumber is not null) prizeNumber.text = quiz.prizeId;
            return;
        }
        prizeSprite = Managers.dataManager?.assetBundle?.FindSprite(quiz.prizeId);
        bool owned = Player?.inventory.Exists(i => i.ItemId == quiz.prizeId) ?? false;
        // An item is offered only if the game has its picture and the player doesn't own it;
        // otherwise 800 leaves take its place in both the display and the claim.
        if (prizeSprite is not null && !owned)
        {
            if (prize is not null) prize.texture = prizeSprite;
            prizeNumber?.gameObject.SetActive(false);
            return;
        }
        defaultGLPrize = true;
        if (prize is not null) prize.texture = defaultGLPrizeSprite;
        prizeNumber?.gameObject.SetActive(true);
        if (prizeNumber is not null) prizeNumber.text = defaultGLPrizeAmount.ToString(CultureInfo.InvariantCulture);
    }

    public void Action()
    {
        // No flag set means a fresh, ready quiz, which starts. After a loss hasStarted is still
        // true, so the same button closes; won is tested next because it claims instead.
        if (hasStarted || unavailable || won)
        {
            SpinnerPanel(true);
            load = true;
            // Hidden while the request is out, so one press sends one claim.
            ActionButton?.SetActive(false);
            if (!won)
            {
                Managers.popUpManager?.ClosePopUp(gameObject);
                return;
            }
            // The request follows what SetPrize showed: the default leaves if it fell back to
            // them, otherwise the quiz's own prize.
            if (defaultGLPrize) GivePrize(GoldenLeaves, defaultGLPrizeAmount.ToString(CultureInfo.InvariantCulture));
            else if (TheQuiz is { } quiz) GivePrize(quiz.prizeType, quiz.prizeId);
            return;
        }
        StartQuiz();
    }

    private void StartQuiz()
    {
        // Set before the calls: load makes Answer ignore presses until the questions are there.
        load = hasStarted = true;
        SpinnerPanel(true);
        if (questionText is not null) questionText.text = "";
        ActionButton?.SetActive(false);
        closeBtn?.SetActive(false);
        // Closing is locked for the length of the attempt; ResetCloseButtons unlocks it on a win,
        // a loss or a failed call, so a new way out of an attempt must call it too.
        Managers.popUpManager?.ToggleClose(false);
        string account = Player?.playerId ?? "";
        // Sent together: the server opens the day's attempt with whichever arrives first.
        Call("setQuizAttemptDate", new Dictionary<string, object?> { ["AccountId"] = account }, result =>
        {
            StoreProgress(result);
            Notifications.RefreshQuizNotifications();
        }, null);
        // This call carries the attempt: its failure ends in Recover, while a failure of
        // "setQuizAttemptDate" is only logged and the quiz goes on.
        Call("getQuestions", new Dictionary<string, object?> { ["amount"] = "3" }, QuestionsArrived, _ => Recover(FailedText));
    }

    private void QuestionsArrived(string result)
    {
        // Must be cleared before the question appears, because Answer drops every press while it
        // is set.
        load = false;
        SpinnerPanel(false);
        // An unreadable answer and an empty list both end the attempt here, so GetQuestion(0)
        // below has an element to return.
        if (!Questions.TryParse(result, out var list, out var error) || list.questions.Count == 0)
        {
            if (error.Length > 0) Log.Info("The quiz questions could not be read: " + error);
            Recover(NoQuestionsText);
            return;
        }
        testQuestions = list;
        SetQuestion(testQuestions.GetQuestion(0));
    }

    /// <summary>A call of the attempt failed: the player may close the pop-up again.</summary>
    private void Recover(string text)
    {
        load = false;
        hasStarted = false;
        // With hasStarted cleared, this flag alone makes the next press close the pop-up rather
        // than start another attempt.
        unavailable = true;
        SpinnerPanel(false);
        answers?.SetActive(false);
        if (answersText is not null) answersText.text = "";
        SetQuestionText(text, atRest: true);
        ResetCloseButtons();
        SetActionButton(CloseLabel, true);
    }

    private void SetQuestion(Question question)
    {
        answers?.SetActive(true);
        PlaceQuestion(atRest: false);
        if (questionText is not null) questionText.text = question.question;
        if (answersText is not null) answersText.text = AnswersText(question);
        string[] ids = ["a", "b", "c"];
        // Ids go by position: the first button gets "a", the second "b", the third "c". The
        // array's order must match the labels in AnswersText; buttons past the third get no id.
        for (int i = 0; i < answerButtons.Length && i < ids.Length; i++) answerButtons[i].SetAnswer(ids[i]);
        correctAnswer = question.correctAnswer;
    }

    public static string AnswersText(Question q) =>
        "<b><color=#6DAB2F>a) </color></b>" + q.a + "\n<b><color=#6DAB2F>b) </color></b>" + q.b + "\n<b><color=#6DAB2F>c) </color></b>" + q.c;

    public void Answer(AnswerButton button)
    {
        // Drops presses before the start, while an answer is awaited and after the quiz is
        // decided; a quick double press on the last answer thus can't send "completeQuiz" twice.
        if (!hasStarted || load || won || lost || testQuestions.questions.Count == 0) return;
        given.Add(button.GetAnswer());
        if (button.GetAnswer() == correctAnswer)
        {
            // The bound lets a quiz have more questions than the scene has balls; the extra ones
            // simply show none.
            if (correctAttempts < checks.Length) SetBall(checks[correctAttempts], Ball.Correct);
            correctAttempts++;
            // With 3 questions, the first right answer makes the count 1 and shows question index
            // 1; the third makes it 3 and sends the answers.
            if (correctAttempts >= testQuestions.questions.Count)
            {
                SpinnerPanel(true);
                load = true;
                ActionButton?.SetActive(false);
                answers?.SetActive(false);
                Call("completeQuiz", new Dictionary<string, object?> { ["accountId"] = Player?.playerId ?? "", ["answers"] = given.ToArray() },
                    result =>
                    {
                        // Stored before the win screen, because GivePrize later sends the player's
                        // local progress along with the claim.
                        StoreProgress(result);
                        load = false;
                        SpinnerPanel(false);
                        SetWinUI();
                        ResetCloseButtons();
                    },
                    _ => Recover(FailedText));
                return;
            }
            SetSprigoSprite(spriteBank?.sprigo_score);
            SetQuestion(testQuestions.GetQuestion(correctAttempts));
            return;
        }
        // A wrong second answer finds correctAttempts at 1 and so marks the second ball; the count
        // stays as it is.
        if (correctAttempts < checks.Length) SetBall(checks[correctAttempts], Ball.Fail);
        OnLose();
    }

    private void SetWinUI()
    {
        // Turns the next press of the action button into the claim. The balls are left alone here,
        // since Answer has filled them one by one.
        won = true;
        SetQuestionText(WinText, atRest: true);
        SetSprigoSprite(spriteBank?.sprigo_win);
        confetti?.SetActive(true);
        SetActionButton(ClaimLabel, true);
        if (answersText is not null) answersText.text = "";
        answers?.SetActive(false);
    }

    /// <summary>
    /// Win screen for a prize still open when the pop-up is opened. No answers were given in this
    /// showing, so all balls are filled at once, and the confetti stays off.
    /// </summary>
    private void SetClaimUI()
    {
        won = true;
        SetQuestionText(ClaimText, atRest: true);
        SetSprigoSprite(spriteBank?.sprigo_win);
        foreach (var check in checks) SetBall(check, Ball.Correct);
        confetti?.SetActive(false);
        SetActionButton(ClaimLabel, true);
        if (answersText is not null) answersText.text = "";
        answers?.SetActive(false);
    }

    /// <summary>
    /// Sends nothing to the server; the screen changes locally and the player may close the pop-up
    /// again.
    /// </summary>
    private void OnLose()
    {
        ResetCloseButtons();
        lost = true;
        SetQuestionText(LoseText, atRest: true);
        SetSprigoSprite(spriteBank?.sprigo_miss);
        SetActionButton(CloseLabel, true);
        if (answersText is not null) answersText.text = "";
        answers?.SetActive(false);
    }

    private void GivePrize(string prizeType, string prizeId)
    {
        var args = new Dictionary<string, object?>
        {
            ["accountId"] = Player?.playerId ?? "",
            ["quizPrizeType"] = prizeType,
            ["quizPrizeId"] = prizeId,
            ["quizProgress"] = RecordJson.Write(Player?.quizSetProgress ?? new QuizProgress()),
        };
        // The key at the end names the player and the quiz version, so repeated claims for the
        // same quiz carry the same key.
        Call("claimQuizPrize", args, result =>
        {
            // Stored before the notifications are refreshed, so they are worked out from the
            // progress after the claim.
            StoreProgress(result);
            Notifications.RefreshQuizNotifications();
            // The answer decides what is booked; the requested prize is used only when the answer
            // doesn't name one.
            var (type, id) = ReadGrant(result, prizeType, prizeId);
            if (type == GoldenLeaves)
            {
                load = false;
                SpinnerPanel(false);
                // Accepts digits only: "800" gives 800, while a sign, a separator or a value
                // beyond int gives 0.
                int amount = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
                Player?.AddCurrency(GoldenLeaves, amount);
                Player?.RaiseDataChangedEvent();
                Managers.popUpManager?.ClosePopUp(gameObject);
                Managers.canvasManager?.mainMenuCanvas?.GetComponent<MainMenu>()?.ShowLeavesGain(amount);
                return;
            }
            Notifications.AddNewItem(id, type);
            Notifications.SaveNewItems();
            // For an item the spinner keeps turning until the server's inventory has replaced the
            // local one; only then does the pop-up close.
            backend?.ReadInventory(inventory =>
            {
                if (Player is { } player)
                {
                    player.inventory = inventory.Inventory;
                    player.UpdateInventories();
                    player.RaiseDataChangedEvent();
                }
                load = false;
                SpinnerPanel(false);
                Managers.popUpManager?.ClosePopUp(gameObject);
            }, error => Log.Info("The inventory was not read after the quiz prize: " + error.GenerateErrorReport()));
        }, null, "claimQuizPrize-" + (Player?.playerId ?? "") + "-" + (TheQuiz?.version ?? 0));
    }

    /// <summary>The prize the server answers it granted ("grantedPrizeType", "grantedPrizeId"); what was sent when it doesn't say.</summary>
    public static (string Type, string Id) ReadGrant(string result, string sentType, string sentId)
    {
        try
        {
            using var doc = JsonDocument.Parse(result);
            var r = doc.RootElement;
            // Both names must be present as strings; if one is missing or is a bare number, the
            // pair that was sent is returned, as it is for text that isn't JSON.
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("grantedPrizeType", out var t) && t.ValueKind == JsonValueKind.String
                && r.TryGetProperty("grantedPrizeId", out var i) && i.ValueKind == JsonValueKind.String)
                return (t.GetString()!, i.GetString()!);
        }
        catch (JsonException) { }
        return (sentType, sentId);
    }

    private void ResetQuizProgress()
    {
        // Set before the call, because the answer runs Initialize, which would otherwise be free
        // to ask for another reset.
        reset = true;
        Call("resetQuizProgress", new Dictionary<string, object?> { ["accountId"] = Player?.playerId ?? "" }, result =>
        {
            StoreProgress(result);
            Initialize();
            Notifications.RefreshQuizNotifications();
        }, null);
    }

    private void Call(string function, Dictionary<string, object?> args, Action<string> onSuccess, Action<BackendError>? onFailure, string? key = null)
    {
        // Without a backend the failure handler runs at once, inside this call, with a connection
        // error; callers must therefore have set their flags before calling.
        if (backend is null)
        {
            onFailure?.Invoke(new BackendError { Error = BackendErrorCode.ConnectionError, ErrorMessage = "no backend", Operation = function });
            return;
        }
        backend.CallCloudFunction(function, args, false, onSuccess, error =>
        {
            // Logged for every function, so a caller that passes null as its failure handler still
            // leaves a trace.
            Log.Info(function + " failed: " + error.GenerateErrorReport());
            onFailure?.Invoke(error);
        }, key);
    }

    /// <summary>The answer is the player's fresh quiz progress; it replaces the local copy.</summary>
    private static void StoreProgress(string result)
    {
        if (Player is not { } player) return;
        // An answer that can't be read leaves the old progress in place instead of emptying it.
        if (QuizProgress.TryParse(result, out var progress, out _)) player.quizSetProgress = progress;
    }

    public void SetSprigoSprite(string? sprite)
    {
        // A missing sprite keeps the current picture and plays no squash.
        if (sprigo is null || sprite is null) return;
        sprigo.sprite = sprite;
        sprigo.GetComponent<Presentation.Squash>()?.Play();
    }

    public void SetActionButton(string text, bool active)
    {
        ActionButton?.SetActive(active);
        if (actionButtonText is not null) actionButtonText.text = text;
    }

    /// <summary>
    /// Undoes both locks of StartQuiz: the pop-up's own close button and the manager's close
    /// control.
    /// </summary>
    public void ResetCloseButtons()
    {
        closeBtn?.SetActive(true);
        Managers.popUpManager?.ToggleClose(true);
    }

    private void SpinnerPanel(bool shown) => loadingCircle?.transform.parent?.gameObject.SetActive(shown);

    private void SetQuestionText(string text, bool atRest)
    {
        PlaceQuestion(atRest);
        if (questionText is not null) questionText.text = text;
    }

    private void PlaceQuestion(bool atRest)
    {
        if (questionText is null) return;
        // Computed from questionRest each time, not from the current position, so repeated calls
        // don't let the text drift.
        if (questionText.transform is RectTransform rect) rect.anchoredPosition = atRest ? questionRest : questionRest + new Vector2(0f, -77f);
        questionText.alignment = atRest ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
    }

    private enum Ball { Empty, Correct, Fail }

    private void SetBall(Image check, Ball ball)
    {
        var bank = spriteBank;
        // Without a sprite bank the balls keep the look they have in the scene.
        if (bank is null) return;
        (check.sprite, check.color) = ball switch
        {
            Ball.Correct => (bank.ball_correct, bank.ball_correctTint),
            Ball.Fail => (bank.ball_fail, bank.ball_failTint),
            _ => (bank.ball_empty, bank.ball_emptyTint),
        };
    }
}
