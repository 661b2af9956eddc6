/*
 * Extends the item button for the special offer: SetUI adds the name and, once owned, swaps the
 * price block for the owned icon and enlarges the picture, while OnClick restyles the purchase
 * pop-up.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>The special offer: an item button with a golden look and a bigger picture once owned.</summary>
public class StoreOfferButton : StoreButtonItem
{
    public GameObject? ownedIcon;
    public GameObject? priceBlock;
    /// <summary>The offer's name, upper-case.</summary>
    public SprigoRecycle.Engine.UI.Text? itemName;

    public override void SetUI()
    {
        // Runs first because it places the price by the icon's position, which is moved to zero
        // below.
        base.SetUI();
        if (itemName is not null && catalogItem is not null) itemName.text = catalogItem.DisplayName.ToUpperInvariant();
        if (!owned || catalogItem is null) return;
        priceBlock?.SetActive(false);
        ownedIcon?.SetActive(true);
        if (productIcon?.rectTransform is { } icon)
        {
            icon.anchoredPosition = Vector2.Zero;
            icon.localScale += new Vector3(0.25f, 0.25f, 0f);
        }
    }

    public override void OnClick()
    {
        base.OnClick();
        // Comes after the base click, which asks the pop-up manager for the purchase this look
        // belongs to.
        if (!owned) Managers.popUpManager?.purchasePopUp?.GetComponent<PurchasePopUp>()?.SetOfferUI();
    }

    public override void RefreshButton() => base.RefreshButton();
}
