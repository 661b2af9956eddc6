using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The registry of the scene's managers; each manager fills its own slot when it is created and
/// empties it when it is destroyed. Every other component reaches the managers here.
/// </summary>
public static class Managers
{
    public static CanvasManager? canvasManager;
    public static GameManager? gameManager;
    public static PopUpManager? popUpManager;
    public static Gameplay.ScoreManager? scoreManager;
    public static SoundManager? soundManager;
    public static DataManager? dataManager;
    // The store and the real-money purchases fill these once they exist.
    public static Engine.Component? storeManager;
    public static Engine.Component? purchaseManager;

    /// <summary>Logs an error for each empty slot, in registry order.</summary>
    public static void CheckManagers(ILog log)
    {
        if (canvasManager is null) log.Error("Canvas manager missing");
        if (gameManager is null) log.Error("Game manager missing");
        if (popUpManager is null) log.Error("PopUp manager missing");
        if (scoreManager is null) log.Error("Score manager missing");
        if (soundManager is null) log.Error("Sound manager missing");
        if (dataManager is null) log.Error("Data manager missing");
        if (storeManager is null) log.Error("Store manager missing");
        if (purchaseManager is null) log.Error("Purchase manager missing");
    }

    /// <summary>The same check through the log of whichever manager is there (none: nothing to log to).</summary>
    public static void CheckManagers()
    {
        Engine.Component? any = (Engine.Component?)gameManager ?? (Engine.Component?)dataManager ?? (Engine.Component?)popUpManager
            ?? (Engine.Component?)soundManager ?? (Engine.Component?)canvasManager ?? scoreManager;
        if (any is not null && !any.isDestroyed) CheckManagers(any.Log);
    }

    /// <summary>Empties every slot (a new world replaces the old one, as in tests).</summary>
    public static void Clear()
    {
        canvasManager = null;
        gameManager = null;
        popUpManager = null;
        scoreManager = null;
        soundManager = null;
        dataManager = null;
        storeManager = null;
        purchaseManager = null;
    }
}
