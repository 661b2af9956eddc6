using SprigoRecycle.Engine;
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The one model of the logged-in player: identity, name, avatar and skin, statistics,
/// per-player data, inventory split by item class, balances, and quest, event and quiz
/// progress. The data manager owns it for the whole process; the login fills it, and the
/// screens that show it subscribe to <see cref="dataChangedEvent"/>.
/// </summary>
public partial class PlayerData
{
    public const string AvatarClass = "Avatar";
    public const string MedalClass = "Medal";
    public const string SkinClass = "Skin";
    public const string AvatarSprigo = "AvatarSprigo";
    public const string AvatarSmogglor = "AvatarSmogglor";
    public const string UnregisteredPlayer = "UnregisteredPlayer";

    /// <summary>
    /// The prefix of every avatar URL the game stores in the backend profile. The picture never
    /// comes from there: the URL only names the avatar, so the host is a reserved one.
    /// </summary>
    public static readonly string fakeUrl = "https://avatars.sprigorecycle.invalid/";


    public string playerId = "";
    public string displayName = "";
    public InventoryItem currentAvatar = new();
    public Skin skin = new();
    public List<StatValue> statistics = new();
    public Dictionary<string, DataRecord> userData = new();
    public List<InventoryItem> defaultInventory = new();
    public List<InventoryItem> inventory = new();
    public List<InventoryItem> avatars = new();
    public List<InventoryItem> medals = new();
    public List<Skin> skins = new();
    public Dictionary<string, int> virtualCurrency = new();
    public QuestsSetProgress questSetProgress = new();
    public GameEventsProgress gameEventsProgress = new();
    public QuizProgress quizSetProgress = new();

    /// <summary>Screens showing the player's data listen while they are enabled and leave when disabled.</summary>
    public static event Action? dataChangedEvent
    {
        add => World.CurrentState<DataChangedListeners>().listeners += value;
        remove => World.CurrentState<DataChangedListeners>().listeners -= value;
    }

    /// <summary>One world's listeners of <see cref="dataChangedEvent"/>.</summary>
    private sealed class DataChangedListeners
    {
        public Action? listeners;
    }

    private InventoryItem defaultAvatar = new();
    private IPlayerDataContext context = new BuiltInPlayerDataContext();

    /// <summary>Where the skins, the bundle, the built-in avatars and the events come from.</summary>
    public IPlayerDataContext Context
    {
        get => context;
        set => context = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The state of a player nobody has logged in as yet; the data manager sets it when it wakes.</summary>
    public void Initialize()
    {
        DefaultItems();
        playerId = "";
        displayName = "";
        currentAvatar = new InventoryItem();
        skin = FirstSkin();
        questSetProgress = new QuestsSetProgress();
        gameEventsProgress = new GameEventsProgress();
        statistics = new List<StatValue>();
        userData = new Dictionary<string, DataRecord>();
        UpdateInventories();
    }

    /// <summary>The three items every player owns; returns a copy of the list.</summary>
    public List<InventoryItem> DefaultItems()
    {
        defaultInventory = new List<InventoryItem>
        {
            new() { ItemClass = AvatarClass, ItemId = AvatarSprigo, DisplayName = "Sprigo" },
            new() { ItemClass = AvatarClass, ItemId = AvatarSmogglor, DisplayName = "Smogglor" },
            new() { ItemClass = SkinClass, ItemId = Skin.DefaultId, DisplayName = "Sprigo" },
        };
        defaultAvatar = defaultInventory[0];
        return new List<InventoryItem>(defaultInventory);
    }

    /// <summary>Rebuilds the owned avatars, medals and skins from <see cref="inventory"/>.</summary>
    public void UpdateInventories()
    {
        FillAvatarsInventory();
        FillMedalsInventory();
        FillSkinsInventory();
    }

    public void FillAvatarsInventory()
    {
        var list = new List<InventoryItem>();
        AddOfClass(defaultInventory, AvatarClass, list);
        AddOfClass(inventory, AvatarClass, list);
        avatars = list;
    }

    public void FillMedalsInventory()
    {
        var list = new List<InventoryItem>();
        AddOfClass(inventory, MedalClass, list);
        medals = list;
    }

    public void FillSkinsInventory()
    {
        var list = new List<Skin>();
        var all = context.allSkins;
        if (all.Count > 0) list.Add(all[0]);
        foreach (var item in inventory)
        {
            if (item.ItemClass != SkinClass) continue;
            var known = FindSkin(item.ItemId);
            if (known is not null) list.Add(known);
        }
        skins = list;
    }

    // ---- Avatar and skin ----

    public void SetAvatar(string? avatarId)
    {
        bool known = !string.IsNullOrEmpty(avatarId)
            && (context.assetBundle?.FindSprite(avatarId) is not null || avatarId == AvatarSprigo || avatarId == AvatarSmogglor);
        if (!known)
        {
            currentAvatar = defaultAvatar;
            return;
        }
        foreach (var avatar in avatars)
        {
            if (avatar.ItemId == avatarId)
            {
                currentAvatar = avatar;
                return;
            }
        }
    }

    /// <summary>The avatar named by the profile's avatar URL (absent: the default avatar).</summary>
    public void SetAvatarFromUrl(string? url)
    {
        UpdateInventories();
        if (url is null)
        {
            currentAvatar = defaultAvatar;
            return;
        }
        SetAvatar(StripAvatarBase(url));
    }

    public string GetAvatarUrl(string avatarName) => fakeUrl + avatarName;

    /// <summary>The skin with this id when the player owns it, else the first skin of the game.</summary>
    public void SetSkin(string? skinId)
    {
        var found = skinId is null ? null : FindSkin(skinId);
        skin = found is not null && skins.Contains(found) ? found : FirstSkin();
    }

    /// <summary>The bundle's picture named by the item id, else the built-in avatar picture for that id.</summary>
    public string? GetItemSprite(InventoryItem item)
    {
        var sprite = string.IsNullOrEmpty(item.ItemId) ? null : context.assetBundle?.FindSprite(item.ItemId);
        return sprite ?? context.GetDefaultAvatar(item.ItemId);
    }

    public string? GetCurrentAvatarSprite() => GetItemSprite(currentAvatar);

    /// <summary>Another player's avatar picture from the avatar URL of their profile or row.</summary>
    public string? GetAvatarSpriteFromURL(string? url)
    {
        string itemId = url is null ? "" : StripAvatarBase(url);
        var sprite = url is not null && itemId.Length > 0 ? context.assetBundle?.FindSprite(itemId) : null;
        return sprite ?? context.GetDefaultAvatar(itemId);
    }

    public string? GetDefaultAvatarSprite() => context.GetDefaultAvatar("");

    // ---- Statistics and balances ----

    /// <summary>The value of the first statistic named "Score", or 0.</summary>
    public int GetHighScore() => GetStatistic("Score");

    /// <summary>The value of the first statistic named "TWR", or 0.</summary>
    public int GetTWR() => GetStatistic("TWR");

    public void SetHighScore(int score)
    {
        foreach (var stat in statistics)
        {
            if (stat.StatisticName == "Score")
            {
                stat.Value = score;
                return;
            }
        }
        statistics.Add(new StatValue { StatisticName = "Score", Value = score });
    }

    /// <summary>Adds to a balance (a local mirror of what the backend granted).</summary>
    public void AddCurrency(string code, int amount)
    {
        virtualCurrency.TryGetValue(code, out var balance);
        virtualCurrency[code] = balance + amount;
    }

    /// <summary>Tells every screen showing the player's data, in the order they subscribed.</summary>
    public void RaiseDataChangedEvent() => World.Current?.State<DataChangedListeners>().listeners?.Invoke();

    // ---- Helpers ----

    private int GetStatistic(string name)
    {
        foreach (var stat in statistics)
            if (stat.StatisticName == name) return stat.Value;
        return 0;
    }

    private static void AddOfClass(List<InventoryItem> items, string itemClass, List<InventoryItem> into)
    {
        foreach (var item in items)
            if (item.ItemClass == itemClass) into.Add(item);
    }

    private Skin? FindSkin(string skinId)
    {
        foreach (var known in context.allSkins)
            if (known.skinId == skinId) return known;
        return null;
    }

    private Skin FirstSkin()
    {
        var all = context.allSkins;
        return all.Count > 0 ? all[0] : new Skin();
    }

    private static string StripAvatarBase(string url) => fakeUrl.Length == 0 ? url : url.Replace(fakeUrl, "", StringComparison.Ordinal);
}
