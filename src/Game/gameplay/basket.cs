using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The player's piece: a basket set to one of the four kinds. The run's rules (lives, the switch
/// cool-down, the game over, the revive, the pause and its countdown) live in the run's
/// simulation (<see cref="Run"/>); the basket takes the player's switches and pauses to it, shows
/// what it tells (sounds, lives, the countdown) and fires its hooks, which are for presentation
/// only.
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
    /// <summary>Called on each catch, before <see cref="onScoreColor"/> (presentation; the score is the run's).</summary>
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
    /// <summary>The kind shown, as text (a text that is none of the kinds is kept and catches nothing).</summary>
    public string state = "";
    /// <summary>Resumes from a pause that a focus loss opened (the player's own pauses do not count).</summary>
    public int pauseCounter;
    private bool pausedByFocusLoss;
    private Color countdownColor;

    private RunSession? session;

    /// <summary>The run this basket plays.</summary>
    public RunSession Session => session ??= RunSession.Current ?? RunSession.Start(World);
    public RunSimulation Run => Session.Run;

    public int highscore { get => Run.Basket.highscore; set => Run.Basket.highscore = value; }
    public int lives { get => Run.Basket.lives; set { Run.NoteOutsideChange("lives"); Run.Basket.lives = value; } }
    public bool hasNewHiscore => Run.Basket.hasNewHiscore;
    public int revivesCounter => Run.Basket.revivesCounter;
    public bool isAlive { get => Run.Basket.isAlive; set { Run.NoteOutsideChange("alive"); Run.Basket.isAlive = value; } }
    public bool eventActive => Run.Basket.eventActive;
    public int eventGoal => Run.Basket.eventGoal;
    public bool eventAchieved => Run.Basket.eventAchieved;
    /// <summary>Seconds left of the switch cool-down.</summary>
    public float timer => Run.Basket.switchTimer;
    /// <summary>The pause pop-up is open.</summary>
    public bool isPaused => Run.Paused;
    /// <summary>True while the 3-2-1 countdown runs.</summary>
    public bool IsCountingDown => Run.CountingDown;

    public override void Awake()
    {
        Instance = this;
        // A basket is a new run.
        session = RunSession.Start(World);
        session.Events.Basket = this;
        Services.Haptics.Prepare();
    }

    public override void OnDisable()
    {
        Services.Haptics.Release();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (session is not null && session.Events.Basket == this) session.Events.Basket = null;
    }

    public override void Start()
    {
        var score = Managers.scoreManager;
        score?.ConfigureRun(Run);
        Run.BeginBasket(startingLives, score?.GetHighscore() ?? 0);
        ShowKind(Plastic);
        ShowLives();
        if (Time.timeScale != 1f) Time.timeScale = 1f;
        OnStartEvent?.Invoke();
    }

    public void setState(string s)
    {
        if (!RunSession.PlayerMayAct) return;
        if (!Run.SwitchKind(RunKinds.IndexOf(s))) return;
        ShowKind(s);
    }

    private void ShowKind(string s)
    {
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

    /// <summary>A catch with the present kind, outside the falling items (tools and tests).</summary>
    public void OnScore()
    {
        Run.NoteOutsideChange("catch");
        Run.Catch();
    }

    /// <summary>A miss, outside the falling items (tools and tests).</summary>
    public void OnFail()
    {
        Run.NoteOutsideChange("miss");
        Run.Miss();
    }

    /// <summary>Takes one life or ends the run (outside the falling items).</summary>
    public void reduceLife()
    {
        Run.NoteOutsideChange("life");
        Run.ReduceLife();
    }

    /// <summary>Grants one life (outside the streak bar).</summary>
    public void OnStreak()
    {
        Run.NoteOutsideChange("bonus life");
        Run.BonusLife();
    }

    public void SetEventValues(bool active, int goal, bool achieved) => Run.SetEventValues(active, goal, achieved);

    internal void ShowCatch()
    {
        for (int i = 0; i < onScore.Count; i++) onScore[i]();
        for (int i = 0; i < onScoreColor.Count; i++) onScoreColor[i](state);
        PlaySound(SoundClip.point);
    }

    internal void ShowNewHighscore()
    {
        textAnim?.SetTrigger("OnNewscore");
        OnHighscoreEvent?.Invoke();
        PlaySound(SoundClip.newHighscore);
    }

    internal void ShowGoal()
    {
        textAnim?.SetTrigger("OnGoal");
        OnGoalEvent?.Invoke();
        PlaySound(SoundClip.newHighscore);
    }

    internal void ShowLifeLost()
    {
        PlaySound(SoundClip.pointFail);
        ShowLives();
    }

    internal void ShowMiss()
    {
        Services.Haptics.PlayFailurePattern();
        OnMissEvent?.Invoke();
    }

    internal void ShowBonusLife()
    {
        ShowLives();
        PlaySound(SoundClip.lifeUp);
        OnStreakEvent?.Invoke();
    }

    internal void ShowGameOver()
    {
        PlaySound(SoundClip.gameOver);
        itemContainer?.SetActive(false);
        OnGameoverEvent?.Invoke();
        // A game event without retries goes straight to the game-over step.
        bool retriesAllowed = !(GameManager.gameEventActive && GameManager.currentGameEvent is { disableRetries: true });
        if (retriesAllowed && Managers.popUpManager is not null)
            Managers.popUpManager.PopRetry(revivesCounter);
        else
            Managers.scoreManager?.GameOver();
    }

    /// <summary>A paid revive (called by the revive offer): one life, and the countdown before play goes on.</summary>
    public void Retry()
    {
        if (!RunSession.PlayerMayAct || !Run.Revive()) return;
        Session.MirrorTimeScale(Time);
    }

    internal void ShowRevive()
    {
        itemContainer?.SetActive(true);
        ShowLives();
        OnReviveEvent?.Invoke();
    }

    internal void ShowCountdownStarted()
    {
        if (countdownText is null) return;
        if (!countdownText.gameObject.activeSelf) countdownColor = countdownText.color;
        countdownText.gameObject.SetActive(true);
        ShowCountdown();
    }

    internal void ShowCountdownStep() => PlaySound(SoundClip.buttonPlay);

    internal void ShowCountdownEnded() => HideCountdown();

    private void HideCountdown()
    {
        if (countdownText is null || !countdownText.gameObject.activeSelf) return;
        countdownText.color = countdownColor;
        countdownText.gameObject.SetActive(false);
    }

    /// <summary>The number fades in and grows from nothing over its second.</summary>
    private void ShowCountdown()
    {
        if (countdownText is null) return;
        int n = Math.Clamp(Run.CountdownNumber, 1, 3);
        countdownText.text = CountdownDigits[n];
        float shown = Math.Min(Run.CountdownElapsed, 1f);
        countdownText.color = countdownColor.WithAlpha(shown);
        countdownText.transform.localScale = new Vector3(shown, shown, 1f);
    }

    private static readonly string[] CountdownDigits = { "0", "1", "2", "3" };

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && isAlive && RunSession.PlayerMayAct) Pause();
    }

    public override void Update()
    {
        // Without a spawner (a basket alone) the basket keeps the run's clock itself.
        if (Session.Driver is null) Session.Step(Time);
        if (Input.GetKeyDown(Key.P)) PauseByPlayer();
    }

    public override void LateUpdate()
    {
        if (Run.CountingDown) ShowCountdown();
    }

    private void Pause()
    {
        if (pauseCounter > 2)
        {
            Time.timeScale = 1f;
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
        if (!isAlive || !RunSession.PlayerMayAct) return;
        if (isPaused) { Resume(); return; }
        pausedByFocusLoss = false;
        OpenPause();
    }

    private void OpenPause()
    {
        if (!isPaused)
        {
            if (!Run.Pause()) return;
            Managers.popUpManager?.PopPause();
        }
        HideCountdown();
        Session.MirrorTimeScale(Time);
    }

    public void Resume()
    {
        if (!RunSession.PlayerMayAct) return;
        if (pausedByFocusLoss || !isPaused) pauseCounter++;
        pausedByFocusLoss = false;
        if (!Run.Resume()) return;
        Managers.popUpManager?.ClosePause();
        Session.MirrorTimeScale(Time);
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
            SoundClip.point => sound.PointFor(Managers.scoreManager?.currentStreak ?? 0),
            SoundClip.pointFail => sound.pointFail,
            SoundClip.lifeUp => sound.lifeUp,
            SoundClip.newHighscore => sound.newHighscore,
            SoundClip.gameOver => sound.gameOver,
            _ => sound.buttonPlay,
        });
    }
}
