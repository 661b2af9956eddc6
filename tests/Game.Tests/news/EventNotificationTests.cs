/*
 * Checks how game events keep or lose their "new" flag across loads, openings, server changes and
 * restarts. Each test fills source.events, calls LoadEvents and RemoveEvent, and compares the list
 * in memory with the entries in the file. A flag of true means not yet opened, and newGameEvents
 * counts those. Raised tells how many refreshes were sent so far, which shows whether a call did
 * anything.
 */
using SprigoRecycle.Game.News;
using static SprigoRecycle.Game.Tests.News.TestSource;

namespace SprigoRecycle.Game.Tests.News;

public class EventNotificationTests : NotificationsTestBase
{
    [Fact]
    public void A_first_start_counts_every_event_and_news_item_as_new_and_makes_the_files()
    {
        source.events.AddRange([Event("Rush"), Event("Beach", "2")]);
        source.newsItems.AddRange([Story("n1"), Story("n2"), Story("n3")]);

        Notifications.LoadEvents();
        Notifications.LoadNews();

        Assert.Equal(2, Notifications.newGameEvents);
        Assert.Equal(3, Notifications.newNews);
        // An entry's key is the event name followed by its version, "1" unless given, so "Beach"
        // in version "2" becomes "Beach2".
        Assert.Equal([("Rush1", true), ("Beach2", true)], FileEntries(Notifications.EventsFileName));
        Assert.Equal([("n1", true), ("n2", true), ("n3", true)], FileEntries(Notifications.NewsFileName));
        Assert.Equal(1, Raised("events"));
        Assert.Equal(1, Raised("news"));
    }

    [Fact]
    public void Opening_an_event_clears_its_flag_once_and_rewrites_the_file()
    {
        source.events.AddRange([Event("Rush"), Event("Beach")]);
        Notifications.LoadEvents();

        Notifications.RemoveEvent(Event("Beach"));

        Assert.Equal(1, Notifications.newGameEvents);
        Assert.Equal([("Rush1", true), ("Beach1", false)], FileEntries(Notifications.EventsFileName));
        // One refresh from the load and one from the opening.
        Assert.Equal(2, Raised("events"));

        // An event already opened and one not in the list both leave the refresh count at 2.
        Notifications.RemoveEvent(Event("Beach"));
        Notifications.RemoveEvent(Event("Unknown"));
        Assert.Equal(2, Raised("events"));

        // After the restart the cleared flag has to come from what was stored, not from the
        // running process.
        RestartProcess();
        Notifications.LoadEvents();
        Assert.Equal(1, Notifications.newGameEvents);
        Assert.False(Notifications.events[1].flag);
    }

    [Fact]
    public void An_event_gone_from_the_server_leaves_the_list_at_the_next_count_and_the_file_at_the_next_write()
    {
        source.events.AddRange([Event("Rush"), Event("Beach")]);
        Notifications.LoadEvents();
        source.events.RemoveAt(0);

        Notifications.LoadEvents();

        Assert.Equal([("Beach1", true)], Entries(Notifications.events));
        Assert.Equal(1, Notifications.newGameEvents);
        // Dropping an entry alone doesn't write the file, so it still holds Rush1 as well.
        Assert.Equal(2, FileEntries(Notifications.EventsFileName).Count);

        // This opening writes the whole list in memory, and that is what removes Rush1 from the
        // file.
        Notifications.RemoveEvent(Event("Beach"));
        Assert.Equal([("Beach1", false)], FileEntries(Notifications.EventsFileName));
    }

    [Fact]
    public void A_new_version_or_a_new_event_counts_as_new_and_is_appended()
    {
        source.events.Add(Event("Rush"));
        Notifications.LoadEvents();
        Notifications.RemoveEvent(Event("Rush"));

        source.events.Clear();
        source.events.AddRange([Event("Rush", "2"), Event("Rush"), Event("Beach")]);
        Notifications.LoadEvents();

        // Known entries keep their place and flag, and new keys follow in server order: Rush2
        // comes after Rush1 although the server sent it first.
        Assert.Equal([("Rush1", false), ("Rush2", true), ("Beach1", true)], Entries(Notifications.events));
        Assert.Equal(2, Notifications.newGameEvents);
        Assert.Equal(Entries(Notifications.events), FileEntries(Notifications.EventsFileName));
    }

    [Fact]
    public void A_lost_events_file_does_not_make_opened_events_new_again()
    {
        source.events.AddRange([Event("Rush"), Event("Beach")]);
        Notifications.LoadEvents();
        Notifications.RemoveEvent(Event("Rush"));
        // The process isn't restarted here, so the flags survive in memory and the load writes the
        // file again from them.
        File.Delete(FilePath(Notifications.EventsFileName));

        Notifications.LoadEvents();

        Assert.Equal([("Rush1", false), ("Beach1", true)], Entries(Notifications.events));
        Assert.Equal(1, Notifications.newGameEvents);
        Assert.True(File.Exists(FilePath(Notifications.EventsFileName)));
    }
}
