/*
 * Checks the "new" marks of news and of inventory items, in memory, in their files and in the
 * counters for the menu. News is loaded from source.newsItems and marked seen all at once by
 * RemoveNews. Items are added one by one, saved with SaveNewItems and removed singly by a tap or
 * together by ReadNewItems. LoadNewItems then compares the saved entries with source.inventory and
 * counts them again by class.
 */
using SprigoRecycle.Game.News;
using static SprigoRecycle.Game.Tests.News.TestSource;

namespace SprigoRecycle.Game.Tests.News;

public class NewsAndItemNotificationTests : NotificationsTestBase
{
    [Fact]
    public void News_deleted_on_the_server_keeps_counting_while_unseen_and_new_news_is_appended()
    {
        source.newsItems.AddRange([Story("n1"), Story("n2")]);
        Notifications.LoadNews();

        source.newsItems.Clear();
        source.newsItems.AddRange([Story("n3"), Story("n2")]);
        Notifications.LoadNews();

        // n1 is gone from the server but stays, unlike an event would. n2 is already known, so
        // only n3 is appended.
        Assert.Equal([("n1", true), ("n2", true), ("n3", true)], Entries(Notifications.news));
        Assert.Equal(3, Notifications.newNews);
        Assert.Equal(Entries(Notifications.news), FileEntries(Notifications.NewsFileName));
    }

    [Fact]
    public void Reading_the_news_marks_all_seen_and_with_nothing_new_writes_nothing()
    {
        source.newsItems.AddRange([Story("n1"), Story("n2")]);
        Notifications.LoadNews();

        Notifications.RemoveNews();
        Assert.Equal(0, Notifications.newNews);
        Assert.Equal([("n1", false), ("n2", false)], FileEntries(Notifications.NewsFileName));

        // With the file deleted, any write by the second RemoveNews would show as a file that
        // exists again.
        File.Delete(FilePath(Notifications.NewsFileName));
        int refreshes = Raised("news");
        Notifications.RemoveNews();
        Assert.False(File.Exists(FilePath(Notifications.NewsFileName)));
        Assert.Equal(refreshes, Raised("news"));

        // The load finds no file, yet n1 and n2 stay seen because their flags are still in memory.
        Notifications.LoadNews();
        Assert.Equal(0, Notifications.newNews);
    }

    [Fact]
    public void The_same_item_added_twice_counts_twice_and_one_tap_removes_one()
    {
        source.inventory.Add(Item("MedalGold", "Medal"));
        Notifications.AddNewItem("MedalGold", "Medal");
        Notifications.AddNewItem("MedalGold", "Medal");
        Notifications.SaveNewItems();
        Assert.Equal(2, Notifications.newItems.Count);
        Assert.Equal(2, Notifications.newMedals);

        // The tap takes out one of the two equal entries and saves by itself: the file goes from
        // two entries to one with no call to SaveNewItems.
        Notifications.RemoveItemNotifications("MedalGold");

        Assert.Equal([("MedalGold", true)], FileEntries(Notifications.ItemsFileName));
        Assert.Equal(1, Notifications.newMedals);
    }

    [Fact]
    public void Tapping_an_item_that_isnt_new_changes_no_counter_but_still_saves_and_refreshes()
    {
        source.inventory.AddRange([Item("AvatarFish", "Avatar"), Item("SkinOcean", "Skin")]);
        Notifications.AddNewItems(source.inventory);
        Notifications.SaveNewItems();
        int refreshes = Raised("items");

        Notifications.RemoveItemNotifications("MedalGold");

        // MedalGold was never added, so the avatar and the skin keep their count of one each and
        // medals stay at zero.
        Assert.Equal((1, 1, 0), (Notifications.newAvatar, Notifications.newSkins, Notifications.newMedals));
        Assert.Equal(refreshes + 1, Raised("items"));
    }

    [Fact]
    public void Items_of_other_classes_are_listed_but_counted_nowhere()
    {
        // Neither class matches: "Bundle" has no counter, and "avatar" differs from "Avatar" in
        // case, so the comparison is case-sensitive.
        Notifications.AddNewItem("PackBig", "Bundle");
        Notifications.AddNewItem("AvatarFish", "avatar");
        Assert.Equal(2, Notifications.newItems.Count);
        Assert.Equal((0, 0, 0), (Notifications.newAvatar, Notifications.newSkins, Notifications.newMedals));
    }

    [Fact]
    public void Opening_the_avatar_editor_clears_everything_also_after_the_next_scene_start()
    {
        source.inventory.AddRange([Item("AvatarFish", "Avatar"), Item("MedalGold", "Medal")]);
        Notifications.AddNewItems(source.inventory);
        Notifications.SaveNewItems();

        Notifications.ReadNewItems();
        // Both items are still in the inventory, so an empty list here shows that loading doesn't
        // mark held items as new by itself.
        Notifications.LoadNewItems();

        Assert.Empty(Notifications.newItems);
        Assert.Equal((0, 0, 0), (Notifications.newAvatar, Notifications.newSkins, Notifications.newMedals));
        Assert.Empty(FileEntries(Notifications.ItemsFileName));
    }

    [Fact]
    public void Loading_drops_items_no_longer_held_and_recounts_from_the_inventory_on_every_start()
    {
        source.inventory.AddRange([Item("AvatarFish", "Avatar"), Item("SkinOcean", "Skin"), Item("MedalGold", "Medal")]);
        Notifications.AddNewItems(source.inventory);
        // A second entry for the same avatar; it must survive loading, which is why the avatar
        // count below is 2.
        Notifications.AddNewItem("AvatarFish", "Avatar");
        Notifications.SaveNewItems();
        // Takes SkinOcean out of the inventory, while the saved file still lists it.
        source.inventory.RemoveAt(1);

        // Repeated starts must give the same list and counts, so nothing may add up or be dropped
        // twice.
        for (int start = 0; start < 3; start++)
        {
            RestartProcess();
            Notifications.LoadNewItems();
            Assert.Equal([("AvatarFish", true), ("MedalGold", true), ("AvatarFish", true)], Entries(Notifications.newItems));
            Assert.Equal((2, 0, 1), (Notifications.newAvatar, Notifications.newSkins, Notifications.newMedals));
        }
        // The dropped skin has left the file too, not just the list in memory.
        Assert.Equal(Entries(Notifications.newItems), FileEntries(Notifications.ItemsFileName));
    }

    [Fact]
    public void Without_an_items_file_the_list_in_memory_is_written()
    {
        // Nothing is saved here, so LoadNewItems finds no file. The entry is kept although this
        // test puts nothing in the inventory.
        Notifications.AddNewItem("AvatarFish", "Avatar");

        Notifications.LoadNewItems();

        Assert.Equal([("AvatarFish", true)], FileEntries(Notifications.ItemsFileName));
        Assert.Equal(1, Notifications.newAvatar);
        Assert.Equal(1, Raised("items"));
    }
}
