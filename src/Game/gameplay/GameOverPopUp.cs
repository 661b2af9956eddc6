using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The dialog at the end of a run. It shows a saving state with a turning spinner until every
/// counted call of the game-over step has succeeded, then its buttons: play again and back to
/// the menu. It shows the run's score, the best score before it, a new-best marker, the golden
/// leaves earned and, outside game events, the player's place on the leaderboard. A run played
/// back from its record ends on the same card as a replay's: its numbers, a line saying that
/// nothing of it is saved, and watch again or quit instead of play again and menu.
/// </summary>
public class GameOverPopUp : Component
{
    public Text? scoreText;
    public Text? highscoreText;
    public Text? leavesText;
    public Text? positionText;
    /// <summary>The badge behind the position line, shown with it.</summary>
    public GameObject? positionBadge;
    public GameObject? newScoreText;
    public GameObject? saving;
    public GameObject? buttons;
    public Button? replayButton;
    public Button? menuButton;
    public Image? loadingCircle;
    public float rotateSpeed = -200f;
    public bool load;
    public Text? titleText;
    /// <summary>The best-score line (label and number), which a replay does not show.</summary>
    public GameObject[] bestLine = Array.Empty<GameObject>();
    /// <summary>The replay's line where the best score stands.</summary>
    public Text? replayNote;
    public Text? replayCaption;
    public Text? menuCaption;

    public const string GameOverTitle = "GAME OVER";
    public const string ReplayTitle = "END OF REPLAY";
    public const string ReplayNote = "A replay: nothing is saved.";
    public const string PlayAgainCaption = "PLAY AGAIN", MenuCaption = "MENU";
    public const string WatchAgainCaption = "WATCH AGAIN", QuitCaption = "QUIT";

    /// <summary>The record this card ends the replay of; null for a run the player played.</summary>
    public RunRecord? playedBack;

    private Action? onReplay;
    private Action? onMenu;

    /// <summary>True once the buttons are shown.</summary>
    public bool ButtonsShown => buttons is not null && buttons.activeSelf;

    public override void Awake()
    {
        onReplay = PlayAgain;
        onMenu = BackToMenu;
        replayButton?.onClick.AddListener(onReplay);
        menuButton?.onClick.AddListener(onMenu);
        positionText?.gameObject.SetActive(false);
        positionBadge?.SetActive(false);
    }

    public override void OnEnable()
    {
        buttons?.SetActive(false);
        saving?.SetActive(true);
        load = true;
    }

    public override void Update()
    {
        if (load && loadingCircle is not null)
            loadingCircle.transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
        // On a keyboard, Space or Enter plays again once the buttons are there (unless the keyboard
        // focus is on a control: then they press that one).
        if (ButtonsShown && replayButton is { } again && again.gameObject.activeSelf && !World.UI.focusVisible
            && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)))
            PlayAgain();
    }

    public void SetText(bool newHighscore, int goldLeaves)
    {
        ShowMode(null);
        var score = Managers.scoreManager;
        if (scoreText is not null) scoreText.text = NumberText.Of(score?.GetScore() ?? 0);
        if (highscoreText is not null) highscoreText.text = NumberText.Of(score?.GetLastHighscore() ?? 0);
        newScoreText?.SetActive(newHighscore);
        if (leavesText is not null) leavesText.text = "+ " + NumberText.Of(goldLeaves);
    }

    public void SetPositionText()
    {
        if (positionText is null) return;
        int position = Managers.scoreManager?.gameOverData.leaderboardPosition ?? 0;
        positionBadge?.SetActive(true);
        positionText.gameObject.SetActive(true);
        // Places count from 1; a player with no place on the board (a first run of 0 points) is not "0th".
        positionText.text = "LEADERBOARD POSITION <color=white>" + (position > 0 ? NumberText.Of(position) : "UNRANKED") + "</color>";
    }

    public void ActivateButtons()
    {
        load = false;
        saving?.SetActive(false);
        buttons?.SetActive(true);
        var gameEvent = GameManager.currentGameEvent;
        bool lastAttempt = GameManager.gameEventActive && gameEvent is not null && !gameEvent.disableAttempts && gameEvent.attempts >= 3;
        replayButton?.gameObject.SetActive(!lastAttempt);
    }

    /// <summary>The end of a replay of <paramref name="record"/>: its card, with its buttons at once (nothing is saved).</summary>
    public void ShowPlayedBack(RunRecord record)
    {
        ShowMode(record);
        ActivateButtons();
        replayButton?.gameObject.SetActive(true);
    }

    private void ShowMode(RunRecord? record)
    {
        playedBack = record;
        bool replay = record is not null;
        if (titleText is not null) titleText.text = replay ? ReplayTitle : GameOverTitle;
        foreach (var part in bestLine) part.SetActive(!replay);
        if (replayNote is not null)
        {
            replayNote.text = ReplayNote;
            replayNote.gameObject.SetActive(replay);
        }
        if (replayCaption is not null) replayCaption.text = replay ? WatchAgainCaption : PlayAgainCaption;
        if (menuCaption is not null) menuCaption.text = replay ? QuitCaption : MenuCaption;
        if (replay)
        {
            newScoreText?.SetActive(false);
            positionText?.gameObject.SetActive(false);
            positionBadge?.SetActive(false);
        }
    }

    /// <summary>Play again; after a replay, the same record once more.</summary>
    public void PlayAgain()
    {
        if (!ButtonsShown) return;
        if (playedBack is not null) RunSession.PendingPlayback = playedBack;
        Managers.gameManager?.LoadSceneToGameplay();
    }

    /// <summary>Back to the menu; after a replay, out of the game.</summary>
    public void BackToMenu()
    {
        if (!ButtonsShown) return;
        if (playedBack is not null)
        {
            World.RequestQuit();
            return;
        }
        Managers.gameManager?.LoadSceneToMenu();
    }
}
