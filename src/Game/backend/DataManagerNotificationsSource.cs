/*
 * Answers the notification registry by reading the data manager and game manager afresh at each
 * call, so records replaced by a later login show up without a new source. Records not loaded yet
 * read as an empty list, an empty string or the epoch.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Backend;

/// <summary>The notification registry's view of the data manager's records, the news last read and the player's inventory.</summary>
public sealed class DataManagerNotificationsSource : INotificationsSource
{
    private readonly DataManager dataManager;

    public DataManagerNotificationsSource(DataManager dataManager) => this.dataManager = dataManager;

    public IReadOnlyList<GameEvent> ServerGameEvents =>
        (IReadOnlyList<GameEvent>?)dataManager.gameEvents?.gameEvents ?? Array.Empty<GameEvent>();

    public IReadOnlyList<NewsItem> ReceivedNews => GameManager.newsServer;

    public IReadOnlyList<InventoryItem> Inventory => dataManager.playerData.inventory;

    public string CurrentStoreId => dataManager.storeData?.currentStore ?? "";

    public string CurrentQuestDay => dataManager.questsSet?.day ?? "";

    /// <summary>
    /// Until the server data arrives, the time is RecordDates.Epoch, not the device's clock.
    /// </summary>
    public DateTime CurrentServerTime() => dataManager.serverData?.CurrentServerTime() ?? RecordDates.Epoch;
}
