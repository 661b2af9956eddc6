using System.Numerics;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>
/// The store page, built once per main scene from what the start-up loaded: the special offer,
/// the avatars and skins of the active store for golden leaves, the golden-leaf packs for real
/// money, and the video button. Only the button that made a purchase refreshes itself after it.
/// </summary>
public class StoreManager : Component
{
    public Text? testStoreId;
    public ScrollRect? storeScroll;
    public GameObject? specialBlock;
    public GameObject? skinBlock;
    public GameObject? avatarBlock;
    public GameObject? leavesBlock;
    /// <summary>The grid of <see cref="leavesBlock"/> the pack buttons go in.</summary>
    public GameObject? leavesGrid;
    public StoreOfferButton? specialButton;
    public StoreButtonItem[] avatarButtons = Array.Empty<StoreButtonItem>();
    public StoreButtonItem[] skinButtons = Array.Empty<StoreButtonItem>();
    /// <summary>Makes one pack button under the grid it is given.</summary>
    public Func<GameObject, StoreButtonItem>? leavesButtonsTemplate;
    public AdButtonLeafs? adButton;

    public List<StoreButtonItem> leavesButtons { get; } = new();

    private bool built;

    public override void Awake() => Managers.storeManager = this;

    public override void OnDestroy()
    {
        if (Managers.storeManager == this) Managers.storeManager = null;
    }

    public override void Start()
    {
        if (built) return;
        built = true;
        SetStore();
    }

    public void SetStore()
    {
        var data = Managers.dataManager;
        var storeData = data?.storeData ?? new StoreCustomData();
        var allItems = data?.serverData?.allItems ?? new List<CatalogEntry>();
        var inventory = data?.playerData.inventory ?? new List<InventoryItem>();
        if (testStoreId is not null)
        {
            testStoreId.text = "Current store: \n" + storeData.currentStore;
            // which store is running is for the testers' eyes only
            bool tester = data?.playerData.userData is { } userData && userData.TryGetValue(Backend.RecordKeys.Tester, out var record)
                && string.Equals(record?.Value, "True", StringComparison.OrdinalIgnoreCase);
            testStoreId.gameObject.SetActive(tester);
        }

        int a = 0, s = 0;
        bool offerOwned = false, offerFound = false;
        foreach (var entry in GameManager.shopItems)
        {
            var catalogEntry = allItems.Find(c => c.ItemId == entry.ItemId);
            if (catalogEntry is null)
            {
                Log.Warn("Store entry without a catalogue entry: " + entry.ItemId);
                continue;
            }
            bool owned = inventory.Exists(i => i.ItemId == catalogEntry.ItemId);
            if (entry.ItemId == storeData.specialOfferId)
            {
                specialButton?.SetItem(entry, catalogEntry, owned);
                offerOwned = owned;
                offerFound = true;
            }
            else if (catalogEntry.ItemClass == PlayerData.AvatarClass && a < avatarButtons.Length)
            {
                avatarButtons[a++].SetItem(entry, catalogEntry, owned);
            }
            else if (catalogEntry.ItemClass == PlayerData.SkinClass && s < skinButtons.Length)
            {
                skinButtons[s++].SetItem(entry, catalogEntry, owned);
            }
        }

        if (leavesGrid is not null && leavesButtonsTemplate is not null)
            foreach (var pack in data?.serverData?.bundles ?? new List<CatalogEntry>())
            {
                // Packs sold for money only: a bundle priced in leaves belongs to the store entries.
                if (!pack.VirtualCurrencyPrices.ContainsKey(StorePrices.RealMoney)) continue;
                var button = leavesButtonsTemplate(leavesGrid);
                button.SetGL(pack);
                leavesButtons.Add(button);
            }

        if (!storeData.offerActive || offerOwned || !offerFound) specialBlock?.SetActive(false);
        DisableUnactiveButtons(a, s);
    }

    public void DisableUnactiveButtons(int a, int s)
    {
        for (int i = a; i < avatarButtons.Length; i++) avatarButtons[i].gameObject.SetActive(false);
        for (int i = s; i < skinButtons.Length; i++) skinButtons[i].gameObject.SetActive(false);
        avatarBlock?.SetActive(a > 0);
        skinBlock?.SetActive(s > 0);
    }

    /// <summary>The golden-leaf packs: where a purchase short of leaves sends the player.</summary>
    public void JumpToLeaves()
    {
        if (leavesBlock?.transform is RectTransform block) JumpToBlock(block);
    }

    /// <summary>Scrolls the page to the top of a block (bound to the block shortcuts); the content's y runs down.</summary>
    public void JumpToBlock(RectTransform page)
    {
        if (storeScroll is null) return;
        storeScroll.offset = new Vector2(storeScroll.offset.X, page.anchoredPosition.Y - page.size.Y * 0.5f);
    }
}
