/*
 * Checks when an event's prize starts to count as a notification and when it stops. A prize is
 * listed by AddNewPrize with its flag off until the server time reaches the event's end;
 * LoadNewPrizes compares the times again and drops prizes whose event is gone. The tests move
 * source.now and edit source.events between calls, then read the list, the count and the number of
 * refreshes. Prizes live in memory only and no file is written for them.
 */
using SprigoRecycle.Game.News;
using static SprigoRecycle.Game.Tests.News.TestSource;

namespace SprigoRecycle.Game.Tests.News;

public class PrizeNotificationTests : NotificationsTestBase
{
    [Fact]
    public void A_prize_counts_once_the_server_time_reaches_the_events_end()
    {
        source.events.Add(Event("Rush", endTime: "10/01/2027 23:59:59"));
        // The time is 5 January and the event ends on the 10th, so the prize is listed but neither
        // counted nor announced.
        Notifications.AddNewPrize(Event("Rush"));
        Assert.Equal([("Rush1", false)], Entries(Notifications.eventPrizes));
        Assert.Equal(0, Notifications.newEventPrizes);
        Assert.Equal(0, Raised("prizes"));

        source.now = new DateTime(2027, 1, 10, 23, 59, 58);
        Notifications.LoadNewPrizes();
        Assert.Equal(0, Notifications.newEventPrizes);

        // The end itself is included: at 23:59:58 the count was 0, and at 23:59:59 it becomes 1.
        source.now = new DateTime(2027, 1, 10, 23, 59, 59);
        Notifications.LoadNewPrizes();
        Assert.Equal([("Rush1", true)], Entries(Notifications.eventPrizes));
        Assert.Equal(1, Notifications.newEventPrizes);
        // One refresh for each of the two loads, even though the first changed no flag.
        Assert.Equal(2, Raised("prizes"));
        Assert.False(File.Exists(FilePath("eventPrizes.erd")));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Adding_a_prize_already_listed_changes_nothing_and_compares_nothing()
    {
        source.events.Add(Event("Rush"));
        Notifications.AddNewPrize(Event("Rush"));
        // The event is now over, so if the second add compared the times again the count would
        // become 1.
        source.now = new DateTime(2027, 2, 1);

        Notifications.AddNewPrize(Event("Rush"));

        Assert.Single(Notifications.eventPrizes);
        Assert.Equal(0, Notifications.newEventPrizes);
    }

    [Fact]
    public void Prizes_of_events_gone_from_the_server_are_dropped_at_load()
    {
        source.events.AddRange([Event("Rush"), Event("Beach")]);
        Notifications.AddNewPrize(Event("Rush"));
        Notifications.AddNewPrize(Event("Beach"));
        // Takes out Rush, the first event added, while its prize is still listed.
        source.events.RemoveAt(0);
        source.now = new DateTime(2027, 2, 1);

        Notifications.LoadNewPrizes();

        Assert.Equal([("Beach1", true)], Entries(Notifications.eventPrizes));
        Assert.Equal(1, Notifications.newEventPrizes);
    }

    [Fact]
    public void Removing_a_granted_prize_is_counted_before_subscribers_hear_of_it()
    {
        source.events.AddRange([Event("Rush"), Event("Beach", endTime: "20/01/2027 00:00:00")]);
        // Lies between the two ends, 10 and 20 January, so only the prize of Rush is counted.
        source.now = new DateTime(2027, 1, 15);
        Notifications.AddNewPrize(Event("Rush"));
        Notifications.AddNewPrize(Event("Beach"));
        Assert.Equal(1, Notifications.newEventPrizes);
        var seen = new List<int>();
        // Reads the count inside the handler, which shows whether it was updated before the
        // refresh was raised.
        Notifications.refreshPrizeNotifications += () => seen.Add(Notifications.newEventPrizes);

        // Beach hasn't ended, so it wasn't counted: the count stays 1, never 0.
        Notifications.RemovePrizeNotification(Event("Beach"));
        // The second removal finds nothing and raises nothing, so three calls leave two entries in
        // seen.
        Notifications.RemovePrizeNotification(Event("Beach"));
        Notifications.RemovePrizeNotification(Event("Rush"));

        Assert.Equal([1, 0], seen);
        Assert.Empty(Notifications.eventPrizes);
    }

    [Fact]
    public void An_end_time_that_cant_be_read_is_logged_and_not_counted()
    {
        // The month has one digit and the seconds are missing. The clock stands years later, so a
        // lenient reading would count the prize.
        source.events.Add(Event("Rush", endTime: "10/1/2027 23:59"));
        source.now = new DateTime(2030, 1, 1);

        Notifications.AddNewPrize(Event("Rush"));

        Assert.Equal(0, Notifications.newEventPrizes);
        Assert.False(Notifications.eventPrizes[0].flag);
        Assert.Contains(log, line => line.Contains("Rush"));
    }

    [Fact]
    public void Prizes_live_in_memory_across_scene_starts()
    {
        source.events.Add(Event("Rush"));
        source.now = new DateTime(2027, 2, 1);
        Notifications.AddNewPrize(Event("Rush"));

        Notifications.LoadAtMainSceneStart();
        Notifications.LoadAtMainSceneStart();

        // Loading twice recounts the same prize and doesn't add to the earlier count.
        Assert.Equal(1, Notifications.newEventPrizes);
        Assert.Equal(2, Raised("prizes"));
        Assert.Equal(2, Raised("quiz"));
    }
}
