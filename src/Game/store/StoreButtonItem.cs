/*
 * Fills a store button in one of two ways and passes its click to the purchase pop-up. SetItem
 * stores a store entry with its catalogue entry and draws them through SetUI; SetGL stores a
 * golden-leaf pack and writes its texts directly. Which of these fields is set later decides what
 * OnClick offers. After a purchase, RefreshButton looks the item up in the inventory and draws the
 * button again.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>A button for one store entry (an avatar or skin for golden leaves) or one golden-leaf pack.</summary>
public class StoreButtonItem : StoreButton
{
    public StoreEntry? storeItem;
    public CatalogEntry? catalogItem;
    public string currencySprite = "icon_leaf_gold";
    public string? ownedPanelSprite = "ui_button_grey";
    public CatalogEntry? bundleItem;
    public bool owned;

    public void SetItem(StoreEntry _item, CatalogEntry? _cItem, bool _owned)
    {
        storeItem = _item;
        catalogItem = _cItem;
        owned = _owned;
        SetUI();
    }

    public override void SetUI()
    {
        // A button filled by SetGL has no catalogItem, so a refresh leaves its pack texts as they
        // are.
        if (catalogItem is null) return;
        if (productIcon is not null) productIcon.sprite = ItemSprite(catalogItem);
        if (currencyIcon is not null) currencyIcon.sprite = currencySprite;
        amount?.gameObject.SetActive(false);
        // A missing entry or missing leaf price gives 0, which Leaves writes as "FREE".
        float p = StorePrices.GlPrice(storeItem);
        if (!owned)
        {
            if (price is not null) price.text = StorePrices.Leaves(p);
            return;
        }
        if (price is not null)
        {
            price.text = "OWNED";
            // Takes only the icon's X, so "OWNED" lines up with the picture but keeps its own
            // height; the currency icon beside it is hidden below.
            if (price.rectTransform is { } rect && productIcon?.rectTransform is { } icon)
                rect.anchoredPosition = new System.Numerics.Vector2(icon.anchoredPosition.X, rect.anchoredPosition.Y);
        }
        currencyIcon?.gameObject.SetActive(false);
        if (buttonPanel is not null && ownedPanelSprite is not null) buttonPanel.sprite = ownedPanelSprite;
    }

    /// <summary>A skin's own picture, else the content bundle's picture named by the item id.</summary>
    public static string? ItemSprite(CatalogEntry item)
    {
        // Null when the skin list isn't loaded or holds no skin with this id.
        if (item.ItemClass == PlayerData.SkinClass) return SkinOf(item.ItemId)?.sprite;
        return item.ItemId;
    }

    public static Skin? SkinOf(string itemId)
    {
        var skins = Managers.dataManager?.allSkins;
        if (skins is null) return null;
        foreach (var skin in skins)
            if (skin.skinId == itemId) return skin;
        return null;
    }

    /// <summary>A pack: the leaves it holds and its price in dollars.</summary>
    public void SetGL(CatalogEntry item)
    {
        bundleItem = item;
        if (amount is not null) amount.text = StorePrices.PackLeaves(item).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (price is not null) price.text = StorePrices.Money(StorePrices.MoneyCents(item));
        if (productIcon is not null) productIcon.sprite = item.ItemId;
    }

    public override void OnClick()
    {
        var popUps = Managers.popUpManager;
        if (popUps is null) return;
        // A pack wins over a store entry and ignores owned, so it can be bought repeatedly; an
        // owned item's click does nothing.
        if (bundleItem is not null) popUps.PopPurchase(bundleItem);
        else if (storeItem is not null && catalogItem is not null && !owned) popUps.PopPurchase(storeItem, catalogItem, this);
    }

    /// <summary>After a purchase: owned once the inventory holds the item.</summary>
    public override void RefreshButton()
    {
        var inventory = Managers.dataManager?.playerData.inventory;
        if (catalogItem is not null && inventory is not null)
            foreach (var item in inventory)
                if (item.ItemId == catalogItem.ItemId) owned = true;
        SetUI();
    }
}
