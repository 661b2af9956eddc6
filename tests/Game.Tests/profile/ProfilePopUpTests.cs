/*
 * Opens the profile pop-up for the player, with an empty id, or for another player by id, and
 * checks the item pages behind its tabs. The two sides have their own pages and tab controls, and
 * profile.tabControl refers to the one in use. Tiles reads what a page holds and Visible whether
 * it is shown, so a page can be filled and hidden at once. Own items come from the player's data,
 * another player's from a cloud result that arrives some frames after SetContent.
 */
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

/// <summary>The profile pop-up of "Main": its item pages behind the tabs, own and another player's.</summary>
public class ProfilePopUpTests
{
    private static InventoryItem Item(string id, string itemClass) => new() { ItemId = id, ItemClass = itemClass, ItemInstanceId = id + "-1" };

    private static (ShellGame, ProfilePopUp) Open(string playerId = "")
    {
        var game = ShellGame.Start();
        game.PopUps.PopProfile(playerId);
        game.Frames(3);
        return (game, game.PopUps.profilePopUp!.GetComponent<ProfilePopUp>()!);
    }

    /// <summary>
    /// Only direct children count, in their order on the page. Tiles that are destroyed but still
    /// attached are left out, so a refilled page is not read together with its old tiles.
    /// </summary>
    private static List<string> Tiles(GameObject page)
    {
        var ids = new List<string>();
        for (int i = 0; i < page.childCount; i++)
            if (page.GetChild(i).GetComponent<ProfileItem>() is { isDestroyed: false } tile) ids.Add(tile.item.ItemId);
        return ids;
    }

    /// <summary>Whether the page is drawn and takes presses (the frame shows one page at a time).</summary>
    private static bool Visible(GameObject page) => page.GetComponent<CanvasGroup>() is not { alpha: 0f };

    [Fact]
    public void The_tabs_show_one_page_at_a_time_and_light_their_own_button()
    {
        var (game, profile) = Open();
        var pages = profile.ownInventory;
        Assert.Same(profile.tabControl, profile.ownMedalContainer!.GetComponentInChildren<TabControl>(includeInactive: true));
        Assert.Equal(0, profile.tabControl!.currentPage);
        Assert.True(Visible(pages.medal!));
        Assert.False(Visible(pages.skin!) || Visible(pages.avatar!));

        // Tabs out of range are clamped: 7 lands on the last page, the avatars, and -3 on the
        // first, the medals. The order makes each step change the page, so a call that did nothing
        // would fail.
        foreach (var (tab, shown) in new[] { (2, pages.avatar!), (1, pages.skin!), (7, pages.avatar!), (-3, pages.medal!) })
        {
            profile.GoToTab(tab);
            game.Frames(1);
            foreach (var page in new[] { pages.medal!, pages.skin!, pages.avatar! }) Assert.Equal(page == shown, Visible(page));
            int current = profile.tabControl.currentPage;
            // Exactly the current page's background is lit: page 1 expects false, true, false.
            // Comparing whole sequences also fixes their number at three.
            Assert.Equal(new[] { 0, 1, 2 }.Select(i => i == current), profile.tabControl.backgrounds.Select(b => b.activeSelf));
        }
    }

    [Fact]
    public void The_own_pages_list_the_default_items_first_say_when_there_is_no_medal_and_mark_new_items()
    {
        var game = ShellGame.Start();
        var player = game.Data.playerData;
        // Bundle1 has a class that none of the pages shows, so it must be missing from all three
        // lists below.
        player.inventory = [Item("AvatarBag", "Avatar"), Item("MedalGold", "Medal"), Item("Bundle1", "Bundle")];
        Notifications.AddNewItem("MedalGold", "Medal");
        game.PopUps.PopProfile("");
        game.Frames(3);
        var profile = game.PopUps.profilePopUp!.GetComponent<ProfilePopUp>()!;
        var pages = profile.ownInventory;
        Assert.Equal(["AvatarSprigo", "AvatarSmogglor", "AvatarBag"], Tiles(pages.avatar!));
        Assert.Equal(["default"], Tiles(pages.skin!));
        Assert.Equal(["MedalGold"], Tiles(pages.medal!));
        Assert.False(pages.noMedals!.activeSelf);
        var medal = pages.medal!.GetComponentInChildren<ProfileItem>()!;
        Assert.True(medal.newTag!.activeSelf && medal.highlight!.activeSelf);
        // Opening the medal counts as having seen it, which takes its new tag away.
        medal.PopUpItem();
        Assert.False(medal.newTag.activeSelf);

        // Without medals the page says so.
        game.PopUps.ClosePopUp(profile.gameObject);
        player.inventory = [];
        game.PopUps.PopProfile("");
        game.Frames(3);
        // Reopening fills the same pages again, so the MedalGold tile of the first round must be
        // gone.
        Assert.Empty(Tiles(pages.medal!));
        Assert.True(pages.noMedals.activeInHierarchy);
    }

    [Fact]
    public void Another_players_pages_have_their_own_tabs_and_fill_from_the_cloud_result()
    {
        var game = ShellGame.Start();
        game.Backend.Profiles["P7"] = new PlayerProfile { PlayerId = "P7", DisplayName = "Maple" };
        // The result has to be in place before SetContent asks for it. It carries a second
        // statistic so that the score must be picked by its name.
        game.Backend.CloudResults["getExternalProfile"] = JsonSerializer.Serialize(new
        {
            statistics = new[] { new StatValue { StatisticName = "Score", Value = 42 }, new StatValue { StatisticName = "Other", Value = 9 } },
            inventory = new[] { Item("MedalSilver", "Medal") },
        });
        game.PopUps.PopProfile("");
        game.Frames(3);
        var profile = game.PopUps.profilePopUp!.GetComponent<ProfilePopUp>()!;
        // The own side is left on tab 2, so the page 0 expected below shows that the other
        // player's tabs start at the first page and do not take over the last choice.
        profile.GoToTab(2);

        profile.SetContent("P7");
        // tabControl has to change within SetContent, before any frame, or GoToTab would go on
        // turning the hidden own pages.
        Assert.Same(profile.tabControl, profile.externalMedalContainer!.GetComponentInChildren<TabControl>(includeInactive: true));
        Assert.False(profile.externalInventory.noMedals!.activeSelf); // nothing is said before the answer
        game.Frames(4);
        Assert.Equal("MAPLE", profile.playerName!.text);
        // 42 is the value under Score; the 9 under Other must not end up here.
        Assert.Equal("42", profile.hiscoreText!.text);
        Assert.Equal("", profile.twrText!.text);
        Assert.Equal(["MedalSilver"], Tiles(profile.externalInventory.medal!));
        Assert.Equal(0, profile.tabControl!.currentPage);
        Assert.True(Visible(profile.externalInventory.medal!));
        Assert.False(profile.ownMedalContainer!.activeSelf);
        Assert.False(profile.addEmailButton!.activeSelf);
    }
}
