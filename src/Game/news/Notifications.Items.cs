using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.News;

public static partial class Notifications
{
    public const string AvatarClass = "Avatar";
    public const string SkinClass = "Skin";
    public const string MedalClass = "Medal";

    /// <summary>Adds 1 (<paramref name="dir"/> ≥ 0) or takes 1 from the counter of the item class; other classes count nowhere.</summary>
    public static void CompareNewItemType(string type, int dir)
    {
        int step = dir >= 0 ? 1 : -1;
        switch (type)
        {
            case AvatarClass: newAvatar += step; break;
            case SkinClass: newSkins += step; break;
            case MedalClass: newMedals += step; break;
        }
    }

    /// <summary>Marks one received item as new. Writes nothing: the caller follows with <see cref="SaveNewItems"/>.</summary>
    public static void AddNewItem(string itemId, string itemClass)
    {
        _newItems.Add(new NotificationEntry(itemId, true));
        CompareNewItemType(itemClass, 1);
    }

    /// <summary>Marks every item of a purchase as new (then <see cref="SaveNewItems"/>).</summary>
    public static void AddNewItems(IReadOnlyList<InventoryItem> items)
    {
        foreach (var item in items)
            AddNewItem(item.ItemId, item.ItemClass);
    }

    public static void SaveNewItems()
    {
        Write(ItemsFileName, _newItems);
        RefreshItemNotifications();
    }

    /// <summary>Main-scene start: reads the items file and keeps only the items the player still holds.</summary>
    public static void LoadNewItems()
    {
        if (TryLoad(ItemsFileName, _newItems))
            CheckInventory();
        SaveNewItems();
    }

    /// <summary>The player looked at one item in the profile.</summary>
    public static void RemoveItemNotifications(string itemId)
    {
        int index = IndexOf(_newItems, itemId);
        if (index >= 0)
        {
            _newItems.RemoveAt(index);
            if (FindInventoryItem(itemId) is { } item)
                CompareNewItemType(item.ItemClass, -1);
        }
        SaveNewItems();
    }

    /// <summary>The avatar and skin editor was opened: nothing is new any more.</summary>
    public static void ReadNewItems()
    {
        _newItems.Clear();
        newMedals = newAvatar = newSkins = 0;
        SaveNewItems();
    }

    /// <summary>Drops entries of items no longer held and counts the classes again from the inventory.</summary>
    private static void CheckInventory()
    {
        newMedals = newAvatar = newSkins = 0;
        for (int i = 0; i < _newItems.Count;)
        {
            if (FindInventoryItem(_newItems[i].key) is not { } item)
            {
                _newItems.RemoveAt(i);
                continue;
            }
            CompareNewItemType(item.ItemClass, 1);
            i++;
        }
    }

    private static InventoryItem? FindInventoryItem(string itemId)
    {
        foreach (var item in _source.Inventory)
        {
            if (string.Equals(item.ItemId, itemId, StringComparison.Ordinal))
                return item;
        }
        return null;
    }
}
