/*
 * Tests what PlayerData derives from a player's inventory: the owned avatars, medals and skins,
 * the chosen avatar and skin, and the sprites shown for them. Initialize prepares the player and
 * UpdateInventories splits the raw inventory into the lists that the setters search. Lookups that
 * find nothing mostly fall back to the first built-in avatar or the first skin. Skins and the
 * sprite bundle come from the shared context, which a test may change after the player is made.
 * High scores and the data-changed event are covered at the end.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Backend;

/// <summary>A bundle that knows a fixed set of sprite names.</summary>
internal sealed class FakeBundle : ISpriteLookup<string>
{
    /// <summary>
    /// Names are compared ordinally, so case matters. The "bundle:" prefix on a found sprite lets a
    /// test tell it from a built-in avatar's sprite.
    /// </summary>
    private readonly HashSet<string> names;
    public FakeBundle(params string[] names) => this.names = new HashSet<string>(names, StringComparer.Ordinal);
    public string? FindSprite(string name) => names.Contains(name) ? "bundle:" + name : null;
}

public class PlayerDataTests
{
    // The data-changed listeners are the current world's.
    private readonly World world = new();
    private static readonly Skin DefaultSkin = new("Sprigo", Skin.DefaultId, "sprigo_wait");
    private static readonly Skin Autumn = new("Autumn", "SkinAutumn", "skin_autumn");
    private static readonly Skin Night = new("Night", "SkinNight", "skin_night");

    /// <summary>
    /// The order matters: the first skin is owned without any inventory item and is the fallback
    /// for a skin that cannot be applied.
    /// </summary>
    private readonly BuiltInPlayerDataContext context = new() { allSkins = new[] { DefaultSkin, Autumn, Night } };

    /// <summary>
    /// The inventory is set after Initialize, and UpdateInventories must follow, because avatars,
    /// medals and skins are derived lists that adding an item does not refresh.
    /// </summary>
    private PlayerData NewPlayer(params InventoryItem[] inventory)
    {
        var player = new PlayerData { Context = context };
        player.Initialize();
        player.inventory = inventory.ToList();
        player.UpdateInventories();
        return player;
    }

    private static InventoryItem Item(string itemClass, string id) => new() { ItemClass = itemClass, ItemId = id };

    [Fact]
    public void A_player_without_items_owns_the_two_built_in_avatars_and_the_first_skin()
    {
        var player = NewPlayer();
        Assert.Equal(new[] { "AvatarSprigo", "AvatarSmogglor" }, player.avatars.Select(a => a.ItemId));
        Assert.Equal(new[] { DefaultSkin }, player.skins);
        Assert.Empty(player.medals);
        Assert.Same(DefaultSkin, player.skin);
    }

    [Fact]
    public void Inventories_split_by_exact_item_class_in_order_and_unknown_skins_are_left_out()
    {
        // The lower-case "skin" class is not taken as a skin, so Autumn is missing below.
        // SkinUnknown has the right class but no match in allSkins.
        var player = NewPlayer(
            Item("Medal", "MedalGold"), Item("Avatar", "AvatarFish"), Item("Skin", "SkinNight"),
            Item("skin", "SkinAutumn"), Item("Skin", "SkinUnknown"), Item("Avatar", "AvatarSprigo"), Item("Medal", "MedalSilver"));

        // The built-in avatars come first and duplicates are kept, so an owned AvatarSprigo
        // appears a second time.
        Assert.Equal(new[] { "AvatarSprigo", "AvatarSmogglor", "AvatarFish", "AvatarSprigo" }, player.avatars.Select(a => a.ItemId));
        Assert.Equal(new[] { "MedalGold", "MedalSilver" }, player.medals.Select(m => m.ItemId));
        Assert.Equal(new[] { DefaultSkin, Night }, player.skins);
    }

    [Fact]
    public void DefaultItems_returns_a_copy_so_callers_cannot_change_the_built_in_list()
    {
        var player = NewPlayer();
        var copy = player.DefaultItems();
        copy.Clear();
        // The built-in list still holds its two avatars and one skin after the copy was emptied.
        Assert.Equal(3, player.defaultInventory.Count);
        Assert.Equal(("Skin", "default", "Sprigo"), (player.defaultInventory[2].ItemClass, player.defaultInventory[2].ItemId, player.defaultInventory[2].DisplayName));
    }

    [Fact]
    public void SetAvatar_picks_an_owned_avatar_keeps_the_current_one_for_an_unowned_bundle_avatar_and_defaults_otherwise()
    {
        // The bundle knows both avatars but the player owns only AvatarFish, which separates an
        // avatar that is known but not owned from one that is not known at all.
        context.assetBundle = new FakeBundle("AvatarFish", "AvatarRock");
        var player = NewPlayer(Item("Avatar", "AvatarFish"));

        player.SetAvatar("AvatarFish");
        Assert.Equal("AvatarFish", player.currentAvatar.ItemId);

        player.SetAvatar("AvatarRock"); // in the bundle, not owned
        Assert.Equal("AvatarFish", player.currentAvatar.ItemId);

        player.SetAvatar("AvatarSmogglor");
        Assert.Equal("AvatarSmogglor", player.currentAvatar.ItemId);

        player.SetAvatar("AvatarNowhere"); // neither built in nor in the bundle
        Assert.Equal("AvatarSprigo", player.currentAvatar.ItemId);

        // Moves away from the default first, so that the fallback for the empty id shows as a
        // change.
        player.SetAvatar("AvatarSmogglor");
        player.SetAvatar("");
        Assert.Equal("AvatarSprigo", player.currentAvatar.ItemId);
    }

    /// <summary>
    /// Only the player's own avatar base is stripped. The address on another host stays whole,
    /// matches no avatar and gives the default, as null does.
    /// </summary>
    [Theory]
    [InlineData("https://avatars.sprigorecycle.invalid/AvatarFish", "AvatarFish")]
    [InlineData("AvatarFish", "AvatarFish")] // no prefix: the whole text is the id
    [InlineData("https://elsewhere.example/AvatarFish", "AvatarSprigo")]
    [InlineData(null, "AvatarSprigo")]
    public void SetAvatarFromUrl_strips_the_avatar_base_and_refreshes_the_inventories_first(string? url, string expected)
    {
        context.assetBundle = new FakeBundle("AvatarFish");
        var player = NewPlayer();
        // Added without UpdateInventories, so the avatar can be chosen only if SetAvatarFromUrl
        // refreshes the lists before it searches them.
        player.inventory.Add(Item("Avatar", "AvatarFish")); // not yet in avatars
        // Starts from an avatar that no row expects, so a call that changed nothing would fail.
        player.SetAvatar("AvatarSmogglor");

        player.SetAvatarFromUrl(url);

        Assert.Equal(expected, player.currentAvatar.ItemId);
        Assert.Equal(player.GetAvatarUrl("AvatarFish"), PlayerData.fakeUrl + "AvatarFish");
    }

    [Fact]
    public void SetSkin_applies_an_owned_skin_and_gives_the_first_skin_for_one_not_owned_or_unknown()
    {
        var player = NewPlayer(Item("Skin", "SkinAutumn"));
        player.SetSkin("SkinAutumn");
        Assert.Same(Autumn, player.skin);
        player.SetSkin("SkinNight"); // known, not owned
        Assert.Same(DefaultSkin, player.skin);
        // Puts Autumn back, so the unknown id is seen to replace a skin and not merely to leave
        // the default in place.
        player.SetSkin("SkinAutumn");
        player.SetSkin("SkinUnknown");
        Assert.Same(DefaultSkin, player.skin);
    }

    [Fact]
    public void Sprites_come_from_the_bundle_else_from_the_built_in_avatar_of_that_id_else_the_first()
    {
        var player = NewPlayer();
        Assert.Equal("AvatarSmogglor", player.GetItemSprite(Item("Avatar", "AvatarSmogglor"))); // no bundle yet
        // The bundle now also holds a built-in avatar's id, which shows that the bundle is asked
        // first.
        context.assetBundle = new FakeBundle("AvatarFish", "AvatarSmogglor");
        Assert.Equal("bundle:AvatarSmogglor", player.GetItemSprite(Item("Avatar", "AvatarSmogglor")));
        Assert.Equal("AvatarSprigo", player.GetItemSprite(Item("Avatar", "AvatarGone")));
        // Ownership plays no part in sprite lookup: this player does not own AvatarFish and still
        // gets its sprite.
        Assert.Equal("bundle:AvatarFish", player.GetAvatarSpriteFromURL(PlayerData.fakeUrl + "AvatarFish"));
        Assert.Equal("AvatarSprigo", player.GetAvatarSpriteFromURL(null));
        Assert.Equal("AvatarSprigo", player.GetDefaultAvatarSprite());
    }

    [Fact]
    public void High_score_and_TWR_read_the_first_statistic_and_a_missing_score_is_added()
    {
        var player = NewPlayer();
        // A statistic that is not in the list reads as 0 and does not fail.
        Assert.Equal(0, player.GetTWR());
        player.SetHighScore(12);
        Assert.Equal(12, player.GetHighScore());
        Assert.Single(player.statistics);

        player.statistics = new List<StatValue>
        {
            new() { StatisticName = "TWR", Value = 40 }, new() { StatisticName = "Score", Value = 5 }, new() { StatisticName = "Score", Value = 9 },
        };
        // Only the first Score entry changes, from 5 to 30; the second keeps its 9 and TWR its 40.
        player.SetHighScore(30);
        Assert.Equal(new[] { 40, 30, 9 }, player.statistics.Select(s => s.Value));
        Assert.Equal(40, player.GetTWR());
    }

    [Fact]
    public void The_data_changed_event_reaches_every_subscriber_in_order_and_nothing_happens_without_any()
    {
        var player = NewPlayer();
        // Raised with no subscriber from this test: the call must simply return.
        player.RaiseDataChangedEvent();
        var calls = new List<int>();
        // Kept in variables so that the same delegates can be removed afterwards.
        Action first = () => calls.Add(1), second = () => calls.Add(2);
        PlayerData.dataChangedEvent += first;
        PlayerData.dataChangedEvent += second;
        try
        {
            player.RaiseDataChangedEvent();
        }
        finally
        {
            // Runs even when the raise throws, because the event is reached through the type and
            // not the player, so handlers left on it would outlive this player.
            PlayerData.dataChangedEvent -= first;
            PlayerData.dataChangedEvent -= second;
        }
        Assert.Equal(new[] { 1, 2 }, calls);
    }
}
