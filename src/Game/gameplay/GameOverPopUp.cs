using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The dialog at the end of a run. It shows a saving state with a turning spinner until every
/// counted call of the game-over step has succeeded, then its buttons: play again and back to
/// the menu. It shows the run's score, the best score before it, a new-best marker, the golden
/// leaves earned and, outside game events, the player's place on the leaderboard.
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

    public void PlayAgain()
    {
        if (!ButtonsShown) return;
        Managers.gameManager?.LoadSceneToGameplay();
    }

    public void BackToMenu()
    {
        if (!ButtonsShown) return;
        Managers.gameManager?.LoadSceneToMenu();
    }
}
