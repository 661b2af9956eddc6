using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// Holder of the player data and the server records. The loading scene fills them, every load of
/// the main scene reads and updates the same objects: the data manager moves itself out of the
/// scenes (DontDestroyOnLoad), and a second one met later steps aside for the first.
/// </summary>
public class DataManager : Component, IPlayerDataContext
{
    public PlayerData playerData = new();

    public ExtraData? extraData;
    public GameEvents? gameEvents;
    public Quests? serverQuests;
    public QuestsSet? questsSet;
    public Quiz? quiz;
    public StatsVersions? statsVersions;
    public ServerData? serverData;
    public StoreCustomData? storeData;
    /// <summary>The downloaded content bundle (sprites by name); null until downloaded or after a restart.</summary>
    public ISpriteLookup<string>? assetBundle;

    /// <summary>Sprite names set in the scene.</summary>
    public string defaultIcon = "default_icon";
    public string defaultMedal = "default_medal";
    public string goldLeafIcon = "icon_leaf_gold";
    public List<DefaultAvatar> defaultAvatars = new()
    {
        new DefaultAvatar("AvatarSprigo", "AvatarSprigo", "Sprigo"),
        new DefaultAvatar("AvatarSmogglor", "AvatarSmogglor", "Smogglor"),
    };

    /// <summary>Every skin of the game; the first is the default skin every player owns.</summary>
    public List<Skin> allSkins = new(BuiltInPlayerDataContext.BuiltInSkins);

    public bool canPlayEvents;

    /// <summary>False for a duplicate that found another data manager already registered.</summary>
    public bool IsPrimary { get; private set; }

    public override void Awake()
    {
        var existing = Managers.dataManager;
        if (existing is not null && existing != this && !existing.isDestroyed)
        {
            // The records belong to the first data manager; this copy goes away.
            Log.Warn("A second data manager was created; the first one stays");
            Destroy(this);
            return;
        }
        IsPrimary = true;
        Managers.dataManager = this;
        playerData.Context = this;
        playerData.Initialize();
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (Managers.dataManager != this) return;
        Managers.dataManager = null;
        UnloadAssetBundle();
    }

    /// <summary>The sprite of the first default avatar with this exact id, else of the first one (null without any).</summary>
    public string? GetDefaultAvatar(string itemId)
    {
        if (defaultAvatars.Count == 0) return null;
        foreach (var avatar in defaultAvatars)
            if (string.Equals(avatar.itemId, itemId, StringComparison.Ordinal)) return avatar.sprite;
        return defaultAvatars[0].sprite;
    }

    IReadOnlyList<Skin> IPlayerDataContext.allSkins => allSkins;
    ISpriteLookup<string>? IPlayerDataContext.assetBundle => assetBundle;
    GameEvents? IPlayerDataContext.gameEvents => gameEvents;
    GameEvent? IPlayerDataContext.currentGameEvent => GameManager.currentGameEvent;

    /// <summary>Unloads the content bundle and everything loaded from it (a full restart downloads it again).</summary>
    public void UnloadAssetBundle()
    {
        (assetBundle as IDisposable)?.Dispose();
        assetBundle = null;
    }
}

/// <summary>An avatar the game ships with: the catalogue item id, its sprite and its name.</summary>
public sealed record DefaultAvatar(string itemId, string sprite, string name);
