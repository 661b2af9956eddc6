using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The start of play waits for the server's run: a run must begin on the seed the server dealt
/// (<see cref="ServerRunTicket"/>), or the server refuses its save. The ticket is asked for while
/// the menu shows, so it is mostly there when play is pressed; when it is not, a spinner shows
/// until it arrives, and a failure opens the connection error, whose retry asks again.
/// </summary>
public partial class GameManager : IConnectionRetry
{
    public const string RunStartFailure = "Run start. ";

    /// <summary>The start waiting for the server's run (its <c>regularLeaderboard</c>); null when none waits.</summary>
    private bool? startWaiting;
    /// <summary>Whether the waiting start came with the scene (play again), so no menu was ever shown.</summary>
    private bool startWithScene;
    private ConectionErrorPopUp? runStartError;
    private Action<BackendError?>? onRunAnswer;

    /// <summary>True while play waits for the server's run.</summary>
    public bool WaitingForRun => startWaiting is not null;

    /// <summary>Switches from the menu into play (bound to the menu's play control with true) once the server's run is there.</summary>
    public void StartGameplay(bool regularLeaderboard) => StartGameplay(regularLeaderboard, withScene: false);

    private void StartGameplay(bool regularLeaderboard, bool withScene)
    {
        if (startWaiting is not null) return;
        // A played-back run takes its seed from its record.
        if (RunSession.PendingPlayback is not null)
        {
            EnterGameplay(regularLeaderboard);
            return;
        }
        startWaiting = regularLeaderboard;
        startWithScene = withScene;
        runStartError = null;
        onRunAnswer ??= RunAnswered;
        ServerRunTicket.WhenDealt(backend, onRunAnswer);
        // Still waiting (no answer at once): the spinner shows until it comes.
        if (startWaiting is not null && runStartError is null) Managers.popUpManager?.PopWait();
    }

    private void RunAnswered(BackendError? error)
    {
        if (startWaiting is not { } regular) return;
        var popUps = Managers.popUpManager;
        if (error is null)
        {
            startWaiting = null;
            popUps?.CloseWait();
            if (runStartError is { } shown && shown.gameObject.activeSelf) popUps?.ClosePopUp(shown.gameObject);
            runStartError = null;
            EnterGameplay(regular);
            return;
        }
        string report = RunStartFailure + error.GenerateErrorReport();
        if (runStartError is { } open && open.gameObject.activeSelf)
        {
            // A retry failed again: the retry is offered again.
            Log.Warn(report);
            open.StopSpinning();
            return;
        }
        popUps?.CloseWait();
        if (popUps?.conectionErrorPopUp is null)
        {
            // A scene without the dialog (offline) plays on a seed of its own.
            Log.Warn(report);
            startWaiting = null;
            EnterGameplay(regular);
            return;
        }
        runStartError = popUps.PopConectionError(report, this);
        if (runStartError is null)
        {
            startWaiting = null;
            EnterGameplay(regular);
        }
    }

    /// <summary>The connection error's retry: the run is asked for again.</summary>
    public void RetryRequest(ConectionErrorPopUp popUp)
    {
        runStartError = popUp;
        popUp.StartSpinning();
        onRunAnswer ??= RunAnswered;
        ServerRunTicket.WhenDealt(backend, onRunAnswer);
    }

    /// <summary>
    /// The player closed the connection error: the start is given up. A start that came with the
    /// scene has no menu behind it, so the menu is loaded.
    /// </summary>
    private void CheckRunStartGivenUp()
    {
        if (startWaiting is null || runStartError is not { } error || error.gameObject.activeSelf) return;
        startWaiting = null;
        runStartError = null;
        StopWaitingForRun();
        if (startWithScene) LoadSceneToMenu();
    }

    private void StopWaitingForRun()
    {
        if (onRunAnswer is not null) ServerRunTicket.StopWaiting(onRunAnswer);
    }
}
