/*
 * Checks the store and quest badges, each a single entry holding an id or a day and whether it was
 * seen, and the refresh events of the whole registry. Loading creates an unseen entry when there
 * is none, and the matching Read method marks the current one as seen and saves it. The tests
 * change the source between those calls to show which id or day ends up in the file.
 */
using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Tests.News;

public class StoreAndQuestNotificationTests : NotificationsTestBase
{
    [Fact]
    public void The_store_starts_unvisited_is_visited_once_and_a_restock_is_told_apart()
    {
        Notifications.LoadStoreNotification();
        Assert.Equal([("store_main", false)], FileEntries(Notifications.StoreFileName));

        Notifications.ReadStoreNotification();
        RestartProcess();
        Notifications.LoadStoreNotification();
        Assert.Equal([("store_main", true)], Entries(Notifications.newStore));
        // Load, read and load again raise one refresh each; the counts survive the restart because
        // the base class subscribes anew.
        Assert.Equal(3, Raised("store"));

        // A restocked store: the file still names the old one (the badge compares the ids) until the page is visited.
        source.storeId = "store_winter";
        Notifications.LoadStoreNotification();
        Assert.Equal([("store_main", true)], Entries(Notifications.newStore));
        Notifications.ReadStoreNotification();
        // The visit replaces the old store's entry, so the file never collects ids of past stores.
        Assert.Equal([("store_winter", true)], FileEntries(Notifications.StoreFileName));
    }

    [Fact]
    public void The_days_quests_start_unseen_and_are_marked_seen_by_the_quests_pop_up()
    {
        Notifications.LoadQuestNotification();
        Assert.Equal([("05/01/2027", false)], Entries(Notifications.newQuest));

        // The day changes after the load, so marking as seen must take the day from the source and
        // not from the loaded entry.
        source.questDay = "06/01/2027";
        Notifications.ReadQuestNotification();
        Notifications.RefreshQuestNotifications();

        Assert.Equal([("06/01/2027", true)], FileEntries(Notifications.QuestsFileName));
        // One refresh each for the load, the read and the explicit call.
        Assert.Equal(3, Raised("quests"));
    }

    [Fact]
    public void Refreshes_raised_without_subscribers_do_nothing_and_the_registry_still_does_its_work()
    {
        Notifications.ResetForTests(); // drops the counting handlers
        Notifications.Configure(folder, log.Add, source);
        source.events = [TestSource.Event("Rush"), TestSource.Event("Beach")];

        Action[] refreshes =
        [
            Notifications.RefreshEventsNotifications, Notifications.RefreshPrizeNotifications, Notifications.RefreshNewsNotifications,
            Notifications.RefreshItemNotifications, Notifications.RefreshStoreNotifications, Notifications.RefreshQuestNotifications,
            Notifications.RefreshQuizNotifications,
        ];
        foreach (var refresh in refreshes) refresh();
        Notifications.LoadAtMainSceneStart();

        Assert.Empty(raised); // the dropped handlers are gone for good
        Assert.Equal(2, Notifications.newGameEvents);
        Assert.Equal([("Rush1", true), ("Beach1", true)], FileEntries(Notifications.EventsFileName));

        // a subscriber added afterwards hears its own refresh, once
        int heard = 0;
        Notifications.refreshQuizNotifications += () => heard++;
        // All seven refreshes run again but only the quiz one reaches the handler, so heard ends
        // at 1.
        foreach (var refresh in refreshes) refresh();
        Assert.Equal(1, heard);
    }
}
