using System.Text.Json.Serialization;

namespace SprigoRecycle.Backend.Client;

/// <summary>An item the player owns.</summary>
public sealed class InventoryItem
{
    public string ItemId { get; set; } = "";
    public string ItemInstanceId { get; set; } = "";
    public string ItemClass { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public DateTime PurchaseDate { get; set; }
    public Dictionary<string, string>? CustomData { get; set; }
}

/// <summary>One entry of the item catalogue.</summary>
public sealed class CatalogEntry
{
    public string ItemId { get; set; } = "";
    public string ItemClass { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public Dictionary<string, int> VirtualCurrencyPrices { get; set; } = new();

    /// <summary>JSON text; an object on the wire is kept as its text.</summary>
    [JsonConverter(typeof(JsonTextConverter))]
    public string? CustomData { get; set; }

    public CatalogBundle? Bundle { get; set; }
}

/// <summary>What a bundle entry of the catalogue grants.</summary>
public sealed class CatalogBundle
{
    public Dictionary<string, int> BundledVirtualCurrencies { get; set; } = new();
    public List<string> BundledItems { get; set; } = new();
}

/// <summary>One entry of a store: an item and its prices there.</summary>
public sealed class StoreEntry
{
    public string ItemId { get; set; } = "";
    public Dictionary<string, int> VirtualCurrencyPrices { get; set; } = new();
}

/// <summary>A player statistic at one version.</summary>
public sealed class StatValue
{
    public string StatisticName { get; set; } = "";
    public int Value { get; set; }
    public int Version { get; set; }
}

/// <summary>One per-player data value.</summary>
public sealed class DataRecord
{
    public string Value { get; set; } = "";
}

/// <summary>One row of a leaderboard; positions start at 0.</summary>
public sealed class LeaderboardEntry
{
    public int Position { get; set; }
    public int StatValue { get; set; }
    public string DisplayName { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string? AvatarUrl { get; set; }
}

/// <summary>A title news item.</summary>
public sealed class NewsItem
{
    public string NewsId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime Timestamp { get; set; }
}

/// <summary>A player's public profile ("Profile" on the wire).</summary>
public sealed class PlayerProfile
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
}
