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
