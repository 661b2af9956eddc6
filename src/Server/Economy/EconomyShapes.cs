/*
 * Declares the request and answer records that EconomyOperations and StoreFunctions name when they
 * register. The attributes describe limits for the API document, while the handlers read the body
 * themselves with limits of their own, so a limit has to be changed in both places.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;

namespace SprigoRecycle.Server.Economy;

// Requests and answers of the economy operations and functions, as the API document publishes them.

public sealed record InventoryAnswer(List<InventoryItem> Inventory, Dictionary<string, long> VirtualCurrency);

[Description("Buys an item of a store with golden leaves, at the store's price.")]
public sealed record BuyWithCurrencyRequest
{
    [MaxLength(200)] public required string ItemId { get; init; }
    [Description("Only GL.")]
    [MaxLength(10)] public required string VirtualCurrency { get; init; }
    /// <summary>
    /// Must equal the price found on the server, otherwise the purchase is refused.
    /// </summary>
    [Range(0, 1_000_000_000)] public required long Price { get; init; }
    [MaxLength(200)] public required string StoreId { get; init; }
}

/// <summary>
/// For a bundle this lists the items created from its contents, not the bundle.
/// </summary>
public sealed record ItemsAnswer(List<InventoryItem> Items);

[Description("The store video's reward, against the proof of a finished store video.")]
public sealed record GrantCurrencyRequest
{
    [Description("Only GL.")]
    [MaxLength(10)] public required string VirtualCurrency { get; init; }
    [Description("The video's reward, the server setting Videos:StoreReward.")]
    [Range(1, 1_000_000_000)] public required long Amount { get; init; }
    [Description("The token \"startRewardedVideo\" issued for a store video, once it has run.")]
    [MaxLength(200)] public string? VideoToken { get; init; }
}

/// <summary>
/// The golden leaves balance after the reward was credited.
/// </summary>
public sealed record BalanceAnswer(long Balance);

[Description("Credits a real-money pack against the store's signed receipt, once per transaction.")]
public sealed record ValidateStoreReceiptRequest
{
    [MaxLength(20_000)] public required string ReceiptJson { get; init; }
    [MaxLength(2_000)] public required string Signature { get; init; }
    [MaxLength(10)] public required string CurrencyCode { get; init; }
    /// <summary>
    /// 499 stands for 4.99; the handler compares it with the catalogue's "RM" price.
    /// </summary>
    [Description("In the currency's cents.")]
    [Range(0, 100_000_000)] public required long PurchasePrice { get; init; }
}

/// <summary>
/// Holds one entry per receipt: the product id with the golden leaves it credited.
/// </summary>
public sealed record FulfillmentsAnswer(List<Fulfillment> Fulfillments);

[Description("Stamps a newly bought item with the server's day; answers that day (dd/MM/yyyy).")]
public sealed record SetPurchaseItemDataArguments
{
    [MaxLength(100)] public required string ItemInstanceId { get; init; }
}
