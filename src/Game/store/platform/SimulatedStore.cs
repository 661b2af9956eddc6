using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>How the simulated store answers a purchase: it asks the player, or (for tests) buys, fails or cancels at once.</summary>
public enum SimulatedStoreMode
{
    Ask,
    Buy,
    Fail,
    Cancel,
}

/// <summary>A product as the simulated store lists it: what the window names and its price in US cents.</summary>
public sealed record SimulatedProduct(string Id, string Title, int Cents);

/// <summary>
/// The desktop's platform store: a window of the game asks "Buy … for 1.99 USD?", and Buy issues
/// a receipt in a platform store's shape (<see cref="GooglePurchase"/>, its payload and the signed
/// purchase data), signed with the store's ECDSA P-256 key, which only the store holds. A paid
/// purchase stays in a file until the game confirms it, and is delivered again at every start.
/// </summary>
public sealed class SimulatedStore : IPlatformStore
{
    public const string StoreName = "SimulatedStore";
    public const string Currency = "USD";

    private readonly World world;
    private readonly ECDsa? signingKey;
    private readonly PendingPurchases pending;
    private readonly Func<string, SimulatedProduct?> catalogue;
    private readonly Dictionary<string, SimulatedProduct> products = new(StringComparer.Ordinal);
    private IPlatformStoreListener? listener;
    private SimulatedStoreWindow? window;
    private bool buying;

    public SimulatedStore(World world, ECDsa? signingKey, PendingPurchases pending, Func<string, SimulatedProduct?> catalogue)
    {
        this.world = world;
        this.signingKey = signingKey;
        this.pending = pending;
        this.catalogue = catalogue;
    }

    public SimulatedStoreMode Mode { get; set; } = SimulatedStoreMode.Ask;

    public bool IsInitialized { get; private set; }

    /// <summary>The window while it asks; null otherwise.</summary>
    public SimulatedStoreWindow? OpenWindow => window is { gameObject.activeSelf: true } ? window : null;

    public void Initialize(IReadOnlyList<string> consumableProductIds, IPlatformStoreListener listener)
    {
        this.listener = listener;
        products.Clear();
        foreach (var id in consumableProductIds)
            if (catalogue(id) is { } product) products[id] = product;
        if (signingKey is null)
        {
            world.Dispatcher.Post(() => listener.OnInitializeFailed("the simulated store has no receipt signing key"));
            return;
        }
        bool first = !IsInitialized;
        IsInitialized = true;
        world.Dispatcher.Post(() =>
        {
            if (first) listener.OnInitialized();
            DeliverPending();
        });
    }

    public PlatformProduct? Product(string productId) =>
        products.TryGetValue(productId, out var p)
            ? new PlatformProduct(p.Id, true, Currency, p.Cents / 100m, PriceText(p.Cents))
            : null;

    public void Purchase(string productId, string accountId)
    {
        var l = listener;
        if (l is null) return;
        if (!products.TryGetValue(productId, out var product) || buying)
        {
            world.Dispatcher.Post(() => l.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        switch (Mode)
        {
            case SimulatedStoreMode.Fail:
                world.Dispatcher.Post(() => l.OnPurchaseFailed(productId, PurchaseFailureReason.PaymentDeclined));
                return;
            case SimulatedStoreMode.Cancel:
                world.Dispatcher.Post(() => l.OnPurchaseFailed(productId, PurchaseFailureReason.UserCancelled));
                return;
            case SimulatedStoreMode.Buy:
                Complete(product, accountId);
                return;
        }
        buying = true;
        window ??= SimulatedStoreWindow.Build(world);
        window.Ask(Question(product),
            () =>
            {
                buying = false;
                Complete(product, accountId);
            },
            () =>
            {
                buying = false;
                l.OnPurchaseFailed(productId, PurchaseFailureReason.UserCancelled);
            });
    }

    public static string Question(SimulatedProduct product) => "Buy " + product.Title + " for " + PriceText(product.Cents) + "?";

    public static string PriceText(int cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture) + " " + Currency;

    public void ConfirmPurchase(PlatformPurchase purchase) => pending.Remove(purchase.TransactionId);

    public void RestoreTransactions() => world.Dispatcher.Post(DeliverPending);

    /// <summary>The purchases paid for and still unconfirmed.</summary>
    public List<PlatformPurchase> Pending => pending.Load();

    private void DeliverPending()
    {
        if (listener is null) return;
        foreach (var purchase in pending.Load()) listener.ProcessPurchase(purchase);
    }

    private void Complete(SimulatedProduct product, string accountId)
    {
        var purchase = IssueReceipt(product, accountId);
        // Kept before anyone hears of it: a game stopped from here on gets it again at its next start.
        pending.Add(purchase);
        var l = listener;
        world.Dispatcher.Post(() => l?.ProcessPurchase(purchase));
    }

    private PlatformPurchase IssueReceipt(SimulatedProduct product, string accountId)
    {
        string orderId = "SIM." + Guid.NewGuid().ToString("N");
        string json = JsonSerializer.Serialize(new
        {
            orderId,
            packageName = "sprigo-recycle",
            productId = product.Id,
            purchaseTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            purchaseState = 0,
            purchaseToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            obfuscatedAccountId = accountId,
            priceCurrencyCode = Currency,
            priceAmountMicros = product.Cents * 10_000L,
        });
        string signature = Convert.ToBase64String(signingKey!.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256,
            DSASignatureFormat.Rfc3279DerSequence));
        string payload = JsonSerializer.Serialize(new { json, signature });
        var receipt = new GooglePurchase { Store = StoreName, TransactionID = orderId, Payload = payload };
        return new PlatformPurchase(product.Id, orderId, receipt.ToJson(), Currency, product.Cents / 100m);
    }
}
