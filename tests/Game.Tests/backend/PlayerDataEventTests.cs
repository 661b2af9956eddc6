/*
 * Tests how PlayerData keeps two records of an event in step: the listed GameEvent objects in the
 * context and the player's stored progress entries. SetGameEventsProgress merges the stored
 * entries into the listed events, rebuilds the entries to match them and notes claimable prizes in
 * Notifications. The remaining methods change one side at a time: those named for progress objects
 * edit the stored entries, the others edit the listed events. An event is recognised by its code
 * and version, not by object identity.
 */
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Tests.News;

namespace SprigoRecycle.Game.Tests.Backend;

/// <summary>The event bookkeeping notes claimable prizes in the registry, so it runs over the registry fixture.</summary>
public class PlayerDataEventTests : NotificationsTestBase
{
    private readonly BuiltInPlayerDataContext context = new();
    private readonly PlayerData player;

    public PlayerDataEventTests()
    {
        player = new PlayerData { Context = context };
        player.Initialize();
    }

    private static GameEvent Event(string type, string code, string version = "1") =>
        new() { type = type, code = code, version = version, startTime = "01/01/2027 00:00:00", endTime = "31/01/2027 23:59:59", active = true };

    /// <summary>
    /// Leaves type unset, so a type found on an entry later was filled in by the code under test.
    /// </summary>
    private static GameEventProgress Progress(string code, int stage, bool claimed = false, int attempts = 0, string version = "1") =>
        new() { code = code, version = version, stage = stage, claimed = claimed, attempts = attempts };

    /// <summary>
    /// The context and the source get separate lists over the same event objects, so a change to an
    /// event shows through both. Call it before SetGameEventsProgress, which works on the listed
    /// events.
    /// </summary>
    private void SetEvents(params GameEvent[] events)
    {
        context.gameEvents = new GameEvents { gameEvents = events.ToList() };
        source.events = events.ToList();
    }

    [Fact]
    public void Without_stored_progress_every_event_is_not_joined_and_gets_one_entry()
    {
        var lb = Event("Leaderboard", "LB");
        lb.stage = 3; lb.attempts = 2; lb.prizeClaimed = true; // left from an earlier merge
        SetEvents(lb, Event("Sequential", "SQ"));
        player.gameEventsProgress = new GameEventsProgress();

        // With no entry to match, the merge must overwrite the old stage 3, 2 attempts and claimed
        // prize with the not-joined values: stage −1, 0 attempts, unclaimed.
        player.SetGameEventsProgress();

        Assert.All(context.gameEvents!.gameEvents, e => Assert.Equal((-1, false, 0), (e.stage, e.prizeClaimed, e.attempts)));
        Assert.Equal(new[] { ("LB", -1), ("SQ", -1) }, player.gameEventsProgress.gameEventProgress.Select(p => (p.code, p.stage)));
        Assert.Empty(Notifications.eventPrizes);
    }

    [Fact]
    public void Stored_progress_is_matched_by_code_and_version_and_entries_of_gone_events_are_dropped()
    {
        SetEvents(Event("Leaderboard", "LB", "2"), Event("Sequential", "SQ"));
        // The listed LB has version 2, so the version 1 entry with stage 4 is passed over and the
        // last entry is used. GONE matches no event.
        player.gameEventsProgress = new GameEventsProgress
        {
            gameEventProgress = { Progress("GONE", 1), Progress("LB", 4, version: "1"), Progress("SQ", 2, attempts: 3), Progress("LB", 0, true, 1, version: "2") },
        };

        player.SetGameEventsProgress();

        var lb = context.gameEvents!.gameEvents[0];
        Assert.Equal((0, true, 1), (lb.stage, lb.prizeClaimed, lb.attempts));
        // The rebuilt entries follow the order of the events, not of the stored entries, and take
        // their type from the event.
        Assert.Equal(
            new[] { ("Leaderboard", "LB", "2", 0, true, 1), ("Sequential", "SQ", "1", 2, false, 3) },
            player.gameEventsProgress.gameEventProgress.Select(p => (p.type, p.code, p.version, p.stage, p.claimed, p.attempts)));
    }

    /// <summary>
    /// An unclaimed prize is noted from stage 0 for a Leaderboard event but only from stage 1 for a
    /// Sequential one; stage −1 means not joined.
    /// </summary>
    [Theory]
    [InlineData("Leaderboard", 0, false, true)]
    [InlineData("Sequential", 0, false, false)]
    [InlineData("Sequential", 1, false, true)]
    [InlineData("Leaderboard", 2, true, false)]
    [InlineData("Leaderboard", -1, false, false)]
    public void A_joined_event_whose_prize_may_still_be_claimed_is_noted_as_a_prize(string type, int stage, bool claimed, bool noted)
    {
        SetEvents(Event(type, "EV"));
        player.gameEventsProgress = new GameEventsProgress { gameEventProgress = { Progress("EV", stage, claimed) } };

        player.SetGameEventsProgress();

        // The registry key is the code followed by the version, here "EV" and "1".
        Assert.Equal(noted, Notifications.eventPrizes.Any(p => p.key == "EV1"));
    }

    [Fact]
    public void The_progress_objects_change_the_first_matching_entry_in_place()
    {
        var lb = Event("Leaderboard", "LB");
        SetEvents(lb);
        player.gameEventsProgress = new GameEventsProgress { gameEventProgress = { Progress("LB", -1, attempts: 7) } };
        player.SetGameEventsProgress();
        // Taken after the merge, so the checks below watch the object that the progress list now
        // holds.
        var entry = player.gameEventsProgress.gameEventProgress[0];

        // With 7 attempts stored and 2 set on the event, the entry becomes 3, not 8.
        lb.attempts = 2;
        Assert.Same(player.gameEventsProgress, player.GetProgressObjAddedAttempt(lb));
        Assert.Equal(3, entry.attempts); // the event's attempts + 1, whatever the entry held

        player.GetProgressObjRegistered(lb);
        Assert.Equal((0, "Leaderboard"), (entry.stage, entry.type));
        player.GetProgressObjWithClaimedPrize(lb);
        Assert.True(entry.claimed);
        player.GetProgressObjResetAttempts(lb);
        Assert.Equal(0, entry.attempts);

        // This method has no event parameter: it works on context.currentGameEvent, which must be
        // set first. The entry goes from stage 0, set by the registration above, to 1.
        context.currentGameEvent = lb;
        player.GetGameEventProgressObjWithAddedStage();
        Assert.Equal(1, entry.stage);

        // The same code with version 9 matches no entry. The calls must neither throw nor add an
        // entry, which comparing the whole JSON shows.
        var stranger = Event("Leaderboard", "LB", "9");
        var before = player.gameEventsProgress.ToJson();
        player.GetProgressObjAddedAttempt(stranger);
        context.currentGameEvent = stranger;
        player.GetGameEventProgressObjWithAddedStage();
        Assert.Equal(before, player.gameEventsProgress.ToJson());
    }

    [Fact]
    public void Listed_events_change_and_copies_are_returned_while_an_unlisted_event_comes_back_unchanged()
    {
        var sq = Event("Sequential", "SQ");
        var twin = Event("Sequential", "SQ"); // the same event in another object
        SetEvents(sq, twin);

        // The argument is a third object with the same code and version; registering moves every
        // listed match to stage 0, so both twins change.
        player.RegisterOnGameEvent(Event("Sequential", "SQ"));
        Assert.Equal((0, 0), (sq.stage, twin.stage));

        var copy = player.AddStageToSequentialGameEvent(Event("Sequential", "SQ"));
        Assert.Equal((1, 0), (sq.stage, twin.stage)); // only the first match
        Assert.NotSame(sq, copy);
        Assert.Equal(1, copy.stage);
        // The returned event is detached: writing to it does not reach the listed one.
        copy.stage = 9;
        Assert.Equal(1, sq.stage);

        Assert.Equal(1, player.AddAttemptToGameEvent(sq).attempts);
        Assert.Equal(0, player.ResetAttemptsToGameEvent(sq).attempts);
        // Claiming marks both twins, unlike adding a stage, which stops at the first match.
        player.SetClaimedPrize(sq);
        Assert.True(sq.prizeClaimed && twin.prizeClaimed);

        // With no listed match the argument itself is returned instead of a copy, and its stage
        // stays at −1.
        var unlisted = Event("Sequential", "OTHER");
        Assert.Same(unlisted, player.AddStageToSequentialGameEvent(unlisted));
        Assert.Equal(-1, unlisted.stage);
    }
}
