using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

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

    /// <summary>Catches needed for the next bonus life (set in the scene).</summary>
    public int AddHealthStreak;
    /// <summary>The shortest the bonus-life bar may become (set in the scene).</summary>
    public int MinHealthStreak;
    public int startingHealthStreak;

    public int currentScore;
    public int currentStreak;
    public int BonusStreak;
    public int highestStreak;
    public int red;
    public int blue;
    public int yellow;
    public int green;
    public int livesCount;
    public int highscore;
    public int lastHighscore;
    public float localStartTime;
    public int localTimePlayed;
    public float startingTime;
    /// <summary>The run as the server began it: its id and the seed it dealt (null until "getCurrentTime" answers).</summary>
    public string? serverRunId;
    public long? serverSeed;
    public int goldLeaves;
    public bool canScore;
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
        ShowScore();
        RefreshStreak();
        if (streakSlider is not null) streakSlider.maxValue = AddHealthStreak;
        startingHealthStreak = AddHealthStreak;
        if (basket is not null)
        {
            basket.onScoreColor.Add(AddScore);
            basket.onScore.Add(AddStreak);
        }
    }

    public void StartGame()
    {
        canScore = true;
        startingTime = 0f;
        if (backend is not null)
        {
            onServerTime ??= ReadServerTime;
            onServerTimeFailed ??= IgnoreServerTimeFailure;
            backend.CallCloudFunction("getCurrentTime", NewRunArgs, false, onServerTime, onServerTimeFailed);
        }
        localStartTime = Time.time;
        if (GameManager.gameEventActive && GameManager.currentGameEvent is not null) SaveAttemptCall();
    }

    private static readonly Dictionary<string, object?> NewRunArgs = new() { ["newRun"] = true };

    /// <summary>Raised when the server has begun the run (its id and seed are set).</summary>
    public event Action? ServerRunStarted;

    /// <summary>The server's time in seconds; from a server that begins runs, with the run's id and seed.</summary>
    private void ReadServerTime(string result)
    {
        var text = result.Trim();
        if (text.StartsWith('{'))
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.TryGetProperty("time", out var time) && time.TryGetDouble(out var at)) startingTime = (float)at;
                if (root.TryGetProperty("runId", out var id) && id.ValueKind == System.Text.Json.JsonValueKind.String
                    && root.TryGetProperty("seed", out var seed) && seed.TryGetInt64(out var s))
                {
                    serverRunId = id.GetString();
                    serverSeed = s;
                    ServerRunStarted?.Invoke();
                }
            }
            catch (System.Text.Json.JsonException)
            {
                Log.Info("getCurrentTime answered what is not JSON: " + text);
            }
            return;
        }
        if (float.TryParse(text.Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            startingTime = seconds;
    }

    private void IgnoreServerTimeFailure(BackendError error)
    {
        Log.Info("getCurrentTime failed: " + error.GenerateErrorReport());
    }

    public void AddStreak()
    {
        if (!canScore) return;
        currentStreak++;
        BonusStreak++;
        if (BonusStreak >= AddHealthStreak)
        {
            BonusStreak = 0;
            basket?.OnStreak();
            if (AddHealthStreak > MinHealthStreak)
            {
                AddHealthStreak--;
                if (streakSlider is not null) streakSlider.maxValue = AddHealthStreak;
            }
            livesCount++;
        }
        RefreshStreak();
    }

    public void AddScore(string color)
    {
        if (canScore)
        {
            currentScore++;
            switch (color)
            {
                case basket.Can: red++; break;
                case basket.Paper: blue++; break;
                case basket.Plastic: yellow++; break;
                case basket.Organic: green++; break;
            }
        }
        ShowScore();
    }

    public void BreakStreak()
    {
        AddHealthStreak = startingHealthStreak;
        if (streakSlider is not null) streakSlider.maxValue = AddHealthStreak;
        if (currentStreak > highestStreak) highestStreak = currentStreak;
        currentStreak = 0;
        BonusStreak = 0;
        RefreshStreak();
    }

    public int GetScore() => currentScore;
    public int GetHighscore() => highscore;
    public int GetLastHighscore() => lastHighscore;

    /// <summary>Golden leaves of a run: 50 per full 50 of the longest streak, 15 per full 25 points.</summary>
    public static int GoldLeavesFor(int highestStreak, int score) => highestStreak / 50 * 50 + score / 25 * 15;

    private void ShowScore()
    {
        if (ScoreTxt is not null) ScoreTxt.text = NumberText.Of(currentScore);
    }

    private void RefreshStreak()
    {
        if (streakSlider is not null) streakSlider.value = BonusStreak;
        if (streakText is not null) streakText.text = NumberText.Of(currentStreak);
    }
}
