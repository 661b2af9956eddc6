using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>
/// Golden-leaf packs for real money through the platform store. A paid purchase's receipt goes to
/// the game's server (<c>ValidateStoreReceipt</c>), which credits the pack; the purchase is
/// confirmed to the store only once the server has answered for good, so a purchase whose answer
/// never came (the game stopped, the network failed) is delivered again at the next start and
/// credited then, once.
/// </summary>
public class PurchaseManager : Component, IPlatformStoreListener
{
    /// <summary>The leaves each pack adds to the local balance once the server has credited it.</summary>
    public static readonly IReadOnlyDictionary<string, int> Credits = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["currency_20000_gl"] = 20000,
        ["currency_45000_gl"] = 45000,
        ["currency_90000_gl"] = 90000,
        ["currency_200000_gl"] = 200000,
        ["currency_450000_gl"] = 450000,
    };

    public GameBackend? backend;
    public PurchasePopUp? purchasePopUp;

    private IPlatformStore? store;

    public IPlatformStore? Store => store;

    public override void Awake() => Managers.purchaseManager = this;

    public override void OnDestroy()
    {
        if (Managers.purchaseManager == this) Managers.purchaseManager = null;
    }

    public override void Start()
    {
        store = Services.Get<IPlatformStore>();
        if (!IsInitialized()) InitializePurchasing();
        // The store lives longer than this scene: tell it who listens now.
        else store!.Initialize(ProductIds(), this);
    }

    public bool IsInitialized() => store is { IsInitialized: true };

    public void InitializePurchasing()
    {
        if (store is null)
        {
            Log.Info("No platform store on this device: packs can't be bought");
            return;
        }
        store.Initialize(ProductIds(), this);
    }

    private static List<string> ProductIds()
    {
        var ids = new List<string>();
        foreach (var pack in Managers.dataManager?.serverData?.bundles ?? new List<CatalogEntry>()) ids.Add(pack.ItemId);
        return ids;
    }

    public void BuyProductID(string productId, PurchasePopUp popUp)
    {
        purchasePopUp = popUp;
        var product = IsInitialized() ? store!.Product(productId) : null;
        if (product is null || !product.AvailableToPurchase)
        {
            popUp.ResetUI();
            return;
        }
        store!.Purchase(productId, Managers.dataManager?.playerData.playerId ?? "");
    }

    /// <summary>Asks the store for earlier purchases again (where the platform has it); the pop-up comes back at once.</summary>
    public void RestorePurchases()
    {
        if (IsInitialized()) store!.RestoreTransactions();
        purchasePopUp?.ResetUI();
    }

    public void OnInitialized() => Log.Info("Platform store ready");

    public void OnInitializeFailed(string reason)
    {
        Log.Warn("Platform store unavailable: " + reason);
        purchasePopUp?.ResetUI();
    }

    /// <summary>Sent to the server; confirmed to the store only when the server's answer is final.</summary>
    public void ProcessPurchase(PlatformPurchase purchase) => ReflectPurchaseOnBackend(purchase);

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        Log.Info("Purchase of " + productId + " did not complete: " + reason);
        purchasePopUp?.ResetUI();
    }

    public void ReflectPurchaseOnBackend(PlatformPurchase purchase)
    {
        var receipt = GooglePurchase.FromJson(purchase.Receipt);
        var waiting = purchasePopUp;
        if (receipt is null || backend is null)
        {
            Log.Warn("A purchase's receipt could not be read; it stays with the store");
            Fail(waiting, BackendErrorCode.Unknown);
            return;
        }
        string itemId = purchase.ProductId;
        backend.ValidateStoreReceipt(receipt.PayloadData.json, receipt.PayloadData.signature, purchase.IsoCurrencyCode,
            PriceInCents(purchase.LocalizedPrice),
            () =>
            {
                store?.ConfirmPurchase(purchase);
                ValidationSuccessful(itemId);
            },
            error =>
            {
                // Refused for good (a bad receipt, or one credited before): the store may forget it.
                // Anything else (no answer, a server fault) leaves it to come again next start.
                if (IsFinal(error))
                {
                    store?.ConfirmPurchase(purchase);
                    if (error.Error == BackendErrorCode.ReceiptAlreadyUsed)
                    {
                        // Credited before (its answer was lost): the balance is the server's to tell.
                        Log.Info("Purchase " + purchase.TransactionId + " was credited before");
                        RefreshBalance();
                        FinishWaiting();
                        return;
                    }
                }
                Fail(waiting, error.Error);
            });
        // No idempotency key: the transaction id is the server's own, and a repeat must be told it was credited.
    }

    private void RefreshBalance() =>
        backend?.ReadInventory(
            inventory =>
            {
                var player = Managers.dataManager?.playerData;
                if (player is null) return;
                player.virtualCurrency[StorePrices.GoldenLeaves] = inventory.VirtualCurrency.GetValueOrDefault(StorePrices.GoldenLeaves);
                player.RaiseDataChangedEvent();
            },
            _ => { });

    private static bool IsFinal(BackendError error) =>
        error.Error is BackendErrorCode.ReceiptInvalid or BackendErrorCode.ReceiptAlreadyUsed;

    private void Fail(PurchasePopUp? waiting, BackendErrorCode code)
    {
        if (waiting is null || !waiting.gameObject.activeSelf) return;
        Managers.popUpManager?.PopPurchaseError(code, waiting.gameObject);
        waiting.ResetUI();
    }

    /// <summary>The price as whole hundredths, the fraction dropped: 0.99 → 99, 4.999 → 499.</summary>
    public static int PriceInCents(decimal localizedPrice) => (int)decimal.Truncate(localizedPrice * 100m);

    public void ValidationSuccessful(string itemId)
    {
        int amount = Credits.TryGetValue(itemId, out int a) ? a : 0;
        var player = Managers.dataManager?.playerData;
        if (player is not null)
        {
            player.AddCurrency(StorePrices.GoldenLeaves, amount);
            player.RaiseDataChangedEvent();
        }
        FinishWaiting();
        Managers.gameManager?.FlyInLeaves(amount);
    }

    private void FinishWaiting()
    {
        var waiting = purchasePopUp;
        if (waiting is null || !waiting.gameObject.activeSelf) return;
        waiting.ResetUI();
        Managers.popUpManager?.ClosePopUp(waiting.gameObject);
    }
}
