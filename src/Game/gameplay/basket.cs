using System.Collections;
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The player's piece: a basket set to one of the four kinds. It keeps the lives, decides when
/// the run is lost, runs the pause and the 3-2-1 countdown, announces a new best score or a
/// reached event goal, and forwards every catch to the score manager through its two callback
/// lists. The hooks (<see cref="OnMissEvent"/> and the rest) are for presentation only.
/// </summary>
public class basket : Component
{
    /// <summary>The current world's basket.</summary>
    public static basket? Instance { get => PerWorld<basket>.Current; set => PerWorld<basket>.Current = value; }

    public const string Can = "can";
    public const string Paper = "paper";
    public const string Plastic = "plastic";
    public const string Organic = "organic";

    /// <summary>Seconds during which a second kind switch is ignored.</summary>
    public const float SwitchCooldown = 0.07f;

    /// <summary>The basket's look per kind: 0 "can" (and any other text), 1 "paper", 2 "plastic", 3 "organic".</summary>
    public string[] materials = new string[4];
    public SpriteRenderer? mesh;
    public int startingLives;
    public Text? liveTxt;
    public Text? countdownText;
    /// <summary>The score display's animator: it gets "OnNewscore" and "OnGoal".</summary>
    public Animator? textAnim;
    public List<OnScoreColor> onScoreColor = new();
    public List<Action> onScore = new();

    public event Action? OnStartEvent;
    public event Action? OnMissEvent;
    public event Action? OnStreakEvent;
    public event Action? OnHighscoreEvent;
    /// <summary>The goal of the sequential event stage being played was passed (its own banner, not "NEW BEST!").</summary>
    public event Action? OnGoalEvent;
    public event Action? OnGameoverEvent;
    public event Action? OnReviveEvent;

    public GameObject? itemContainer;
    public string state = "";
    public int highscore;
    public int lives;
    public bool hasNewHiscore;
    public int revivesCounter;
    public bool isAlive;
    /// <summary>Resumes from a pause that a focus loss opened (the player's own pauses do not count).</summary>
    public int pauseCounter;
    /// <summary>The pause pop-up is open.</summary>
    public bool isPaused { get; private set; }
    private bool pausedByFocusLoss;
    public bool eventActive;
    public int eventGoal;
    public bool eventAchieved;
    public float timer;

    private Coroutine? countdown;

    public override void Awake()
    {
        Instance = this;
        isAlive = true;
        Services.Haptics.Prepare();
    }

    public override void OnEnable()
    {
        revivesCounter = 0;
    }

    public override void OnDisable()
    {
        Services.Haptics.Release();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        setState(Plastic);
        lives = startingLives;
        ShowLives();
        highscore = Managers.scoreManager?.GetHighscore() ?? 0;
        if (Time.timeScale != 1f) Time.timeScale = 1f;
        OnStartEvent?.Invoke();
    }

    public void setState(string s)
    {
        if (timer > 0f) return;
        timer = SwitchCooldown;
        if (mesh is not null) mesh.sprite = materials[MaterialIndex(s)];
        state = s;
    }

    public string getState() => state;

    /// <summary>The look that shows a kind; unknown texts show the "can" look.</summary>
    public static int MaterialIndex(string kind) => kind switch
    {
        Paper => 1,
        Plastic => 2,
        Organic => 3,
        _ => 0,
    };

    public void OnScore()
    {
        for (int i = 0; i < onScore.Count; i++) onScore[i]();
        for (int i = 0; i < onScoreColor.Count; i++) onScoreColor[i](state);
        PlaySound(SoundClip.point);
        CheckHiscoreAnimation();
    }

    private void CheckHiscoreAnimation()
    {
        if (eventAchieved && hasNewHiscore) return;
        int score = Managers.scoreManager?.GetScore() ?? 0;
        if (highscore > 0 && score > highscore && !hasNewHiscore)
        {
            hasNewHiscore = true;
            textAnim?.SetTrigger("OnNewscore");
            OnHighscoreEvent?.Invoke();
            PlaySound(SoundClip.newHighscore);
        }
        if (eventActive && !eventAchieved && score > eventGoal)
        {
            eventAchieved = true;
            textAnim?.SetTrigger("OnGoal");
            OnGoalEvent?.Invoke();
            PlaySound(SoundClip.newHighscore);
        }
    }

    public void SetEventValues(bool active, int goal, bool achieved)
    {
        eventActive = active;
        eventGoal = goal;
        eventAchieved = achieved || !active;
    }

    public void OnFail()
    {
        Managers.scoreManager?.BreakStreak();
        reduceLife();
        Services.Haptics.PlayFailurePattern();
        OnMissEvent?.Invoke();
    }

    public void reduceLife()
    {
        if (lives <= 0)
        {
            GameOver();
            return;
        }
        PlaySound(SoundClip.pointFail);
        lives--;
        ShowLives();
    }

    public void OnStreak()
    {
        lives++;
        ShowLives();
        PlaySound(SoundClip.lifeUp);
        OnStreakEvent?.Invoke();
    }

    private void GameOver()
    {
        isAlive = false;
        PlaySound(SoundClip.gameOver);
        itemSpawner.Instance?.SetSpawTimer(false);
        itemContainer?.SetActive(false);
        OnGameoverEvent?.Invoke();
        // A game event without retries goes straight to the game-over step.
        bool retriesAllowed = !(GameManager.gameEventActive && GameManager.currentGameEvent is { disableRetries: true });
        if (retriesAllowed && Managers.popUpManager is not null)
            Managers.popUpManager.PopRetry(revivesCounter);
        else
            Managers.scoreManager?.GameOver();
    }

    public void Retry()
    {
        Time.timeScale = 0f;
        Countdown();
        itemContainer?.SetActive(true);
        lives = 1;
        ShowLives();
        revivesCounter++;
        OnReviveEvent?.Invoke();
        itemSpawner.Instance?.SetSpawTimer(true);
        isAlive = true;
    }

    public void Countdown()
    {
        countdown = StartCoroutine(CountdownRoutine());
    }

    /// <summary>True while the 3-2-1 countdown runs.</summary>
    public bool IsCountingDown => countdown is { isDone: false };

    private IEnumerator CountdownRoutine()
    {
        if (countdownText is null)
        {
            Time.timeScale = 1f;
            yield break;
        }
        countdownText.gameObject.SetActive(true);
        var color = countdownText.color;
        for (int n = 3; n >= 1; n--)
        {
            countdownText.text = CountdownDigits[n];
            float t = 0f;
            while (t < 1f)
            {
                t += Time.unscaledDeltaTime;
                float shown = Math.Min(t, 1f);
                countdownText.color = color.WithAlpha(shown);
                countdownText.transform.localScale = new Vector3(shown, shown, 1f);
                yield return null;
            }
            PlaySound(SoundClip.buttonPlay);
        }
        countdownText.color = color;
        countdownText.gameObject.SetActive(false);
        Time.timeScale = 1f;
    }

    private static readonly string[] CountdownDigits = { "0", "1", "2", "3" };

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && isAlive) Pause();
    }

    public override void Update()
    {
        if (timer > 0f) timer -= Time.unscaledDeltaTime;
        if (Input.GetKeyDown(Key.P)) PauseByPlayer();
    }

    private void Pause()
    {
        if (pauseCounter > 2)
        {
            Time.timeScale = 1f;
            isPaused = false;
            Managers.gameManager?.RestartGame();
            return;
        }
        pausedByFocusLoss = true;
        OpenPause();
    }

    /// <summary>
    /// The P key and the pause control: the same pause pop-up as a focus loss, but the player's own
    /// pause never counts towards the restart after repeated focus losses. Pressed again while
    /// paused, it continues.
    /// </summary>
    public void PauseByPlayer()
    {
        if (!isAlive) return;
        if (isPaused) { Resume(); return; }
        pausedByFocusLoss = false;
        OpenPause();
    }

    private void OpenPause()
    {
        StopAllCoroutines();
        countdown = null;
        countdownText?.gameObject.SetActive(false);
        if (!isPaused) Managers.popUpManager?.PopPause();
        isPaused = true;
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        if (pausedByFocusLoss || !isPaused) pauseCounter++;
        pausedByFocusLoss = false;
        isPaused = false;
        Managers.popUpManager?.ClosePause();
        Countdown();
    }

    private void ShowLives()
    {
        if (liveTxt is not null) liveTxt.text = NumberText.Of(lives);
    }

    private enum SoundClip { point, pointFail, lifeUp, newHighscore, gameOver, buttonPlay }

    private static void PlaySound(SoundClip clip)
    {
        var sound = Managers.soundManager;
        if (sound is null) return;
        sound.PlaySound(clip switch
        {
            SoundClip.point => sound.point,
            SoundClip.pointFail => sound.pointFail,
            SoundClip.lifeUp => sound.lifeUp,
            SoundClip.newHighscore => sound.newHighscore,
            SoundClip.gameOver => sound.gameOver,
            _ => sound.buttonPlay,
        });
    }
}
