/*
 * Plain property holders with public setters, shaped for a JSON serializer to fill, one class per
 * kind of answer. Lists, dictionaries and most strings start out empty, so a field missing from
 * the answer reads as empty instead of null. The marketing metadata is the one field that goes
 * through a custom converter, which accepts either a JSON string or an inline object.
 */
using System.Text.Json.Serialization;

namespace SprigoRecycle.Backend.Client;

public sealed class ProfileResult
{
    /// <summary>
    /// Has no initialiser, so it stays null when the answer carries no profile.
    /// </summary>
    public PlayerProfile? Profile { get; set; }
}

public sealed class LeaderboardResult
{
    public List<LeaderboardEntry> Leaderboard { get; set; } = new();
    public int Version { get; set; }
}

public sealed class InventoryResult
{
    public List<InventoryItem> Inventory { get; set; } = new();
    public Dictionary<string, int> VirtualCurrency { get; set; } = new();
}

public sealed class StoreResult
{
    public List<StoreEntry> Store { get; set; } = new();

    /// <summary>The store's marketing metadata as JSON text.</summary>
    [JsonConverter(typeof(JsonTextConverter))]
    public string? MarketingData { get; set; }
}

public sealed class NewsResult
{
    public List<NewsItem> News { get; set; } = new();
}

public sealed class ContentUrlResult
{
    public string Url { get; set; } = "";
}

public sealed class DisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class WriteDataResult
{
    public long DataVersion { get; set; }
}

public sealed class PurchaseResult
{
    public List<InventoryItem> Items { get; set; } = new();
}

public sealed class BalanceResult
{
    public int Balance { get; set; }
}

public sealed class Fulfillment
{
    public string ItemId { get; set; } = "";
    public int Amount { get; set; }
}

public sealed class ReceiptResult
{
    public List<Fulfillment> Fulfillments { get; set; } = new();
}
