using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The card shown when a run is lost: the score, the best score before the run and the golden
/// leaves earned. A click or a key starts a new run with a fresh load of the scene.
/// </summary>
public class EndCard : Component
{
    public Text? scoreText;
    public Text? highscoreText;
    public Text? leavesText;
    public GameObject? newScoreText;
    public Button? playAgainButton;
    /// <summary>The dimmed layer around the card: a click anywhere plays again too.</summary>
    public Button? anywhereButton;
    /// <summary>Real seconds before input is taken, so a tap meant for the field does not skip the card.</summary>
    public float inputDelay = 0.6f;

    private float shownAt;
    private Action? onPlayAgain;

    public override void Awake()
    {
        onPlayAgain = PlayAgain;
        playAgainButton?.onClick.AddListener(onPlayAgain);
        anywhereButton?.onClick.AddListener(onPlayAgain);
    }

    public override void OnEnable()
    {
        shownAt = Time.unscaledTime;
    }

    public void SetText(bool newHighscore, int goldLeaves)
    {
        var score = Managers.scoreManager;
        if (scoreText is not null) scoreText.text = NumberText.Of(score?.GetScore() ?? 0);
        if (highscoreText is not null) highscoreText.text = "BEST " + NumberText.Of(score?.GetLastHighscore() ?? 0);
        newScoreText?.SetActive(newHighscore);
        if (leavesText is not null) leavesText.text = "+ " + NumberText.Of(goldLeaves);
        shownAt = Time.unscaledTime;
    }

    public bool AcceptsInput => Time.unscaledTime - shownAt >= inputDelay;

    public override void Update()
    {
        if (Input.anyKeyDown && !Input.pointerDown && AcceptsInput) PlayAgain();
    }

    public void PlayAgain()
    {
        if (!AcceptsInput) return;
        Managers.gameManager?.LoadSceneToGameplay();
    }
}
