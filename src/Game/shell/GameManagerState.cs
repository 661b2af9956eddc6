/*
 * Backs GameManager's static properties, which reach it through the current world, so its values
 * outlast scene reloads until Reset.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Shell;

/// <summary>What <see cref="GameManager"/> keeps across scene loads, one per world.</summary>
internal sealed class GameManagerState
{
    public GameEvent? currentGameEvent;
    public int sequentialStage;
    public int sequentialStageGoal;
    public bool gameEventActive;
    /// <summary>
    /// Set before a reload; the next scene's Start reads it to choose play or menu.
    /// </summary>
    public bool loadSceneToGameplay;
    public int gamesPlayed;
    public int gameEventsPlayed;
    public bool firstRegisterPopUp;
    public bool firstTime;
    public List<NewsItem> newsServer = new();
    public List<StoreEntry> shopItems = new();
    public int leavesOnStart;

    /// <summary>
    /// Restores a new instance's values, so a field added above needs resetting here too.
    /// </summary>
    public void Reset()
    {
        currentGameEvent = null;
        sequentialStage = sequentialStageGoal = 0;
        gameEventActive = loadSceneToGameplay = firstRegisterPopUp = firstTime = false;
        gamesPlayed = gameEventsPlayed = leavesOnStart = 0;
        // Replaced, not cleared: a list handed out earlier keeps its items.
        newsServer = new List<NewsItem>();
        shopItems = new List<StoreEntry>();
    }
}
