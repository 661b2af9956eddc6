using System.ComponentModel;
using System.ComponentModel.DataAnnotations;

namespace SprigoRecycle.Server.Content;

// Requests and answers of the content operations, as the API document publishes them.

[Description("The URL of a piece of content (served by a plain GET).")]
public sealed record ResolveContentUrlRequest
{
    [MaxLength(300)] public required string Key { get; init; }
}

public sealed record UrlAnswer(string Url);

[Description("The newest news, newest first.")]
public sealed record ReadNewsRequest
{
    [Description("Absent: 10.")]
    [Range(1, 100)] public int? Count { get; init; }
}

public sealed record NewsAnswer(IReadOnlyList<NewsItem> News);

[Description("A store's entries and its marketing data.")]
public sealed record ReadStoreRequest
{
    [MaxLength(200)] public required string StoreId { get; init; }
}

/// <summary>An entry of a store as the operator set it: at least these fields.</summary>
public sealed record StoreEntry(string ItemId, Dictionary<string, long>? VirtualCurrencyPrices = null);

public sealed record StoreAnswer(List<StoreEntry> Store, [property: Description("JSON text.")] string? MarketingData = null);
