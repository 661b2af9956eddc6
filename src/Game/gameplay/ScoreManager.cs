using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Counts the run: a point per catch, the streak without a miss and its bonus-life bar, the
/// catches per kind, the longest streak, the bonus lives earned and the play time; at game over
/// it turns them into golden leaves and saves the run (ScoreManager.GameOver.cs).
/// </summary>
public partial class ScoreManager : Component
{
    public Text? ScoreTxt;
    public Text? streakText;
    public Slider? streakSlider;
    public basket? basket;

    private int configuredAddHealthStreak;
    private int configuredMinHealthStreak;
    private RunSimulation? run;

    /// <summary>The run being counted: the basket's, once it has started it (<see cref="ConfigureRun"/>).</summary>
    public RunSimulation? Run => run;
    /// <summary>The counts: the run's, or the manager's own while it counts no run.</summary>
    private ScoreState State => Run?.Score ?? (ownCounts ??= new ScoreState());
    private ScoreState? ownCounts;

    /// <summary>Catches needed for the next bonus life (the scene sets the first length).</summary>
    public int AddHealthStreak
    {
        get => Run is { } r && configured ? r.Score.addHealthStreak : configuredAddHealthStreak;
        set { if (Run is { } r && configured) { r.NoteOutsideChange("streak bar"); r.Score.addHealthStreak = value; } else configuredAddHealthStreak = value; }
    }
    /// <summary>The shortest the bonus-life bar may become (set in the scene).</summary>
    public int MinHealthStreak
    {
        get => Run is { } r && configured ? r.Score.minHealthStreak : configuredMinHealthStreak;
        set { if (Run is { } r && configured) { r.NoteOutsideChange("streak bar"); r.Score.minHealthStreak = value; } else configuredMinHealthStreak = value; }
    }
    private bool configured;

    public int startingHealthStreak => Run is { } r && configured ? r.Score.startingHealthStreak : configuredAddHealthStreak;
    public int currentScore { get => State.currentScore; set { Run?.NoteOutsideChange("counts"); State.currentScore = value; } }
    public int currentStreak { get => State.currentStreak; set { Run?.NoteOutsideChange("counts"); State.currentStreak = value; } }
    public int BonusStreak { get => State.bonusStreak; set { Run?.NoteOutsideChange("counts"); State.bonusStreak = value; } }
    public int highestStreak { get => State.highestStreak; set { Run?.NoteOutsideChange("counts"); State.highestStreak = value; } }
    public int red { get => State.caught[RunKinds.Can]; set { Run?.NoteOutsideChange("counts"); State.caught[RunKinds.Can] = value; } }
    public int blue { get => State.caught[RunKinds.Paper]; set { Run?.NoteOutsideChange("counts"); State.caught[RunKinds.Paper] = value; } }
    public int yellow { get => State.caught[RunKinds.Plastic]; set { Run?.NoteOutsideChange("counts"); State.caught[RunKinds.Plastic] = value; } }
    public int green { get => State.caught[RunKinds.Organic]; set { Run?.NoteOutsideChange("counts"); State.caught[RunKinds.Organic] = value; } }
    /// <summary>Bonus lives earned in the run.</summary>
    public int livesCount { get => State.livesCount; set { Run?.NoteOutsideChange("counts"); State.livesCount = value; } }
    public int highscore;
    public int lastHighscore;
    public float localStartTime => State.localStartTime;
    public int localTimePlayed;
    public float startingTime;
    /// <summary>The run as the server dealt it: its id and seed (null for a run that drew its own seed).</summary>
    public string? serverRunId;
    public long? serverSeed;
    public int goldLeaves;
    public bool canScore => State.canScore;
    public bool newHiscore;
    public PlayerData? playerData;

    /// <summary>The backend the server-time request goes through (set in the scene).</summary>
    public GameBackend? backend;

    private Action<string>? onServerTime;
    private Action<BackendError>? onServerTimeFailed;

    public override void Awake()
    {
        Managers.scoreManager = this;
        runId = RunKeys.NewRunId();
        playerData = Managers.dataManager?.playerData;
        statsVersions = Managers.dataManager?.statsVersions;
        highscore = lastHighscore = playerData?.GetHighScore() ?? 0;
    }

    public override void OnDestroy()
    {
        if (Managers.scoreManager == this) Managers.scoreManager = null;
    }

    public override void Start()
    {
        ShowCounts();
        // Dealt while the menu shows, the next run's seed is there when its basket wakes. A
        // played-back run takes its seed from its record and asks the server for nothing.
        if (!RunSession.PlayingBack) ServerRunTicket.RequestNext(backend);
    }

    /// <summary>The run takes the scene's bonus-life bar (called by the basket when the run starts).</summary>
    public void ConfigureRun(RunSimulation toCount)
    {
        run = toCount;
        var s = toCount.Score;
        s.addHealthStreak = s.startingHealthStreak = configuredAddHealthStreak;
        s.minHealthStreak = configuredMinHealthStreak;
        configured = true;
        if (configuredAddHealthStreak != toCount.Settings.addHealthStreak || configuredMinHealthStreak != toCount.Settings.minHealthStreak)
            toCount.NoteOutsideChange("the scene's streak bar differs from the rules'");
        ShowCounts();
    }

    /// <summary>Play begins outside the spawner (tools and tests): scoring starts now.</summary>
    public void StartGame()
    {
        if (Run is not { } r) return;
        r.NoteOutsideChange("scoring started outside the rules");
        r.StartScoring();
    }

    /// <summary>
    /// Scoring began. A run the server dealt ahead (<see cref="ServerRunTicket"/>) takes its id and
    /// the server's time of the deal; any other asks the server's time. An event run counts its attempt.
    /// </summary>
    internal void OnPlayStarted()
    {
        startingTime = 0f;
        if (Run is { } run && ServerRunTicket.Take(run.Seed) is { } ticket)
        {
            serverRunId = ticket.RunId;
            serverSeed = (long)ticket.Seed;
            startingTime = ticket.ServerTime;
        }
        else if (backend is not null && !RunSession.PlayingBack)
        {
            onServerTime ??= ReadServerTime;
            onServerTimeFailed ??= IgnoreServerTimeFailure;
            backend.CallCloudFunction("getCurrentTime", null, false, onServerTime, onServerTimeFailed);
        }
        if (GameManager.gameEventActive && GameManager.currentGameEvent is not null) SaveAttemptCall();
    }

    private void ReadServerTime(string result)
    {
        var text = result.Trim().Trim('"');
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            startingTime = seconds;
    }

    private void IgnoreServerTimeFailure(BackendError error)
    {
        Log.Info("getCurrentTime failed: " + error.GenerateErrorReport());
    }

    /// <summary>The streak part of a catch, outside the falling items (tools and tests).</summary>
    public void AddStreak()
    {
        if (Run is not { } r) return;
        r.NoteOutsideChange("streak");
        r.AddStreak();
    }

    /// <summary>The point of a catch of kind <paramref name="color"/>, outside the falling items.</summary>
    public void AddScore(string color)
    {
        if (Run is not { } r) return;
        r.NoteOutsideChange("point");
        r.AddScore(RunKinds.IndexOf(color));
    }

    public void BreakStreak()
    {
        if (Run is not { } r) return;
        r.NoteOutsideChange("streak broken");
        r.BreakStreak();
    }

    public int GetScore() => currentScore;
    public int GetHighscore() => highscore;
    public int GetLastHighscore() => lastHighscore;

    /// <summary>Golden leaves of a run: 50 per full 50 of the longest streak, 15 per full 25 points.</summary>
    public static int GoldLeavesFor(int highestStreak, int score) => RunSimulation.GoldLeavesFor(highestStreak, score);

    /// <summary>Score, streak and the bonus-life bar as the run has them.</summary>
    internal void ShowCounts()
    {
        if (ScoreTxt is not null) ScoreTxt.text = NumberText.Of(currentScore);
        if (streakSlider is not null)
        {
            streakSlider.maxValue = AddHealthStreak;
            streakSlider.value = BonusStreak;
        }
        if (streakText is not null) streakText.text = NumberText.Of(currentStreak);
    }
}
