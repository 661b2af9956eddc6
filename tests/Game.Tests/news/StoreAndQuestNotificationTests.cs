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
        Assert.Equal(3, Raised("store"));

        // A restocked store: the file still names the old one (the badge compares the ids) until the page is visited.
        source.storeId = "store_winter";
        Notifications.LoadStoreNotification();
        Assert.Equal([("store_main", true)], Entries(Notifications.newStore));
        Notifications.ReadStoreNotification();
        Assert.Equal([("store_winter", true)], FileEntries(Notifications.StoreFileName));
    }

    [Fact]
    public void The_days_quests_start_unseen_and_are_marked_seen_by_the_quests_pop_up()
    {
        Notifications.LoadQuestNotification();
        Assert.Equal([("05/01/2027", false)], Entries(Notifications.newQuest));

        source.questDay = "06/01/2027";
        Notifications.ReadQuestNotification();
        Notifications.RefreshQuestNotifications();

        Assert.Equal([("06/01/2027", true)], FileEntries(Notifications.QuestsFileName));
        Assert.Equal(3, Raised("quests"));
    }

    [Fact]
    public void Raising_a_refresh_without_subscribers_does_nothing()
    {
        Notifications.ResetForTests();
        Notifications.RefreshQuizNotifications();
        Notifications.RefreshEventsNotifications();
        Notifications.LoadAtMainSceneStart();
        Assert.Empty(raised);
    }
}
