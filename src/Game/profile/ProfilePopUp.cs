/*
 * Fills one pop-up with either the player's own profile or another player's. SetContent chooses by
 * id: OwnFill reads local data at once, while OtherFill blanks the display and fills it from two
 * nested backend calls. Both clear their own set of pages, then have MakeTiles add the default
 * items and the owned ones, and use its medal count to show or hide the empty-page note. They also
 * point tabControl at the visible container, so GoToTab turns the pages on screen.
 */
using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// A player's profile: the own one (name, e-mail, avatar, best score, total recycled and the items
/// owned, new ones marked) or another player's, read from the backend in two steps (the public
/// profile, then "getExternalProfile" for the figures and items).
/// </summary>
public class ProfilePopUp : Component
{
    public const string NoEmail = "No e-mail address yet";

    public Text? playerName;
    public Text? email;
    public Text? twrText;
    public Text? hiscoreText;
    public Image? avatar;
    public GameObject? ownMedalContainer;
    public GameObject? externalMedalContainer;
    public ProfileInventory ownInventory = new();
    public ProfileInventory externalInventory = new();
    public Func<GameObject, ProfileItem>? profileItem;
    public GameObject? editButton;
    /// <summary>Shown in the own profile while no e-mail address is recorded: leads to the register pop-up.</summary>
    public GameObject? addEmailButton;
    public GameBackend? backend;
    /// <summary>The name's size; a long name is set smaller, down to the second size, then cut with an ellipsis.</summary>
    public int nameFontSize = 60;
    public int nameSmallestFontSize = 40;

    /// <summary>
    /// Items every profile holds, read once in Awake and put before the owned ones in both kinds of
    /// profile.
    /// </summary>
    public List<InventoryItem> defaultInventory = new();
    public PlayerData? playerData;
    /// <summary>The tab control of the pages in use: the own profile's or the other player's.</summary>
    public TabControl? tabControl;
    public bool ownProfile;
    public ExternalPlayerStats? externalStats;

    private Action? onDataChanged;

    public override void Awake() => defaultInventory = Managers.dataManager?.playerData.DefaultItems() ?? new();

    public override void OnEnable()
    {
        onDataChanged ??= OwnFill;
        PlayerData.dataChangedEvent += onDataChanged;
    }

    public override void OnDisable()
    {
        if (onDataChanged is not null) PlayerData.dataChangedEvent -= onDataChanged;
    }

    public override void Start() => playerData ??= Managers.dataManager?.playerData;

    /// <summary>
    /// A null or empty id means the player's own profile. Player data is fetched here too, because
    /// this can be called before Start.
    /// </summary>
    public void SetContent(string playerId)
    {
        playerData ??= Managers.dataManager?.playerData;
        ownProfile = string.IsNullOrEmpty(playerId);
        if (ownProfile) OwnFill();
        else OtherFill(playerId);
    }

    /// <summary>Shows one item page (medals, skins, avatars) of the profile on screen.</summary>
    public void GoToTab(int i) => tabControl?.GoToPage(i);

    /// <summary>
    /// Inactive children are searched as well, so the tab control is found even while its object is
    /// hidden.
    /// </summary>
    private static TabControl? TabsOf(GameObject? container) => container?.GetComponentInChildren<TabControl>(includeInactive: true);

    private void OwnFill()
    {
        var player = playerData ?? Managers.dataManager?.playerData;
        if (player is null) return;
        editButton?.SetActive(true);
        ownMedalContainer?.SetActive(true);
        externalMedalContainer?.SetActive(false);
        tabControl = TabsOf(ownMedalContainer);
        ShowName(player.displayName);
        if (hiscoreText is not null) hiscoreText.text = player.GetHighScore().ToString(CultureInfo.InvariantCulture);
        if (twrText is not null) twrText.text = player.GetTWR().ToString(CultureInfo.InvariantCulture);
        // An "Email" record with an empty value counts as no address: it shows the NoEmail text
        // and the button to add one.
        bool hasEmail = player.userData.TryGetValue("Email", out var e) && e.Value.Length > 0;
        if (email is not null) email.text = hasEmail ? e!.Value : NoEmail;
        addEmailButton?.SetActive(!hasEmail);
        if (avatar is not null)
        {
            // OtherFill turns the image off while it waits, so it has to be turned on again here.
            avatar.enabled = true;
            avatar.sprite = player.GetCurrentAvatarSprite();
        }
        // Without this each refresh would add a second set of tiles to the first.
        Clear(ownInventory);
        // With no medal among the defaults and two in the inventory the sum is 0 + 2, and the note
        // is hidden; it shows only at 0.
        int medals = MakeTiles(defaultInventory, ownInventory, own: true) + MakeTiles(player.inventory, ownInventory, own: true);
        ownInventory.noMedals?.SetActive(medals == 0);
    }

    private void OtherFill(string playerId)
    {
        // Blanks what the previous profile left, so its figures can't be read as this player's
        // during the wait. The e-mail line stays blank, as neither answer fills it.
        foreach (var text in new[] { playerName, email, twrText, hiscoreText })
            if (text is not null) text.text = "";
        if (avatar is not null) avatar.enabled = false;
        Clear(externalInventory);
        editButton?.SetActive(false);
        addEmailButton?.SetActive(false);
        ownMedalContainer?.SetActive(false);
        externalMedalContainer?.SetActive(true);
        tabControl = TabsOf(externalMedalContainer);
        // Nothing is said about medals until the answer says what there is.
        externalInventory.noMedals?.SetActive(false);
        if (backend is null) return;
        backend.ReadPlayerProfile(playerId, profile =>
        {
            var player = playerData ?? Managers.dataManager?.playerData;
            if (avatar is not null)
            {
                avatar.enabled = true;
                // A null or empty URL gets the default avatar.
                avatar.sprite = profile.AvatarUrl is { Length: > 0 } url ? player?.GetAvatarSpriteFromURL(url) : player?.GetDefaultAvatarSprite();
            }
            ShowName(profile.DisplayName);
            // Asked only after the public profile has arrived. If this call fails, or its answer
            // can't be parsed, the name and avatar stay and the figures remain blank.
            backend.CallCloudFunction("getExternalProfile", new Dictionary<string, string> { ["accountid"] = playerId }, false, result =>
            {
                if (!ExternalPlayerStats.TryParse(result, out var stats, out _)) return;
                externalStats = stats;
                // Statistics with other names are passed over, and one that is missing leaves its
                // text blank.
                foreach (var stat in stats.statistics)
                {
                    if (stat.StatisticName == "Score" && hiscoreText is not null) hiscoreText.text = stat.Value.ToString(CultureInfo.InvariantCulture);
                    if (stat.StatisticName == "TWR" && twrText is not null) twrText.text = stat.Value.ToString(CultureInfo.InvariantCulture);
                }
                int medals = MakeTiles(defaultInventory, externalInventory, own: false) + MakeTiles(stats.inventory, externalInventory, own: false);
                externalInventory.noMedals?.SetActive(medals == 0);
            }, _ => { });
        }, error => Managers.popUpManager?.PopConectionError("Player profile. " + error.GenerateErrorReport(), this));
    }

    private void ShowName(string? name)
    {
        if (playerName is not null) TextFit.SetCapitals(playerName, Named(name), nameFontSize, nameSmallestFontSize);
    }

    /// <summary>
    /// Uppercasing is culture-independent, so "ali" becomes "ALI" on a Turkish device too.
    /// </summary>
    private static string Named(string? name) => (string.IsNullOrEmpty(name) ? PlayerData.UnregisteredPlayer : name).ToUpperInvariant();

    private static void Clear(ProfileInventory pages)
    {
        foreach (var container in new[] { pages.medal, pages.skin, pages.avatar })
        {
            if (container is null) continue;
            // Runs backwards so that removals don't shift the indexes ahead. Only children with a
            // ProfileItem go; anything else placed in the container is kept.
            for (int i = container.childCount - 1; i >= 0; i--)
            {
                var child = container.GetChild(i);
                if (child.GetComponent<ProfileItem>() is not null) Destroy(child);
            }
        }
    }

    /// <summary>Makes the tiles of <paramref name="items"/> on their pages; answers how many were medals.</summary>
    private int MakeTiles(IReadOnlyList<InventoryItem> items, ProfileInventory pages, bool own)
    {
        if (profileItem is null) return 0;
        int medals = 0;
        var player = playerData ?? Managers.dataManager?.playerData;
        foreach (var item in items)
        {
            // The item's class picks its page. An item of another class, or one whose page isn't
            // assigned, gets no tile and isn't counted.
            GameObject? container = item.ItemClass switch
            {
                PlayerData.MedalClass => pages.medal,
                PlayerData.AvatarClass => pages.avatar,
                PlayerData.SkinClass => pages.skin,
                _ => null,
            };
            if (container is null) continue;
            if (item.ItemClass == PlayerData.MedalClass) medals++;
            // Only own items can be new; the notifications belong to this player, not to the one
            // being viewed.
            bool isNew = own && IsNew(item.ItemId);
            var tile = profileItem(container);
            tile.item = item;
            if (tile.itemImage is not null)
                tile.itemImage.sprite = item.ItemClass == PlayerData.SkinClass ? SkinSprite(item.ItemId) : player?.GetItemSprite(item);
            // Set in both cases, so the tile doesn't depend on how its template left the highlight
            // and the tag.
            tile.highlight?.SetActive(isNew);
            tile.newTag?.SetActive(isNew);
        }
        return medals;
    }

    private static string? SkinSprite(string skinId) => SkinController.GetSkin(skinId)?.sprite;

    /// <summary>
    /// An item is new while a notification with its id is still listed; opening its tile removes
    /// that notification.
    /// </summary>
    private static bool IsNew(string itemId)
    {
        foreach (var entry in Notifications.newItems) if (entry.key == itemId) return true;
        return false;
    }
}
