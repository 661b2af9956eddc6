using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The registry of the world's managers (kept per world, reached through the current world); each manager fills its own slot when it is created and
/// empties it when it is destroyed. Every other component reaches the managers here.
/// </summary>
public static class Managers
{
    public static CanvasManager? canvasManager { get => Slots?.canvasManager; set => Writable(value).canvasManager = value; }
    public static GameManager? gameManager { get => Slots?.gameManager; set => Writable(value).gameManager = value; }
    public static PopUpManager? popUpManager { get => Slots?.popUpManager; set => Writable(value).popUpManager = value; }
    public static Gameplay.ScoreManager? scoreManager { get => Slots?.scoreManager; set => Writable(value).scoreManager = value; }
    public static SoundManager? soundManager { get => Slots?.soundManager; set => Writable(value).soundManager = value; }
    public static DataManager? dataManager { get => Slots?.dataManager; set => Writable(value).dataManager = value; }
    public static Store.StoreManager? storeManager { get => Slots?.storeManager; set => Writable(value).storeManager = value; }
    public static Store.PurchaseManager? purchaseManager { get => Slots?.purchaseManager; set => Writable(value).purchaseManager = value; }

    /// <summary>The current world's slots; null when no world is current.</summary>
    private static ManagerSlots? Slots => Engine.World.Current?.State<ManagerSlots>();

    // Emptying a slot with no world current is a no-op on a throwaway; filling one is a mistake.
    private static ManagerSlots Writable(object? value) =>
        Slots ?? (value is null ? new ManagerSlots() : throw new InvalidOperationException("No world is current: create or step a world first."));

    /// <summary>One world's managers.</summary>
    private sealed class ManagerSlots
    {
        public CanvasManager? canvasManager;
        public GameManager? gameManager;
        public PopUpManager? popUpManager;
        public Gameplay.ScoreManager? scoreManager;
        public SoundManager? soundManager;
        public DataManager? dataManager;
        public Store.StoreManager? storeManager;
        public Store.PurchaseManager? purchaseManager;
    }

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
