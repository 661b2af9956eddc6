namespace SprigoRecycle.Game.Backend;

/// <summary>
/// What the player data reads from the data manager and the game manager: the skins the game
/// ships with, the downloaded content bundle, the built-in avatar pictures, the event list and
/// the event being played.
/// </summary>
public interface IPlayerDataContext
{
    /// <summary>Every skin of the game; the first is the default skin every player owns.</summary>
    IReadOnlyList<Skin> allSkins { get; }

    /// <summary>The downloaded content bundle; null before it arrives or after it was unloaded.</summary>
    ISpriteLookup<string>? assetBundle { get; }

    /// <summary>The picture of the built-in avatar with this item id, else of the first built-in avatar.</summary>
    string? GetDefaultAvatar(string itemId);

    /// <summary>The events of the title data; null before the login read them.</summary>
    GameEvents? gameEvents { get; }

    /// <summary>The event chosen in the event pop-up.</summary>
    GameEvent? currentGameEvent { get; }
}

/// <summary>A context with the game's built-in skins and avatars and nothing downloaded.</summary>
public sealed class BuiltInPlayerDataContext : IPlayerDataContext
{
    public static readonly IReadOnlyList<Skin> BuiltInSkins = new[]
    {
        new Skin("Sprigo", Skin.DefaultId, "skin_default", "skin_default", "sprigo"),
        new Skin("Sun Hat", "SkinSunhat", "skin_SkinSunhat", "skin_SkinSunhat", "sprigo_SkinSunhat"),
        new Skin("Autumn", "SkinAutumn", "skin_SkinAutumn", "skin_SkinAutumn", "sprigo_SkinAutumn"),
        new Skin("Night", "SkinNight", "skin_SkinNight", "skin_SkinNight", "sprigo_SkinNight"),
    };

    public IReadOnlyList<Skin> allSkins { get; set; } = BuiltInSkins;
    public ISpriteLookup<string>? assetBundle { get; set; }
    public GameEvents? gameEvents { get; set; }
    public GameEvent? currentGameEvent { get; set; }

    /// <summary>Built-in avatar pictures by item id; the first entry is the fallback.</summary>
    public List<KeyValuePair<string, string>> defaultAvatars { get; } = new()
    {
        new("AvatarSprigo", "AvatarSprigo"),
        new("AvatarSmogglor", "AvatarSmogglor"),
    };

    public string? GetDefaultAvatar(string itemId)
    {
        if (defaultAvatars.Count == 0) return null;
        foreach (var pair in defaultAvatars)
            if (string.Equals(pair.Key, itemId, StringComparison.Ordinal)) return pair.Value;
        return defaultAvatars[0].Value;
    }
}
