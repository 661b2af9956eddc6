namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The registry of the scene's managers; each manager fills its own slot when it is created.
/// Only the managers the arcade needs so far have slots.
/// </summary>
public static class Managers
{
    public static GameManager? gameManager;
    public static PopUpManager? popUpManager;
    public static Gameplay.ScoreManager? scoreManager;
    public static SoundManager? soundManager;
    public static DataManager? dataManager;

    /// <summary>Empties every slot (a new world replaces the old one, as in tests).</summary>
    public static void Clear()
    {
        gameManager = null;
        popUpManager = null;
        scoreManager = null;
        soundManager = null;
        dataManager = null;
    }
}
