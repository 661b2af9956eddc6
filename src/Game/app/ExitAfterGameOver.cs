using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.App;

/// <summary>Asks the host to close as soon as the game-over pop-up shows its buttons: every call of the run has been saved.</summary>
public class ExitAfterGameOver : Component
{
    private bool asked;
    private bool seen;

    public override void LateUpdate()
    {
        if (asked) return;
        var popUp = Managers.popUpManager?.gameOverPopUp;
        if (popUp is null || !popUp.gameObject.activeInHierarchy || !popUp.ButtonsShown) return;
        // One frame with the buttons drawn first, so a screenshot taken at the end shows them.
        if (!seen)
        {
            seen = true;
            return;
        }
        asked = true;
        var score = Managers.scoreManager;
        Log.Info("The run is saved" + (score is null ? "" : " (score " + score.currentScore + ")") + ": quitting as asked");
        World.RequestQuit();
    }
}
