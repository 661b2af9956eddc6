/*
 * Pins down how the backend records behave once they hold data: looking up title values, choosing
 * the day's quest set, merging stored progress, filtering events, listing bundles and running the
 * server clock. Records that arrive as JSON are built through Parse, which fails the test with the
 * parser's own message if the text is refused; the others are filled in directly. TodaysSet and
 * FourEvents build fresh records on each call, because the operations under test change their
 * argument in place. Days and clock readings are derived from one fixed server time, so the
 * results don't depend on the machine's date.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Backend.Records;

public class RecordOperationTests
{
    // 05/01/2027 13:30:00 in seconds since 1970.
    private const double Jan5At1330 = 1799155800;

    /// <summary>
    /// Keys are compared with their letter case, so "bundleversion" finds its own entry. A repeated
    /// key yields the earlier value, "3" and not "4", and a missing key yields empty text rather
    /// than null.
    /// </summary>
    [Fact]
    public void GetValue_takes_the_first_exact_key_and_gives_empty_text_otherwise()
    {
        var extra = Parse<ExtraData>("""[{"key":"BundleVersion","value":"3"},{"key":"bundleversion","value":"9"},{"key":"BundleVersion","value":"4"}]""");
        Assert.Equal("3", extra.GetValue("BundleVersion"));
        Assert.Equal("9", extra.GetValue("bundleversion"));
        Assert.Equal("", extra.GetValue("GameVersion"));
    }

    /// <summary>
    /// Unlike GetValue, a missing name gives null here, so a caller can tell "no such statistic"
    /// from a version that is present.
    /// </summary>
    [Fact]
    public void GetVersion_takes_the_first_match_and_gives_none_without_one()
    {
        var stats = Parse<StatsVersions>("""[{"name":"TWR","version":"1"},{"name":"Score","version":"2"},{"name":"Score","version":"5"}]""");
        Assert.Equal("2", stats.GetVersion("Score"));
        Assert.Null(Parse<StatsVersions>("""[{"name":"TWR","version":"1"}]""").GetVersion("Score"));
    }

    [Fact]
    public void The_current_day_is_the_server_time_as_received_without_its_time_of_day()
    {
        Assert.Equal(new DateTime(2027, 1, 5), Quests.GetCurrentDay(Jan5At1330));
        // 13:30:00 plus 37799 seconds is 23:59:59, the last second of the same day. A conversion
        // to a zone ahead of the server's would push it to 6 January and fail here.
        Assert.Equal(new DateTime(2027, 1, 5), Quests.GetCurrentDay(new ServerData { serverDateTime = Jan5At1330 + 37799 }));
    }

    /// <summary>
    /// Two sets share 5 January and the earlier one in the list wins. A day without a set gives an
    /// empty set instead of null, so callers can read its prize and quests without a null check and
    /// ask IsEmpty when it matters.
    /// </summary>
    [Fact]
    public void The_days_quest_set_is_the_first_for_that_day_or_an_empty_set()
    {
        var quests = Parse<Quests>("""
            [{"day":"04/01/2027","prizeId":"yesterday"},
             {"day":"05/01/2027","prizeId":"first"},
             {"day":"05/01/2027","prizeId":"second"}]
            """);
        Assert.Equal("first", quests.GetDayQuestSet(new DateTime(2027, 1, 5)).prizeId);
        Assert.Equal("first", quests.GetDayQuestSet(new ServerData { serverDateTime = Jan5At1330 }).prizeId);

        var none = quests.GetDayQuestSet(new DateTime(2027, 1, 6));
        Assert.True(none.IsEmpty);
        Assert.Equal("", none.prizeType);
        Assert.Empty(none.quests);
    }

    /// <summary>
    /// The quests start at progress 2, 0 and 1 with the prize unclaimed. The three values differ,
    /// so a merge that went by list position instead of quest id would show up in the results.
    /// </summary>
    private static QuestsSet TodaysSet() => Parse<Quests>("""
        [{"day":"05/01/2027","prizeType":"GL","prizeId":"500","prizeClaimed":false,"quests":[
          {"questId":1,"goalValue":30,"previousProgress":2,"progress":2},
          {"questId":2,"goalValue":20,"previousProgress":0,"progress":0},
          {"questId":3,"goalValue":10,"previousProgress":1,"progress":1}]}]
        """).questsSets[0];

    /// <summary>
    /// Quest 2 is stored twice and takes 7, the earlier entry, not 15. Quest 9 has no counterpart
    /// in the set and is dropped, while quest 3 has no stored entry and keeps its 1. The stored
    /// number goes into both progress and previousProgress, so quest 1 ends at (30, 30).
    /// </summary>
    [Fact]
    public void Todays_stored_progress_is_merged_by_quest_id_with_the_first_entry_counting()
    {
        var set = TodaysSet();
        var stored = Parse<QuestsSetProgress>("""
            {"setId":"05/01/2027","claimed":true,"quests":[
              {"questId":2,"progress":7},{"questId":9,"progress":99},{"questId":2,"progress":15},{"questId":1,"progress":30}]}
            """);

        set.LoadProgress(stored, new DateTime(2027, 1, 5));

        Assert.True(set.prizeClaimed);
        Assert.Equal([(30, 30), (7, 7), (1, 1)], set.quests.Select(q => (q.progress, q.previousProgress)));
    }

    /// <summary>
    /// The stored record counts only if its setId is the current day. Otherwise neither the claim
    /// nor the quest progress is taken: quest 1 stays at 2 although 25 is stored, and yesterday's
    /// claim can't mark today's prize as claimed. An empty setId is treated as another day, not as
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("04/01/2027")]
    [InlineData("")]
    public void Progress_of_another_day_leaves_the_title_data_values(string setId)
    {
        var set = TodaysSet();
        var stored = new QuestsSetProgress { setId = setId, claimed = true, quests = { new QuestsSetProgress.Quest { questId = 1, progress = 25 } } };

        set.LoadProgress(stored, new DateTime(2027, 1, 5));

        Assert.False(set.prizeClaimed);
        Assert.Equal([2, 0, 1], set.quests.Select(q => q.progress));
    }

    /// <summary>
    /// The stored day matches the current day here, yet the claim must not stick to a set that
    /// stands for "no quests today".
    /// </summary>
    [Fact]
    public void Progress_into_the_empty_set_changes_nothing()
    {
        var empty = new Quests().GetDayQuestSet(new DateTime(2027, 1, 5));
        empty.LoadProgress(new QuestsSetProgress { setId = "05/01/2027", claimed = true }, new DateTime(2027, 1, 5));
        Assert.False(empty.prizeClaimed);
    }

    /// <summary>
    /// The record to be stored takes its setId from the set's day and its numbers from the live
    /// progress, so the 12 written just before appears for quest 2. Untouched quests are listed
    /// too, and leaving out prizeType gives empty text.
    /// </summary>
    [Fact]
    public void Current_progress_lists_every_quest_of_the_set_in_order()
    {
        var set = TodaysSet();
        set.quests[1].progress = 12;

        var progress = QuestsSetProgress.CreateCurrentProgress(set, claimed: true, prizeType: "GL");

        Assert.Equal("05/01/2027", progress.setId);
        Assert.True(progress.claimed);
        Assert.Equal("GL", progress.prizeType);
        Assert.Equal([(1, 2), (2, 12), (3, 1)], progress.quests.Select(q => (q.questId, q.progress)));
        Assert.Equal("", QuestsSetProgress.CreateCurrentProgress(set, false).prizeType);
    }

    /// <summary>
    /// One event for each combination of the active and test flags, so a filter that looks at the
    /// wrong flag keeps or drops a recognisable code.
    /// </summary>
    private static GameEvents FourEvents() => new()
    {
        gameEvents =
        {
            new GameEvent { code = "Live", active = true },
            new GameEvent { code = "Old" },
            new GameEvent { code = "Trial", test = true },
            new GameEvent { code = "LiveTrial", active = true, test = true, stage = 2 },
        },
    };

    /// <summary>
    /// Player data as the event filter reads it: a record under the key "Tester" whose text value
    /// decides whether the player is one.
    /// </summary>
    private static Dictionary<string, DataRecord> Tester(string value) => new() { ["Tester"] = new DataRecord { Value = value } };

    /// <summary>
    /// The tester value is matched without regard to case but isn't trimmed, so " True" counts as
    /// no tester. Being a tester only adds "Trial"; "LiveTrial" stays for others because it is
    /// active as well. With canPlayEvents false the list is emptied, whatever the flags say.
    /// </summary>
    [Theory]
    [InlineData("True", true, new[] { "Live", "Trial", "LiveTrial" })]
    [InlineData("tRUE", true, new[] { "Live", "Trial", "LiveTrial" })]
    [InlineData("False", true, new[] { "Live", "LiveTrial" })]
    [InlineData("yes", true, new[] { "Live", "LiveTrial" })]
    [InlineData(" True", true, new[] { "Live", "LiveTrial" })]
    [InlineData("True", false, new string[0])]
    public void Inactive_events_are_removed_and_test_events_kept_for_testers(string tester, bool canPlayEvents, string[] kept)
    {
        var events = FourEvents();
        new ServerData().RemoveInactiveGameEvents(events, canPlayEvents, Tester(tester));
        Assert.Equal(kept, events.gameEvents.Select(e => e.code));
    }

    /// <summary>
    /// The filter shortens the list without copying its events. The fourth event moves up to index
    /// 1 as the same object, so its stage and references held elsewhere remain valid. Null user
    /// data is accepted and means no tester.
    /// </summary>
    [Fact]
    public void Kept_events_are_the_same_records_with_their_progress()
    {
        var events = FourEvents();
        var liveTrial = events.gameEvents[3];
        new ServerData().RemoveInactiveGameEvents(events, canPlayEvents: true, userData: null);
        Assert.Same(liveTrial, events.gameEvents[1]);
        Assert.Equal(2, liveTrial.stage);
    }

    [Fact]
    public void A_test_event_needs_the_test_mark_and_a_tester()
    {
        var data = new ServerData();
        Assert.True(data.CheckTestEvent(new GameEvent { test = true }, Tester("true")));
        Assert.False(data.CheckTestEvent(new GameEvent { test = false }, Tester("true")));
        Assert.False(data.CheckTestEvent(new GameEvent { test = true }, new Dictionary<string, DataRecord>()));
        Assert.False(data.CheckTestEvent(new GameEvent { test = true }, null));
    }

    /// <summary>
    /// ItemClass must equal "Bundle" exactly, so the entry with "bundle" is left out.
    /// </summary>
    [Fact]
    public void Bundles_are_the_bundle_entries_in_catalogue_order()
    {
        var data = new ServerData
        {
            allItems =
            {
                new CatalogEntry { ItemId = "PackBig", ItemClass = "Bundle" },
                new CatalogEntry { ItemId = "AvatarFish", ItemClass = "Avatar" },
                new CatalogEntry { ItemId = "Lower", ItemClass = "bundle" },
                new CatalogEntry { ItemId = "PackSmall", ItemClass = "Bundle" },
            },
        };
        data.FillBundleList();
        Assert.Equal(["PackBig", "PackSmall"], data.bundles.Select(b => b.ItemId));

        // The list starts with a leftover entry to show that filling replaces the old contents
        // rather than adding to them, and that no match leaves an empty list, not null.
        var noBundles = new ServerData { allItems = { new CatalogEntry { ItemClass = "Skin" } }, bundles = { new CatalogEntry() } };
        noBundles.FillBundleList();
        Assert.NotNull(noBundles.bundles);
        Assert.Empty(noBundles.bundles);
    }

    [Fact]
    public void Current_server_time_adds_the_real_time_elapsed_since_arrival()
    {
        double clock = 12.25;
        var data = new ServerData { serverDateTime = Jan5At1330 };
        // The lambda reads the variable each time it is called, so raising clock below moves time
        // forward for the record without a new SetArrival.
        data.SetArrival(() => clock);
        Assert.Equal(12.25f, data.timeInit);
        Assert.Equal(new DateTime(2027, 1, 5, 13, 30, 0), data.CurrentServerTime());

        // The clock goes from 12.25 to 102.75; less the arrival reading that is 90.5 seconds,
        // which turns 13:30:00 into 13:31:30.5.
        clock += 90.5;
        // Elapsed time is single precision: within a millisecond of 90.5 s at this clock value.
        var expected = new DateTime(2027, 1, 5, 13, 31, 30, 500);
        Assert.InRange((data.CurrentServerTime() - expected).Duration(), TimeSpan.Zero, TimeSpan.FromMilliseconds(1));
        Assert.Equal(data.CurrentServerTime(), data.CurrentServerTime(clock));
        // The quest day keeps the time as received.
        Assert.Equal(new DateTime(2027, 1, 5), Quests.GetCurrentDay(data));
    }

    /// <summary>
    /// Stands in for a sprite bundle with strings as sprites: a known name comes back with the
    /// prefix "sprite:", which tells a bundle hit from a default, and an unknown one gives null.
    /// </summary>
    private sealed class Bundle(params string[] names) : ISpriteLookup<string>
    {
        public string? FindSprite(string name) => names.Contains(name) ? "sprite:" + name : null;
    }

    /// <summary>
    /// The default is used both when the bundle lacks the name and when there is no bundle at all.
    /// A medal looks itself up by id, so an id that is an amount, such as "500", ends at the
    /// default.
    /// </summary>
    [Fact]
    public void Sprites_come_from_the_bundle_else_the_defaults()
    {
        var bundle = new Bundle("EventRush", "MedalGold");
        Assert.Equal("sprite:EventRush", new GameEvent { icon = "EventRush" }.GetIcon(bundle, "defaultIcon"));
        Assert.Equal("defaultIcon", new GameEvent { icon = "EventGone" }.GetIcon(bundle, "defaultIcon"));
        Assert.Equal("defaultIcon", new GameEvent { icon = "EventRush" }.GetIcon<string>(null, "defaultIcon"));
        Assert.Equal("sprite:MedalGold", new Medals { id = "MedalGold" }.GetSprite(bundle, "defaultMedal"));
        Assert.Equal("defaultMedal", new Medals { id = "500" }.GetSprite(bundle, "defaultMedal"));
    }

    /// <summary>
    /// Copy must clone the medals list and its elements; a shared element would turn the original's
    /// goal into "20". IsSameEvent still holds although the stages now differ, so progress isn't
    /// part of an event's identity.
    /// </summary>
    [Fact]
    public void An_event_copy_shares_no_prize_steps()
    {
        var original = new GameEvent { code = "Rush", stage = 1, medals = { new Medals { id = "M", goal = "10" } } };
        var copy = original.Copy();
        copy.stage = 2;
        copy.medals[0].goal = "20";
        Assert.Equal(1, original.stage);
        Assert.Equal("10", original.medals[0].goal);
        Assert.True(copy.IsSameEvent(original));
    }

    /// <summary>
    /// TryParse is a static method on each record type and can't be called through T, hence the
    /// branch per type. A record type used with Parse for the first time needs its own branch, or
    /// the call throws ArgumentException.
    /// </summary>
    private static T Parse<T>(string value) where T : class
    {
        bool ok;
        object? record;
        string error;
        if (typeof(T) == typeof(ExtraData)) { ok = ExtraData.TryParse(value, out var r, out error); record = r; }
        else if (typeof(T) == typeof(StatsVersions)) { ok = StatsVersions.TryParse(value, out var r, out error); record = r; }
        else if (typeof(T) == typeof(Quests)) { ok = Quests.TryParse(value, out var r, out error); record = r; }
        else if (typeof(T) == typeof(QuestsSetProgress)) { ok = QuestsSetProgress.TryParse(value, out var r, out error); record = r; }
        else throw new ArgumentException(typeof(T).Name);
        Assert.True(ok, error);
        return (T)record!;
    }
}
