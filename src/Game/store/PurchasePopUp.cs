/*
 * Drives the purchase window from one set of fields: a SetProduct overload or SetAdUI picks the
 * mode, UpdateUI draws the window for it, and Press acts on it. SetProduct only stores its choice,
 * so UpdateUI must follow it, and SetOfferUI comes after that to restyle the result; SetAdUI draws
 * by itself. Press locks the window for an item or a pack, and ResetUI unlocks it. An item bought
 * for leaves is entered in the player's local data by Bought once the server has answered.
 */
using System.Collections;
using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>
/// Confirms every purchase of the store, in three modes: an avatar or skin for golden leaves
/// (<c>BuyWithCurrency</c>), a golden-leaf pack for real money (the platform store, through
/// <see cref="PurchaseManager"/>), and a rewarded video for 300 leaves. While a purchase is out
/// it shows only its spinner and cannot be closed.
/// </summary>
public class PurchasePopUp : Component
{
    public static readonly Color NameColor = Color.FromBytes(0xE4, 0xDD, 0x27);
    public static readonly Color OfferNameColor = Color.FromBytes(0x4D, 0xC9, 0x1D);
    public const string WaitPrefix = "You can watch a video \nagain in: ";

    public Text? price, glPrice, amount, buyButtonText, itemName, helpText;
    public Image? itemIcon, currencyIcon, skinPreview;
    public GameObject? buyBtn, unavailable, video, closeBtn, loadingCircle, goldenPanel, commonPanel, defaultText, adsText;
    public Button? buyButton, closeButton;
    public GameBackend? backend;

    /// <summary>The item's picture flies into the menu after a purchase (bound by the scene).</summary>
    public event Action<string?>? onItemFlyIn;

    /// <summary>
    /// The same item seen twice: the store entry gives the price, the catalogue entry the name and
    /// class. Both must be set before an item can be drawn or bought.
    /// </summary>
    private StoreEntry? item;
    private CatalogEntry? cItem;
    private StoreButton? lastButton;
    /// <summary>
    /// At most one is true; both false means an item for leaves. Each setter writes both, because
    /// the product fields of an earlier mode are not cleared.
    /// </summary>
    private bool isAd, isBundle;
    private CatalogEntry? bundleItem;
    /// <summary>
    /// Set only while the countdown runs, so that SetAdUI and OnDisable know whether there is one
    /// to stop.
    /// </summary>
    private Coroutine? waitDisplay;
    private Action? onPress, onClose;
    private float priceBesideIconX;

    public bool IsAd => isAd;
    public bool IsBundle => isBundle;

    public override void Awake()
    {
        onPress = Press;
        onClose = Close;
        buyButton?.onClick.AddListener(onPress);
        closeButton?.onClick.AddListener(onClose);
        // Must be read before PlacePrice first moves the text: after a centred "VIDEO" the X would
        // be 0 and the place beside the leaf would be lost.
        if (price?.rectTransform is { } rect) priceBesideIconX = rect.anchoredPosition.X;
    }

    public override void OnDisable()
    {
        if (waitDisplay is not null) StopCoroutine(waitDisplay);
        waitDisplay = null;
    }

    public void SetProduct(StoreEntry _item, CatalogEntry _cItem, StoreButton? button)
    {
        isAd = false;
        isBundle = false;
        lastButton = button;
        item = _item;
        cItem = _cItem;
    }

    /// <summary>
    /// Leaves item, cItem and lastButton as they were; isBundle is what makes UpdateUI and Press go
    /// by the pack.
    /// </summary>
    public void SetProduct(CatalogEntry _bundleItem)
    {
        bundleItem = _bundleItem;
        isAd = false;
        isBundle = true;
    }

    /// <summary>
    /// The window is reused by all modes, so everything is first put back to a plain layout and the
    /// branch then changes what its mode needs. A part a branch switches on must also be switched
    /// off here, or it stays on for the next product.
    /// </summary>
    public void UpdateUI()
    {
        loadingCircle?.SetActive(false);
        goldenPanel?.SetActive(false);
        commonPanel?.SetActive(true);
        currencyIcon?.gameObject.SetActive(true);
        itemIcon?.gameObject.SetActive(false);
        skinPreview?.gameObject.SetActive(false);
        amount?.gameObject.SetActive(false);
        video?.SetActive(false);
        if (itemName is not null) itemName.color = NameColor;
        buyButtonText?.gameObject.SetActive(true);
        buyBtn?.SetActive(true);
        closeBtn?.SetActive(true);
        unavailable?.SetActive(false);
        price?.gameObject.SetActive(true);
        glPrice?.gameObject.SetActive(false);
        helpText?.gameObject.SetActive(false);
        adsText?.SetActive(false);
        defaultText?.SetActive(false);

        if (isBundle && bundleItem is not null)
        {
            SetText(itemName, StorePrices.PackLeaves(bundleItem).ToString(CultureInfo.InvariantCulture) + " GL");
            currencyIcon?.gameObject.SetActive(false);
            defaultText?.SetActive(true);
            SetBundleUI();
        }
        else if (isAd)
        {
            SetText(itemName, GameManager.StoreVideoReward.ToString(CultureInfo.InvariantCulture) + " GL");
            SetText(price, "VIDEO");
            SetText(buyButtonText, "CLAIM");
            currencyIcon?.gameObject.SetActive(false);
            ShowIcon(Managers.dataManager?.goldLeafIcon);
            video?.SetActive(true);
            adsText?.SetActive(true);
        }
        else if (item is not null && cItem is not null)
        {
            // A price of 1500 shows "1500" and "BUY"; a price of 0 shows "FREE" and "CLAIM".
            int p = StorePrices.GlPrice(item);
            SetText(itemName, cItem.DisplayName.ToUpperInvariant());
            SetText(price, StorePrices.Leaves(p));
            SetText(buyButtonText, p > 0 ? "BUY" : "CLAIM");
            currencyIcon?.gameObject.SetActive(true);
            if (cItem.ItemClass == PlayerData.SkinClass)
            {
                skinPreview?.gameObject.SetActive(true);
                var skin = StoreButtonItem.SkinOf(cItem.ItemId);
                // The icon stays hidden but keeps the skin's picture for the fly-in.
                if (itemIcon is not null) itemIcon.sprite = skin?.sprite;
                if (skinPreview is not null) skinPreview.sprite = skin?.storePreview;
            }
            else
            {
                ShowIcon(cItem.ItemId);
            }
        }
        // Comes last because it depends on whether the branch above left the currency icon on.
        PlacePrice();
    }

    /// <summary>The price sits beside its leaf; without the leaf ("VIDEO") it is centred.</summary>
    private void PlacePrice()
    {
        if (price?.rectTransform is not { } rect || currencyIcon is null) return;
        float x = currencyIcon.gameObject.activeSelf ? priceBesideIconX : 0f;
        rect.anchoredPosition = new System.Numerics.Vector2(x, rect.anchoredPosition.Y);
    }

    /// <summary>
    /// Called only after UpdateUI has found bundleItem set. A money price goes in glPrice, and the
    /// text used for leaves is hidden.
    /// </summary>
    private void SetBundleUI()
    {
        ShowIcon(Managers.dataManager?.goldLeafIcon);
        price?.gameObject.SetActive(false);
        glPrice?.gameObject.SetActive(true);
        int c = StorePrices.MoneyCents(bundleItem!);
        SetText(glPrice, StorePrices.Money(c));
        SetText(buyButtonText, c <= 0 ? "CLAIM" : "BUY");
    }

    /// <summary>
    /// Call after UpdateUI, which hides the golden panel and resets the name's colour.
    /// </summary>
    public void SetOfferUI()
    {
        goldenPanel?.SetActive(true);
        commonPanel?.SetActive(false);
        if (itemName is not null) itemName.color = OfferNameColor;
    }

    public void SetAdUI()
    {
        isAd = true;
        isBundle = false;
        price?.gameObject.SetActive(true);
        glPrice?.gameObject.SetActive(false);
        // Needs isAd already set, and hides the help text, so the wait is shown only afterwards.
        UpdateUI();
        if (Wait > 0)
        {
            // The wait takes the place of the video's text while it runs.
            adsText?.SetActive(false);
            helpText?.gameObject.SetActive(true);
            SetText(helpText, WaitText(Wait));
            // Opening the video again during a wait would otherwise leave two countdowns writing
            // the same text.
            if (waitDisplay is not null) StopCoroutine(waitDisplay);
            waitDisplay = StartCoroutine(WaitDisplay());
        }
    }

    /// <summary>
    /// Seconds until the next video, 0 when there is no game manager.
    /// </summary>
    private static int Wait => Managers.gameManager?.storeVideoTimer ?? 0;

    /// <summary>"You can watch a video \nagain in: 2:5" for 125 seconds: whole minutes and seconds, unpadded.</summary>
    public static string WaitText(int seconds) =>
        WaitPrefix + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only displays the time: it rereads the game manager's timer each second instead of counting
    /// itself. The delay is in real time, so a changed time scale does not slow it.
    /// </summary>
    private IEnumerator WaitDisplay()
    {
        while (Wait > 0)
        {
            SetText(helpText, WaitText(Wait));
            yield return new WaitForSecondsRealtime(1f);
        }
        helpText?.gameObject.SetActive(false);
        // The window may have moved on to another product during the wait, and the video's text
        // must not appear there.
        if (isAd) adsText?.SetActive(true);
        waitDisplay = null;
    }

    public void Press()
    {
        var game = Managers.gameManager;
        if (isAd)
        {
            // The button stays visible during the countdown, so the wait is checked here too.
            if (Wait > 0 || game is null) return;
            game.DisplayVideo(0);
            Managers.popUpManager?.ClosePopUp(gameObject);
            game.AdStoreVideoTimer();
            return;
        }
        // From here the window stays locked until ResetUI runs. Hiding the buy button also
        // prevents a second press while the answer is out.
        Managers.popUpManager?.ToggleClose(false);
        closeBtn?.SetActive(false);
        buyBtn?.SetActive(false);
        loadingCircle?.SetActive(true);
        if (isBundle && bundleItem is not null)
        {
            // The pop-up is handed over with the pack's id; with no purchase manager nobody would
            // answer, so it unlocks at once.
            if (Managers.purchaseManager is { } purchases) purchases.BuyProductID(bundleItem.ItemId, this);
            else ResetUI();
        }
        else PurchaseItem();
    }

    /// <summary>Closing and the buttons come back; the spinner goes.</summary>
    public void ResetUI()
    {
        Managers.popUpManager?.ToggleClose(true);
        buyBtn?.SetActive(true);
        closeBtn?.SetActive(true);
        loadingCircle?.SetActive(false);
    }

    public void Close() => Managers.popUpManager?.ClosePopUp(gameObject);

    private void PurchaseItem()
    {
        if (item is null || cItem is null || backend is null)
        {
            ResetUI();
            return;
        }
        var bought = item;
        // Taken once, so the price sent to the server is also the amount Bought deducts.
        int p = StorePrices.GlPrice(bought);
        string storeId = Managers.dataManager?.storeData?.currentStore ?? "";
        // The key is new for each call, so a later press counts as a separate purchase and not a
        // repeat of this one.
        backend.BuyWithCurrency(bought.ItemId, StorePrices.GoldenLeaves, p, storeId,
            items => Bought(items, p),
            error =>
            {
                ResetUI();
                Managers.popUpManager?.PopPurchaseError(error.Error, gameObject);
            },
            idempotencyKey: "buy-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Applies the server's answer to the local data: a price of 1500 adds -1500 leaves, and the
    /// items join the inventory. Both happen before the inventories update and the change event, so
    /// listeners see the finished state.
    /// </summary>
    private void Bought(List<InventoryItem> items, int paid)
    {
        var player = Managers.dataManager?.playerData;
        ResetUI();
        if (player is not null)
        {
            player.AddCurrency(StorePrices.GoldenLeaves, -paid);
            player.inventory.AddRange(items);
            // The items must already be in the inventory, since the answer to this call looks for
            // the instance there.
            if (items.Count > 0) SetItemData(items[0].ItemInstanceId);
            Notifications.AddNewItems(items);
            Notifications.SaveNewItems();
            player.UpdateInventories();
            player.RaiseDataChangedEvent();
        }
        lastButton?.RefreshButton();
        onItemFlyIn?.Invoke(itemIcon?.sprite);
        Managers.popUpManager?.ClosePopUp(gameObject);
    }

    /// <summary>Asks the server to note the purchase on the item; its answer is the day it names.</summary>
    public void SetItemData(string itemInstanceId)
    {
        // The purchase stands whatever comes back; on an error the item just keeps the custom data
        // it had.
        backend?.CallCloudFunction("setPurchaseItemData", new Dictionary<string, string> { ["ItemInstanceId"] = itemInstanceId }, false,
            result =>
            {
                var player = Managers.dataManager?.playerData;
                if (player is null) return;
                string date = ReadText(result);
                // Matches the instance, not the item id, because a player may own several of one
                // item. The custom data is replaced whole.
                foreach (var owned in player.inventory)
                    if (owned.ItemInstanceId == itemInstanceId)
                        owned.CustomData = new Dictionary<string, string> { ["Date"] = date, ["Achievement"] = "-", ["GameEvent"] = "Store Purchase" };
                player.UpdateInventories();
            },
            _ => { });
    }

    /// <summary>
    /// A JSON string loses its quotes ("Monday" in quotes gives Monday), other JSON such as 12
    /// keeps its raw text, and text that is not JSON comes back unchanged.
    /// </summary>
    private static string ReadText(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.String ? doc.RootElement.GetString()! : doc.RootElement.GetRawText();
        }
        catch (System.Text.Json.JsonException)
        {
            return json;
        }
    }

    private void ShowIcon(string? sprite)
    {
        if (itemIcon is null) return;
        itemIcon.gameObject.SetActive(true);
        itemIcon.sprite = sprite;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
