namespace SprigoRecycle.Engine.Services;

/// <summary>A product the platform store sells, with its price in the player's currency.</summary>
public sealed record PlatformProduct(string Id, bool AvailableToPurchase, string IsoCurrencyCode, decimal LocalizedPrice, string LocalizedPriceText);

/// <summary>
/// A completed purchase the store reports: the product, the store's receipt text (which the
/// game's server checks) and the price paid. It stays pending, and the store delivers it again
/// at every start, until the game confirms it.
/// </summary>
public sealed record PlatformPurchase(string ProductId, string TransactionId, string Receipt, string IsoCurrencyCode, decimal LocalizedPrice);

public enum PurchaseFailureReason
{
    UserCancelled,
    PaymentDeclined,
    ProductUnavailable,
    StoreUnavailable,
    Unknown,
}

/// <summary>What a platform store reports, on the game's main thread.</summary>
public interface IPlatformStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);
    /// <summary>A purchase is paid for (now, or pending from an earlier start); confirm it with <see cref="IPlatformStore.ConfirmPurchase"/> once the game's server has answered for good.</summary>
    void ProcessPurchase(PlatformPurchase purchase);
    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>
/// A platform's in-app purchases of consumable products. The desktop has a simulated store; a
/// phone build puts the platform's billing library behind this (docs/store.md).
/// </summary>
public interface IPlatformStore
{
    /// <summary>Registers the consumable products; the listener hears the outcome, then any purchase still pending.</summary>
    void Initialize(IReadOnlyList<string> consumableProductIds, IPlatformStoreListener listener);

    bool IsInitialized { get; }

    PlatformProduct? Product(string productId);

    /// <summary>Starts buying a product for the game's account <paramref name="accountId"/> (the receipt names it).</summary>
    void Purchase(string productId, string accountId);

    /// <summary>The game's server credited (or refused for good) the purchase: the store forgets it.</summary>
    void ConfirmPurchase(PlatformPurchase purchase);

    /// <summary>Asks the store to deliver earlier purchases again (platforms that have it).</summary>
    void RestoreTransactions();
}
