using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.News;

/// <summary>What the registry reads from the rest of the game: the server's records, the news last received and the player's inventory.</summary>
public interface INotificationsSource
{
    /// <summary>The game events the player may see (the data manager's event list).</summary>
    IReadOnlyList<GameEvent> ServerGameEvents { get; }

    /// <summary>The news list last received, in the order received.</summary>
    IReadOnlyList<NewsItem> ReceivedNews { get; }

    /// <summary>The items the backend holds for the player.</summary>
    IReadOnlyList<InventoryItem> Inventory { get; }

    /// <summary>The id of the current store ("store_" + the active store).</summary>
    string CurrentStoreId { get; }

    /// <summary>The day of the current quest set (empty when there is none today).</summary>
    string CurrentQuestDay { get; }

    /// <summary>The server time received plus the real time elapsed since.</summary>
    DateTime CurrentServerTime();
}

/// <summary>The source used before the game configures one: nothing on the server, nothing owned.</summary>
internal sealed class EmptyNotificationsSource : INotificationsSource
{
    public static readonly EmptyNotificationsSource Instance = new();
    public IReadOnlyList<GameEvent> ServerGameEvents => Array.Empty<GameEvent>();
    public IReadOnlyList<NewsItem> ReceivedNews => Array.Empty<NewsItem>();
    public IReadOnlyList<InventoryItem> Inventory => Array.Empty<InventoryItem>();
    public string CurrentStoreId => "";
    public string CurrentQuestDay => "";
    public DateTime CurrentServerTime() => RecordDates.Epoch;
}
