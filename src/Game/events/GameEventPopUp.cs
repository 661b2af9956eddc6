/*
 * Drives the shared event dialog from one entry point, SetUI, which wipes what the previous event
 * left, stores a copy of the new one and rebuilds everything from it. SetTimer compares server
 * time with the event's dates, starts a once-a-second countdown and tells SetUI whether the event
 * is running, which decides between play or join and claim. When the countdown reaches zero,
 * UpdateTimer calls SetUI again with the same event, so the dialog moves to its next state by
 * itself. The order inside SetUI matters, because the boards and the stage strip read the times
 * and the joined flag set before them.
 */
using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>
/// The names are shown to the player: SetUI upper-cases them for the button's label, so renaming a
/// member changes the text on screen.
/// </summary>
public enum ButtonState { Join = 0, Play = 1, Claim = 2 }

/// <summary>
/// The one dialog that shows a game event: title, icon and countdown, the prize steps, the two
/// leaderboards or the stage strip, the attempts used, and one action button (JOIN, PLAY or
/// CLAIM) that follows the player's state. Every step that moves progress, leaves or prizes is
/// the server's: the dialog shows what the server answered.
/// </summary>
public partial class GameEventPopUp : Component, IGameEventPopUp
{
    public const string EndedText = "Event ended";
    public const string EndedNotice = "This event has ended...\n\nStay alert for upcoming events!";
    public const string JoinNotice = "Join the event to get your place on the board!";
    public const string NotStartedNotice = "The board opens when the event starts.";
    public const string ReadyDescription = "Get ready to win some medals!";
    public const string AfterStagesDescription = "Stay alert for new upcoming events and prizes!";
    public const string ClaimLaterDescription = "You can claim your reward at the end of the event";
    public const string CannotComplete = "You can't complete the event.";
    /// <summary>
    /// Serves both as the number of attempt icons in use and as the count of used attempts from
    /// which SetUI shows the leaves offer.
    /// </summary>
    public const int AttemptsPerPurchase = 3;
    public const int AttemptsPrice = 5000;

    // ---- set in the scene ----
    public Func<GameObject, RewardIcon>? rewardIconTemplate;
    public Func<GameObject, EventLeaderboardRow>? leaderboardRowTemplate;
    public Func<GameObject, SequentialPhaseUI>? stageTemplate;
    public Text? gameEventTitle;
    public Image? gameEventIcon;
    public GameObject? timer;
    public Button? eventButton;
    public GameObject? leavesOffer;
    public GameObject? medalsContainer;
    public GameObject? leaderboardPanel;
    public GameObject? listTop;
    public GameObject? listPlayer;
    public Text? joinNotice;
    public GameObject? sequencePanel;
    public GameObject? sequenceGrid;
    public Text? phaseDescription;
    public Image? phaseMedal;
    public Image? loadingCircleButton;
    public Image? loadingCircleLeaderboard;
    public GameObject? attemptsBlock;
    public Text? attemptText;
    public List<Image> attemptsIcons = new();
    public string attemptToDo = "ui_round";
    public string attemptDone = "icon_star";
    /// <summary>The tint of an attempt still to play (a used one shows its picture untinted).</summary>
    public static readonly Engine.Color AttemptToDoColor = Scenes.UiFactory.Rgb(0xC9, 0xE3, 0xB0);
    public Button? close;
    public GameBackend? backend;

    // ---- state ----
    public bool buttonLeaves;
    public ButtonState buttonState;
    /// <summary>
    /// The copy made by the latest SetUI. Board callbacks compare against it to recognise late
    /// answers, so it should be replaced as a whole rather than reused for another event.
    /// </summary>
    public GameEvent? gameEvent;
    public bool joined;
    public float rotateSpeed = -200f;
    public bool loadAnimButton;
    public bool loadAnimLeaderboard;
    public DateTime gameEventStartTime;
    public DateTime gameEventEndTime;
    /// <summary>
    /// The moment the countdown runs to: the event's start, the end of a stage or the event's end,
    /// as chosen by SetTimer.
    /// </summary>
    public DateTime timerGoalTime;
    public string timerPreText = "";
    /// <summary>
    /// Counted from 1, with 0 when the player is not among the rows; written when the answer around
    /// the player arrives.
    /// </summary>
    public int leaderboardPosition;
    /// <summary>
    /// Id of the prize step the player should expect, empty when the place or stage earns none;
    /// achievement holds that step's text.
    /// </summary>
    public string awardedMedal = "";
    public string achievement = "";
    public int goldLeavesCounter;

    private Coroutine? countdown;
    private Action? onAction;
    private Action? onClose;

    private DataManager? Data => Managers.dataManager;
    private PlayerData? Player => Data?.playerData;
    private Text? TimerText => timer?.GetComponentInChildren<Text>();
    private Text? ButtonLabel => eventButton?.GetComponentInChildren<Text>();

    /// <summary>
    /// Falls back to the device's UTC clock while no server data is loaded, so callers always get a
    /// time.
    /// </summary>
    public DateTime CurrentServerTime() => Data?.serverData?.CurrentServerTime() ?? DateTime.UtcNow;

    public override void Awake()
    {
        onAction = ActionButton;
        onClose = Close;
        eventButton?.onClick.AddListener(onAction);
        close?.onClick.AddListener(onClose);
        // The panels start hidden and SetUI opens those the event needs, so nothing from the
        // scene's layout shows before an event is set.
        ShowSpinner(loadingCircleButton, false);
        medalsContainer?.SetActive(false);
        leaderboardPanel?.SetActive(false);
        sequencePanel?.SetActive(false);
    }

    public override void OnDisable()
    {
        // A hidden dialog must not keep ticking, because a countdown that reached zero would
        // rebuild it. SetUI starts a new one when an event is shown again.
        StopCountdown();
        loadAnimButton = false;
        loadAnimLeaderboard = false;
    }

    public override void Update()
    {
        // Degrees for this frame, taken from unscaled time so the spinners don't depend on the
        // game's time scale: at -200 per second a frame of 0.02 s turns them by -4.
        float turn = rotateSpeed * Time.unscaledDeltaTime;
        if (loadAnimButton) loadingCircleButton?.transform.Rotate(0f, 0f, turn);
        if (loadAnimLeaderboard) loadingCircleLeaderboard?.transform.Rotate(0f, 0f, turn);
    }

    private void Close()
    {
        if (Managers.popUpManager is { } popUps)
        {
            // The manager can refuse closing for the moment, and the press is then ignored.
            // Without a manager the dialog just deactivates itself.
            if (!popUps.canClose) return;
            popUps.ClosePopUp(gameObject);
        }
        else gameObject.SetActive(false);
    }

    /// <summary>Shows the event: its state, countdown, prizes and leaderboards or stages.</summary>
    public void SetUI(GameEvent shown)
    {
        // Must come first: the steps below add children and switch parts on, and rely on starting
        // from an empty, hidden state.
        CleanUp();
        // An absent "GL" entry sets the counter to 0; with no player data the call is skipped and
        // the old value stays.
        Player?.virtualCurrency.TryGetValue("GL", out goldLeavesCounter);
        gameEvent = shown.Copy();
        if (gameEventTitle is not null) gameEventTitle.text = gameEvent.name.ToUpperInvariant();
        if (gameEventIcon is not null) gameEventIcon.sprite = gameEvent.GetIcon(Data?.assetBundle, Data?.defaultIcon ?? "default_icon");

        // Goes before the boards and stages because it parses the start and end times and sets the
        // timer's texts, which SetSequenceState reads or replaces.
        bool running = SetTimer();
        SetMedals();
        // Has to be known before SetLeaderboards, which uses it to choose between the player's
        // rows and the join notice.
        joined = gameEvent.stage != GameEvent.NotJoined;
        attemptsBlock?.SetActive(!gameEvent.disableAttempts);
        if (attemptText is not null) attemptText.text = "ATTEMPTS";

        if (gameEvent.type == GameEvent.LeaderboardType) SetLeaderboards();
        else SetSequenceState();

        if (running)
        {
            buttonState = joined ? ButtonState.Play : ButtonState.Join;
            // SetAttempts runs here only for a joined player, as the checks before it
            // short-circuit; otherwise the icons stay as CleanUp left them. With 3 or more
            // attempts used, the button changes to its leaves form and the offer appears.
            if (!gameEvent.disableAttempts && joined && SetAttempts() >= AttemptsPerPurchase)
            {
                buttonLeaves = true;
                eventButton?.gameObject.SetActive(true);
            }
        }
        else
        {
            if (!gameEvent.disableAttempts) SetAttempts();
            eventButton?.gameObject.SetActive(false);
            // A leaderboard claim needs a joined player and an unclaimed prize; a sequential one
            // also needs at least one stage won, because stage 0 has no medal to give.
            bool claimable = joined && !gameEvent.prizeClaimed
                             && (gameEvent.type == GameEvent.LeaderboardType || (gameEvent.type == GameEvent.SequentialType && gameEvent.stage >= 1));
            if (claimable) EnableClaimAndSetPrize();
        }

        if (ButtonLabel is { } label)
        {
            // Written after both branches, since either of them may have changed buttonState:
            // Claim becomes "CLAIM".
            label.text = buttonState.ToString().ToUpperInvariant();
            if (label.transform is RectTransform rect)
            {
                // With the leaves offer showing, the label moves 30 units down and shrinks to 90%.
                // The other values restore it, as the same button is reused for the next event.
                rect.anchoredPosition = buttonLeaves ? new System.Numerics.Vector2(0f, -30f) : System.Numerics.Vector2.Zero;
                rect.localScale = buttonLeaves ? new System.Numerics.Vector3(0.9f, 0.9f, 1f) : System.Numerics.Vector3.One;
            }
        }
        leavesOffer?.SetActive(buttonLeaves);
        Notifications.RemoveEvent(gameEvent);
    }

    /// <summary>
    /// Resets what one event could leave behind for the next. Texts, flags and children belong to
    /// the shared dialog, so a new piece of per-event display needs its reset here too.
    /// </summary>
    private void CleanUp()
    {
        DestroyChildren(listTop);
        DestroyChildren(listPlayer);
        leaderboardPanel?.SetActive(false);
        DestroyChildren(medalsContainer);
        sequencePanel?.SetActive(false);
        DestroyChildren(sequenceGrid);
        timerPreText = "";
        if (ButtonLabel is { } label) label.text = "";
        joined = false;
        loadAnimLeaderboard = false;
        // Both picture and tint: the icons are shared with the event shown before, whose used attempts were untinted.
        foreach (var icon in attemptsIcons) (icon.sprite, icon.color) = (attemptToDo, AttemptToDoColor);
        leavesOffer?.SetActive(false);
        buttonLeaves = false;
        buttonState = ButtonState.Join;
        ShowSpinner(loadingCircleButton, false);
        joinNotice?.gameObject.SetActive(false);
        if (phaseDescription is not null) phaseDescription.text = "";
    }

    private static void DestroyChildren(GameObject? parent)
    {
        if (parent is null) return;
        // Runs from the last child to the first, so the indexes still to visit stay valid even if
        // a child leaves the list at once.
        for (int i = parent.childCount - 1; i >= 0; i--) Destroy(parent.GetChild(i));
    }

    private void ShowSpinner(Image? spinner, bool shown)
    {
        // Switches the spinner's parent, so whatever else sits under that parent appears and
        // disappears with it. The flags below let Update turn only the spinner that is showing.
        spinner?.gameObject.parent?.SetActive(shown);
        if (spinner == loadingCircleButton) loadAnimButton = shown;
        if (spinner == loadingCircleLeaderboard) loadAnimLeaderboard = shown;
    }

    // ---- countdown ----

    /// <summary>Sets the countdown for the event's state; true while the event runs.</summary>
    public bool SetTimer()
    {
        // An earlier countdown has to end first, or two would tick against the same goal time and
        // text.
        StopCountdown();
        var shown = gameEvent!;
        RecordDates.TryParseTime(shown.startTime, out gameEventStartTime);
        RecordDates.TryParseTime(shown.endTime, out gameEventEndTime);
        var now = CurrentServerTime();
        if (now > gameEventEndTime)
        {
            if (TimerText is { } ended) ended.text = EndedText;
            if (joinNotice is not null) joinNotice.text = EndedNotice;
            // Ended events return before the countdown is started, so the "Event ended" text is
            // not overwritten by a tick.
            return false;
        }
        bool running;
        // The dialog is shared by every event: the notice says what this one's state allows.
        if (joinNotice is not null) joinNotice.text = now < gameEventStartTime ? NotStartedNotice : JoinNotice;
        if (now < gameEventStartTime)
        {
            eventButton?.gameObject.SetActive(false);
            timerGoalTime = gameEventStartTime;
            timerPreText = "Starts in: \n";
            running = false;
        }
        else if (shown.type == GameEvent.LeaderboardType)
        {
            eventButton?.gameObject.SetActive(true);
            timerGoalTime = gameEventEndTime;
            timerPreText = "The event ends in: ";
            running = true;
        }
        else if (shown.type == GameEvent.SequentialType)
        {
            eventButton?.gameObject.SetActive(true);
            int stage = 1;
            // When no stage end lies ahead (the last stage ends before the event does), the
            // countdown runs to the event's end rather than to a past stage end.
            timerGoalTime = gameEventEndTime;
            // Takes the first stage end still ahead. With ends at 10:00 and 12:00 and the clock at
            // 11:00, the first is skipped, the goal becomes 12:00 and the label says stage 2.
            for (int n = 0; n < shown.medals.Count; n++)
            {
                var end = EventPrizeSteps.StageEnd(shown, n);
                if (end <= now) continue;
                timerGoalTime = end;
                stage = n + 1;
                break;
            }
            timerPreText = "Stage " + stage + " ends in: ";
            running = true;
        }
        else return false;
        // Reached by events that are waiting or running; an event of another type has returned
        // above without a countdown.
        countdown = StartCoroutine(Countdown());
        return running;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            // The first check comes before the first wait, so the text need not wait a full
            // second. The wait uses real time, independent of the game's time scale.
            if (!UpdateTimer()) yield break;
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>One tick: the text, or at zero the next state. False when the countdown is over.</summary>
    public bool UpdateTimer()
    {
        var remaining = timerGoalTime - CurrentServerTime();
        if (remaining <= TimeSpan.Zero)
        {
            // Cleared before SetUI, which stops any stored countdown and may store a new one: this
            // routine must not be stopped from inside itself, and clearing afterwards would lose
            // the new one. Returning false then ends the old loop.
            countdown = null;
            if (gameEvent is not null) SetUI(gameEvent);
            return false;
        }
        if (TimerText is { } text) text.text = timerPreText + EventCountdown.Format(remaining);
        return true;
    }

    private void StopCountdown()
    {
        // Can be called repeatedly, as the field is null once nothing is running.
        if (countdown is not null) StopCoroutine(countdown);
        countdown = null;
    }
}
