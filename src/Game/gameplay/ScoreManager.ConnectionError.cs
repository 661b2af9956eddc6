using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>How a failed game-over call reaches the player, and the retry that sends it again.</summary>
public partial class ScoreManager : IConnectionRetry
{
    /// <summary>The connection-error pop-up opened by a failed game-over call, if any.</summary>
    public ConectionErrorPopUp? conectionErrorPopUp;

    /// <summary>Raised with the report of each failed game-over call.</summary>
    public event Action<string>? GameOverCallFailed;

    private void ReportFailure(string prefix, BackendError error)
    {
        string report = prefix + error.GenerateErrorReport();
        GameOverCallFailed?.Invoke(report);
        if (IsRefusal(error))
        {
            RunRefused(report, error);
            return;
        }
        if (conectionErrorPopUp is { } open && open.gameObject.activeInHierarchy)
        {
            // Already shown (several calls failed, or a retry failed again): offer the retry again.
            Log.Warn(report);
            open.StopSpinning();
            return;
        }
        var popUps = Managers.popUpManager;
        if (popUps?.conectionErrorPopUp is null)
        {
            // A scene without the dialog (offline) keeps the game-over pop-up saving.
            Log.Warn(report);
            return;
        }
        conectionErrorPopUp = popUps.PopConectionError(report, this) ?? conectionErrorPopUp;
    }

    /// <summary>True once the server refused the run for good (its record did not reproduce it, or the game is too old).</summary>
    public bool runRefused;

    public const string RefusedTitle = "Run not saved";
    public const string RefusedMessage = "This run could not be verified, so nothing of it was saved. You can play on.";

    /// <summary>The server's answer that no retry can change: sending the run again would be refused again.</summary>
    private static bool IsRefusal(BackendError error) =>
        error.Error is BackendErrorCode.RunNotReproduced or BackendErrorCode.GameUpdateRequired;

    /// <summary>
    /// The server kept nothing of the run and never will: no retry is offered. A best score the
    /// server only held goes back to the one before, the game-over pop-up shows its buttons, and a notice says why
    /// (the update notice when the game is too old).
    /// </summary>
    private void RunRefused(string report, BackendError error)
    {
        Log.Warn("The run was refused: " + report);
        if (runRefused) return;
        runRefused = true;
        highscoreFailed = eventScoreFailed = gameOverDataFailed = false;
        if (highscoreSaved && highscoreHeld && playerData is not null)
        {
            playerData.SetHighScore(lastHighscore);
            playerData.RaiseDataChangedEvent();
        }
        var popUps = Managers.popUpManager;
        bool reopened = CloseConnectionError();
        if (reopened) gameOverPopUp = popUps?.PopGameOver(newHiscore, goldLeaves) ?? gameOverPopUp;
        gameOverPopUp?.ActivateButtons();
        if (error.Error == BackendErrorCode.GameUpdateRequired && popUps?.PopGameUpdateNotice() is not null) return;
        popUps?.PopLoginNotice(RefusedTitle, RefusedMessage);
    }

    /// <summary>The run's result is only kept once its calls succeed, so the error pop-up stays until they do.</summary>
    public bool CanGiveUp => false;

    /// <summary>The connection-error pop-up's retry: every failed game-over call is sent again.</summary>
    public void RetryRequest(ConectionErrorPopUp popUp)
    {
        conectionErrorPopUp = popUp;
        popUp.StartSpinning();
        RetryFailedCalls();
    }

    /// <summary>Closes the connection-error pop-up opened during the game-over step; true when there was one.</summary>
    private bool CloseConnectionError()
    {
        var popUp = conectionErrorPopUp;
        conectionErrorPopUp = null;
        if (popUp is null || !popUp.gameObject.activeSelf) return false;
        Managers.popUpManager?.ClosePopUp(popUp.gameObject);
        return true;
    }
}
