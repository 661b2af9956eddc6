using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// Shows and hides the dialogs of the main scene. So far: the pause card and the end card of a
/// lost run; the revive offer is not built yet, so a lost run goes straight to the end card.
/// </summary>
public class PopUpManager : Component
{
    public GameObject? pausePopUp;
    public EndCard? gameOverPopUp;

    public override void Awake()
    {
        Managers.popUpManager = this;
    }

    public override void OnDestroy()
    {
        if (Managers.popUpManager == this) Managers.popUpManager = null;
    }

    public GameObject? PopPause()
    {
        if (pausePopUp is null) return null;
        pausePopUp.SetActive(false);
        pausePopUp.SetActive(true);
        return pausePopUp;
    }

    public void ClosePause() => ClosePopUp(pausePopUp);

    public void ClosePopUp(GameObject? popUpToClose)
    {
        if (popUpToClose is null) return;
        popUpToClose.SetActive(false);
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonRegular);
    }

    /// <summary>The revive offer. Until it exists the run ends at once.</summary>
    public void PopRetry(int attemptsUsed)
    {
        Managers.scoreManager?.GameOver();
    }

    public EndCard? PopGameOver(bool newHighscore, int goldLeaves)
    {
        if (gameOverPopUp is null) return null;
        gameOverPopUp.gameObject.SetActive(true);
        gameOverPopUp.SetText(newHighscore, goldLeaves);
        return gameOverPopUp;
    }
}
