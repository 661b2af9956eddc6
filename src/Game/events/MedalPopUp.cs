/*
 * Fills a small dialog about one inventory item. SetData picks the picture by falling through
 * several sources, then hands three texts to Set: fixed ones for the built-in items, otherwise
 * those stored in the item's custom data. Missing pieces become empty texts rather than errors.
 */
using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>Shows one owned item (a medal, avatar or skin) with where it came from: the achievement, the event and the day.</summary>
public class MedalPopUp : Component
{
    /// <summary>
    /// Items whose origin is described by fixed text instead of their custom data; ids are compared
    /// exactly, including case.
    /// </summary>
    public static readonly string[] BuiltInItems = { "AvatarSprigo", "AvatarSmogglor", "SkinSprigo01" };

    public Image? sprite;
    public Text? description;
    public Text? gameEvent;
    public Text? date;
    public Button? close;

    private Action? onClose;

    public override void Awake()
    {
        onClose = () => Managers.popUpManager?.ClosePopUp(gameObject);
        close?.onClick.AddListener(onClose);
    }

    public void SetData(InventoryItem item)
    {
        var data = Managers.dataManager;
        string? picture = null;
        if (item.ItemClass == "Skin")
        {
            // If several skins share the id, the last one wins. With no match picture stays null,
            // and the player data's sprite and then the default medal are tried.
            foreach (var skin in data?.allSkins ?? new List<Backend.Skin>())
                if (skin.skinId == item.ItemId) picture = skin.sprite;
        }
        picture ??= data?.playerData.GetItemSprite(item);
        if (sprite is not null) sprite.sprite = picture ?? data?.defaultMedal ?? "default_medal";

        if (Array.IndexOf(BuiltInItems, item.ItemId) >= 0)
        {
            Set("Play 'Sprigo Recycle'", "Installing The Game", "");
            return;
        }
        var custom = item.CustomData;
        // A stored "Date" is shown exactly as written. Otherwise the purchase date is formatted
        // for the device's culture, and an unset one gives an empty text.
        string when = custom is not null && custom.TryGetValue("Date", out var d) ? d
            : item.PurchaseDate == default ? "" : item.PurchaseDate.ToString(CultureInfo.CurrentCulture);
        Set(custom is not null && custom.TryGetValue("Achievement", out var a) ? a : "",
            custom is not null && custom.TryGetValue("GameEvent", out var e) ? e : "", when);
    }

    private void Set(string what, string where, string when)
    {
        if (description is not null) description.text = what;
        if (gameEvent is not null) gameEvent.text = where;
        if (date is not null) date.text = when;
    }
}
