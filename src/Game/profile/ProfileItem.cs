using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>One item tile of a profile: its picture, and a highlight and "NEW" tag while the item is new.</summary>
public class ProfileItem : Component
{
    public Image? itemImage;
    public GameObject? highlight;
    public GameObject? newTag;
    public InventoryItem item = new();

    public void PopUpItem()
    {
        Managers.popUpManager?.PopItem(item);
        Notifications.RemoveItemNotifications(item.ItemId);
        highlight?.SetActive(false);
        newTag?.SetActive(false);
    }
}

/// <summary>The three containers of one set of profile pages, and the note of an empty medal page.</summary>
public sealed class ProfileInventory
{
    public GameObject? medal;
    public GameObject? skin;
    public GameObject? avatar;
    /// <summary>Shown on the medal page while it holds no medal (every profile has its default avatars and skin).</summary>
    public GameObject? noMedals;
}
