/*
 * Fills the shared purchase pop-up for a store item, a bundle or the ad offer, and shows purchase
 * errors in a separate pop-up. Each method looks up the dialog's component, returns null with
 * nothing opened if it is missing, and otherwise goes through Open before setting the content. All
 * of them are closable and open without the button sound.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Store;

namespace SprigoRecycle.Game.Shell;

/// <summary>The store's dialogs: the purchase pop-up in its three modes and the purchase error.</summary>
public partial class PopUpManager
{
    public PurchasePopUp? PopPurchase(StoreEntry item, CatalogEntry cItem, StoreButton button)
    {
        var popUp = purchasePopUp?.GetComponent<PurchasePopUp>();
        if (popUp is null) return null;
        Open(popUp.gameObject, true, sound: false);
        popUp.SetProduct(item, cItem, button);
        popUp.UpdateUI();
        return popUp;
    }

    public PurchasePopUp? PopPurchase(CatalogEntry bundleItem)
    {
        var popUp = purchasePopUp?.GetComponent<PurchasePopUp>();
        if (popUp is null) return null;
        Open(popUp.gameObject, true, sound: false);
        popUp.SetProduct(bundleItem);
        popUp.UpdateUI();
        return popUp;
    }

    public PurchasePopUp? PopAdLeafs()
    {
        var popUp = purchasePopUp?.GetComponent<PurchasePopUp>();
        if (popUp is null) return null;
        // Already on screen, so only the content changes. A second Open would push a second stack
        // entry, and one close would pop just one of the two, leaving the fade layer on.
        if (popUp.gameObject.activeSelf)
        {
            popUp.SetAdUI();
            return popUp;
        }
        Open(popUp.gameObject, true, sound: false);
        popUp.SetAdUI();
        return popUp;
    }

    public PurchaseErrorPopUp? PopPurchaseError(BackendErrorCode error, GameObject? parent)
    {
        var popUp = purchaseErrorPopUp?.GetComponent<PurchaseErrorPopUp>();
        if (popUp is null) return null;
        // Opened over a purchase, this lands above it on the stack, so closing it moves the fade
        // layer back beneath the purchase.
        Open(popUp.gameObject, true, sound: false);
        popUp.SetUI(error, parent);
        return popUp;
    }
}
