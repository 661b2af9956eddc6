using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The end of a lost run: the event score and a new best score go to the backend, the day's
/// quests advance, and one "saveGameOverData" call stores the waste recycled, the golden leaves
/// and the progress. The game-over pop-up shows its buttons once every counted call has
/// succeeded. Local mirrors of the player's data change only after their call succeeded, and
/// every call carries the run's idempotency key for it, so a call sent again counts once.
/// </summary>
public partial class ScoreManager
{
    public const string ScoreStat = "Score";
    public const string TwrStat = "TWR";
    public const string Currency = "GL";

    /// <summary>The run's identifier; the idempotency keys of its calls derive from it.</summary>
    public string runId = "";
    public GameOverServerData gameOverData = new();
    public int totalCalls;
    public int successfulCalls;
    public bool stageAchieved;
    public bool highscoreSaved;
    public bool leaderboardScoreSaved;
    public bool twrSaved;
    public bool newProgressMade;
    public StatsVersions? statsVersions;
    public GameOverPopUp? gameOverPopUp;

    private byte[]? runRecord;
    private ulong? runStateHash;
    /// <summary>The server holds the best score until the save's replay confirms it (its answer says "held").</summary>
    private bool highscoreHeld;

    /// <summary>The run's record (the simulation's seed, frames and inputs, encoded), once the run is over.</summary>
    public byte[]? RunRecordBytes => runRecord;

    /// <summary>True once <see cref="GameOver"/> has run for this run.</summary>
    public bool gameOverStarted;

    /// <summary>Calls that failed and wait for the connection-error pop-up's retry.</summary>
    private bool highscoreFailed;
    private bool eventScoreFailed;
    private bool gameOverDataFailed;
    private Dictionary<string, object?>? gameOverDataArgs;

    /// <summary>
    /// Counts the attempt of the event being played on the device. The server counts it itself
    /// when the run is saved (and answers its own count), so nothing is written here.
    /// </summary>
    public void SaveAttemptCall()
    {
        if (playerData is null || GameManager.currentGameEvent is not { } playing) return;
        GameManager.currentGameEvent = playerData.AddAttemptToGameEvent(playing);
    }

    /// <summary>Closes the run: counts the calls, sends them and opens the game-over pop-up.</summary>
    public void GameOver()
    {
        if (gameOverStarted || !RunSession.PlayerMayAct) return;
        gameOverStarted = true;
        // The run ends here: its record is complete and its numbers are final.
        Run?.End();
        runRecord = basket?.Session.RecordBytes();
        if (basket?.Session.Playback is { } played)
        {
            ShowPlayedBack(played);
            return;
        }
        runStateHash = Run is { } ended ? RunOutcome.Of(ended).StateHash : null;
        // The next run is dealt while this one's pop-up shows, so "play again" starts on the server's seed.
        ServerRunTicket.RequestNext(backend);
        totalCalls = 1;
        var gameEvent = GameManager.gameEventActive ? GameManager.currentGameEvent : null;
        if (gameEvent is not null && gameEvent.type == GameEvent.LeaderboardType)
        {
            Notifications.AddNewPrize(gameEvent);
            totalCalls++;
            SubmitEventScore();
        }
        if (currentScore > highscore)
        {
            newHiscore = true;
            totalCalls++;
            SubmitHighScore();
        }
        localTimePlayed = Run?.TimePlayed ?? 0;
        AdvanceQuests();
        goldLeaves = GoldLeavesFor(highestStreak, currentScore);
        GameManager.leavesOnStart = goldLeaves;
        if (!newHiscore) SaveGameOverData(currentScore, localTimePlayed, goldLeaves);
        gameOverPopUp = Managers.popUpManager?.PopGameOver(newHiscore, goldLeaves);
    }

    /// <summary>
    /// The end of a run played back from its record: the end card with the replayed numbers and
    /// its buttons at once; nothing is saved, and the log tells whether the window's run came to
    /// what the record replays to.
    /// </summary>
    private void ShowPlayedBack(RunRecord played)
    {
        localTimePlayed = Run?.TimePlayed ?? 0;
        goldLeaves = GoldLeavesFor(highestStreak, currentScore);
        string shown = Run is { } run ? RunOutcome.Of(run).ToCanonicalText() : "";
        string replayed = RunReplayer.Replay(played).ToCanonicalText();
        Log.Info("Played back a run record: " + shown + (shown == replayed ? " (the same as its replay)" : "; its replay: " + replayed));
        totalCalls = 0;
        gameOverPopUp = Managers.popUpManager?.PopGameOver(false, goldLeaves);
        gameOverPopUp?.ShowPlayedBack(played);
    }

    /// <summary>The event's board score ("setPlayerScore" with the event's code).</summary>
    public void SubmitEventScore()
    {
        var gameEvent = GameManager.currentGameEvent;
        if (backend is null || gameEvent is null) return;
        eventScoreFailed = false;
        var args = new Dictionary<string, object?>
        {
            ["stat"] = gameEvent.code,
            ["score"] = currentScore,
            ["version"] = VersionNumber(gameEvent.version),
        };
        if (serverRunId is not null) args["runId"] = serverRunId;
        backend.CallCloudFunction("setPlayerScore", args, true,
            _ =>
            {
                leaderboardScoreSaved = true;
                CheckCalls();
            },
            error =>
            {
                eventScoreFailed = true;
                ReportFailure("Event score. ", error);
            },
            RunKeys.SetPlayerScore(runId, gameEvent.code));
    }

    /// <summary>A new best score; once stored, the game-over data follows.</summary>
    public void SubmitHighScore()
    {
        if (backend is null) return;
        highscoreFailed = false;
        var args = new Dictionary<string, object?>
        {
            ["stat"] = ScoreStat,
            ["score"] = currentScore,
            ["version"] = VersionNumber(statsVersions?.GetVersion(ScoreStat)),
            ["time"] = startingTime,
        };
        if (serverRunId is not null) args["runId"] = serverRunId;
        backend.CallCloudFunction("setPlayerScore", args, true,
            answer =>
            {
                highscoreHeld = answer.Contains("\"held\"", StringComparison.Ordinal);
                SaveGameOverData(currentScore, localTimePlayed, goldLeaves);
                if (playerData is not null)
                {
                    playerData.SetHighScore(currentScore);
                    playerData.RaiseDataChangedEvent();
                }
                highscoreSaved = true;
                CheckCalls();
            },
            error =>
            {
                highscoreFailed = true;
                ReportFailure("High score. ", error);
            },
            RunKeys.SetPlayerScore(runId, ScoreStat));
    }

    private Dictionary<string, object?> GameOverDataArgs(int score, float time, int goldLeaves)
    {
        var gameEvent = GameManager.gameEventActive ? GameManager.currentGameEvent : null;
        var eventProgress = new Dictionary<string, string>();
        bool achieving = false;
        if (gameEvent is not null && gameEvent.type == GameEvent.SequentialType
            && GameManager.sequentialStage >= gameEvent.stage && currentScore >= GameManager.sequentialStageGoal
            && playerData is not null)
        {
            eventProgress["GameEventsProgress"] = playerData.GetGameEventProgressObjWithAddedStage().ToJson();
            achieving = true;
        }
        stageAchieved = achieving;
        var questProgress = new Dictionary<string, string>();
        var questsSet = TodaysQuests();
        if (questsSet is not null && newProgressMade)
            questProgress["QuestsSetProgress"] = QuestsSetProgress.CreateCurrentProgress(questsSet, false, "").ToJson();

        // The keys in this order: the server and the logs read them so.
        return new Dictionary<string, object?>
        {
            ["accountId"] = playerData?.playerId ?? "",
            ["stat"] = TwrStat,
            ["score"] = score,
            ["version"] = VersionNumber(statsVersions?.GetVersion(TwrStat)),
            ["gameEventsProgress"] = eventProgress,
            ["questsProgress"] = questProgress,
            ["goldLeaves"] = goldLeaves,
            ["time"] = (int)time,
            // Only a run played for an event names it, so an ordinary run after an event run counts for none.
            ["gameEvent"] = gameEvent?.name,
            ["eventAchieve"] = stageAchieved,
            // The run's facts: the server advances the day's quests from these, not from questsProgress.
            ["caught"] = new Dictionary<string, int> { ["can"] = red, ["paper"] = blue, ["plastic"] = yellow, ["organic"] = green },
            ["addedLives"] = livesCount,
            ["highestStreak"] = highestStreak,
            ["gameEventCode"] = gameEvent?.code,
            ["gameEventVersion"] = gameEvent?.version,
            // The run the server dealt, and its record: the server replays it and keeps only what
            // it reproduces, down to the fingerprint of the run's final state.
            ["runId"] = serverRunId,
            // Only a run played from the seed the server dealt can be replayed there, and not one
            // changed from outside its rules (tools and tests): any other goes without its record.
            ["record"] = runRecord is { } record && serverRunId is not null && Run?.OutsideChange is null ? Convert.ToBase64String(record) : null,
            ["stateHash"] = runStateHash?.ToString("x16", CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Everything of the run that changes the account, in one call.</summary>
    public void SaveGameOverData(int score, float time, int goldLeaves)
    {
        if (backend is null) return;
        gameOverDataFailed = false;
        // Built once per run: a retry must send what the first attempt sent (under the same
        // idempotency key), and the stage and quest progress must not be advanced twice.
        var args = gameOverDataArgs ??= GameOverDataArgs(score, time, goldLeaves);
        backend.CallCloudFunction("saveGameOverData", args, true,
            result => GameOverDataSaved(result, score, goldLeaves),
            error =>
            {
                gameOverDataFailed = true;
                ReportFailure("TWR. ", error);
            },
            RunKeys.SaveGameOverData(runId));
    }

    private void GameOverDataSaved(string result, int score, int leaves)
    {
        gameOverData = ReadGameOverData(result);
        MirrorServerQuests(result);
        if (!GameManager.gameEventActive) gameOverPopUp?.SetPositionText();
        if (playerData is not null)
        {
            AddToStatistic(playerData, TwrStat, score);
            playerData.AddCurrency(Currency, leaves);
            playerData.RaiseDataChangedEvent();
        }
        twrSaved = true;
        // The event's attempts and stages are the server's count; the run's answer carries them.
        if (GameManager.gameEventActive && GameManager.currentGameEvent is { } playing && playerData is not null
            && gameOverData.eventProgress is { } counted && counted.code == playing.code && counted.version == playing.version)
        {
            stageAchieved = counted.stageWon;
            GameManager.currentGameEvent = playerData.ApplyServerProgress(playing, counted.stage, counted.attempts);
            if (stageAchieved) Notifications.AddNewPrize(GameManager.currentGameEvent);
        }
        CheckCalls();
    }

    /// <summary>Counts a successful call; after the last one the pop-up shows its buttons.</summary>
    public void CheckCalls()
    {
        successfulCalls++;
        if (successfulCalls < totalCalls) return;
        if (CloseConnectionError())
            gameOverPopUp = Managers.popUpManager?.PopGameOver(newHiscore, goldLeaves) ?? gameOverPopUp;
        gameOverPopUp?.ActivateButtons();
    }

    /// <summary>Whether a game-over call failed and has not been sent again since.</summary>
    public bool HasFailedCalls => highscoreFailed || eventScoreFailed || gameOverDataFailed;

    /// <summary>True when every counted call of the game-over step has succeeded.</summary>
    public bool AllCallsSucceeded => gameOverStarted && successfulCalls >= totalCalls;

    /// <summary>Sends every failed game-over call again, each with its own key, so none can count twice.</summary>
    public void RetryFailedCalls()
    {
        if (eventScoreFailed) SubmitEventScore();
        if (highscoreFailed) SubmitHighScore();
        if (gameOverDataFailed) SaveGameOverData(currentScore, localTimePlayed, goldLeaves);
    }

    private static GameOverServerData ReadGameOverData(string result)
    {
        var data = new GameOverServerData();
        try
        {
            using var doc = JsonDocument.Parse(result);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.String)
            {
                // A function may answer its object as JSON text.
                using var inner = JsonDocument.Parse(root.GetString() ?? "{}");
                data.leaderboardPosition = PositionOf(inner.RootElement);
            }
            else
            {
                data.leaderboardPosition = PositionOf(root);
                data.eventProgress = GameOverServerData.EventProgressOf(root);
            }
        }
        catch (JsonException)
        {
        }
        return data;
    }

    private static int PositionOf(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("leaderboardPosition", out var p) && p.TryGetInt32(out int n) ? n : 0;

    private static void AddToStatistic(PlayerData player, string name, int amount)
    {
        foreach (var stat in player.statistics)
        {
            if (stat.StatisticName != name) continue;
            stat.Value += amount;
            return;
        }
        player.statistics.Add(new StatValue { StatisticName = name, Value = amount });
    }

    /// <summary>Versions travel as numbers; an unreadable one counts as 0 (the server uses its own anyway).</summary>
    private static int VersionNumber(string? version) =>
        int.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
