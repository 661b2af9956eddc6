using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>How a failed game-over call reaches the player, and the retry that sends it again.</summary>
public partial class ScoreManager
{
    /// <summary>Raised with the report of a failed game-over call (the connection-error pop-up binds here until it exists).</summary>
    public event Action<string>? GameOverCallFailed;

    private void ReportFailure(string prefix, BackendError error)
    {
        string report = prefix + error.GenerateErrorReport();
        Log.Warn(report);
        GameOverCallFailed?.Invoke(report);
    }

    /// <summary>The retry of the connection-error pop-up.</summary>
    public void RetryRequest() => RetryFailedCalls();

    /// <summary>Closes the connection-error pop-up opened during the game-over step; true when there was one.</summary>
    private bool CloseConnectionError() => false;
}
