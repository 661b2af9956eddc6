/*
 * Checks how JSON text from the backend becomes typed records, and which texts are refused. Each
 * TryParse returns a flag, the record and an error message; the tests expect a refusal to leave no
 * usable record and a message that helps find the bad entry. Missing or null fields are tolerated
 * and become empty values, whereas a wrong JSON shape or an unreadable date fails the record as a
 * whole. Fields that belong to the player or to the running client are kept out of what the server
 * text can set.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Backend.Records;

public class RecordParsingTests
{
    /// <summary>
    /// The text is a bare JSON array, while the record is an object holding a list. TryParse
    /// bridges the two, so callers go through questsSets or gameEvents and never handle the array
    /// itself.
    /// </summary>
    [Fact]
    public void Title_data_arrays_are_read_inside_their_wrappers()
    {
        Assert.True(ExtraData.TryParse("""[{"key":"GameVersion","value":"1176"}]""", out var extra, out _));
        Assert.Equal("1176", extra.GetValue("GameVersion"));

        Assert.True(StatsVersions.TryParse("""[{"name":"Score","version":"3"}]""", out var stats, out _));
        Assert.Equal("3", stats.GetVersion("Score"));

        Assert.True(Quests.TryParse("""[{"day":"05/01/2027","quests":[{"questId":1,"goalValue":30}]}]""", out var quests, out _));
        Assert.Equal(30, Assert.Single(Assert.Single(quests.questsSets).quests).goalValue);

        Assert.True(GameEvents.TryParse("""[{"code":"Rush","version":"2","startTime":"01/01/2027 00:00:00","endTime":"10/01/2027 23:59:59"}]""", out var events, out _));
        Assert.Equal("Rush", Assert.Single(events.gameEvents).code);
    }

    /// <summary>
    /// An unknown key is skipped together with its nested value, so newer data doesn't break the
    /// client. Absent texts become "", numbers 0, flags false and lists empty; even "{}" is a valid
    /// store record.
    /// </summary>
    [Fact]
    public void Absent_keys_leave_empty_values_and_unknown_keys_are_ignored()
    {
        Assert.True(Quiz.TryParse("""{"startDate":"20/12/2026","endDate":"31/01/2027","surprise":[1,2,{"x":3}]}""", out var quiz, out var error), error);
        Assert.Equal("", quiz.prizeType);
        Assert.Equal("", quiz.prizeClaimed);
        Assert.Equal(0, quiz.version);
        Assert.Empty(quiz.questions);

        Assert.True(StoreCustomData.TryParse("{}", out var store, out _));
        Assert.Equal("", store.specialOfferId);
        Assert.False(store.offerActive);
    }

    [Fact]
    public void Keys_match_the_field_names_with_their_letter_case()
    {
        Assert.True(QuizProgress.TryParse("""{"currentProgress":"Completed","LastVersionPlayed":4,"lastVersionPlayed":2}""", out var progress, out _));
        Assert.Equal(2, progress.lastVersionPlayed);

        Assert.True(Quiz.TryParse("""{"startDate":"20/12/2026","endDate":"31/01/2027","questions":[{"question":"Q?","a":"A","correctAnswer":"a"}]}""", out var quiz, out _));
        Assert.Equal("Q?", Assert.Single(quiz.questions).question);
    }

    /// <summary>
    /// A null element is dropped from the array, which is why a single event remains from two
    /// entries. A null text or list inside an element is replaced by an empty one, so code that
    /// reads the record needs no null checks for these fields.
    /// </summary>
    [Fact]
    public void Explicit_nulls_read_as_empty_text_and_lists()
    {
        Assert.True(GameEvents.TryParse(
            """[null,{"code":null,"version":"1","medals":null,"startTime":"01/01/2027 00:00:00","endTime":"02/01/2027 00:00:00"}]""",
            out var events, out var error), error);
        var gameEvent = Assert.Single(events.gameEvents);
        Assert.Equal("", gameEvent.code);
        Assert.NotNull(gameEvent.medals);
        Assert.Empty(gameEvent.medals);

        Assert.True(ExtraData.TryParse("""[null,{"key":"A","value":null}]""", out var extra, out _));
        Assert.Equal("", extra.GetValue("A"));
    }

    /// <summary>
    /// The cases are no text, an object where an array is expected, an element that isn't an
    /// object, cut-off JSON, an entry without its array, and a number where text is required. The
    /// number 1176 isn't converted to "1176".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("{")]
    [InlineData("""{"key":"GameVersion"}""")]
    [InlineData("""[{"key":"GameVersion","value":1176}]""")]
    public void A_broken_title_value_fails_with_a_message(string value)
    {
        Assert.False(ExtraData.TryParse(value, out var record, out var error));
        Assert.Null(record);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// A day must be exactly dd/MM/yyyy and exist in the calendar: 31 February, missing leading
    /// zeros, a two-digit year, another order, an added time and a leading space are each refused.
    /// </summary>
    [Theory]
    [InlineData("31/02/2027")]
    [InlineData("1/2/2027")]
    [InlineData("01/02/27")]
    [InlineData("2027-02-01")]
    [InlineData("01/02/2027 00:00:00")]
    [InlineData(" 01/02/2027")]
    [InlineData("")]
    public void A_quest_set_with_a_malformed_day_fails_the_record(string day)
    {
        // The first set is valid, so the failure comes from the second. The message counts sets
        // from one, and the good set isn't returned on its own.
        var value = "[{\"day\":\"05/01/2027\"},{\"day\":\"" + day + "\"}]";
        Assert.False(Quests.TryParse(value, out var record, out var error));
        Assert.Null(record);
        Assert.Contains("quest set 2", error);
    }

    /// <summary>
    /// Event times need both date and time, with hours up to 23, so 24:00:00 is refused. In the
    /// third case the event's own times are valid and only the prize step's endTime is malformed,
    /// which still fails the record.
    /// </summary>
    [Theory]
    [InlineData("01/01/2027 00:00:00", "10/01/2027 24:00:00", null)]
    [InlineData("01/01/2027", "10/01/2027 23:59:59", null)]
    [InlineData("01/01/2027 00:00:00", "10/01/2027 23:59:59", "1/1/2027 00:00:00")]
    public void An_event_with_a_malformed_time_fails_the_record(string start, string end, string? stepEnd)
    {
        // Without a stepEnd the medals array stays empty, so the event's own times are what is
        // tested.
        var step = stepEnd is null ? "" : "{\"id\":\"MedalGold\",\"endTime\":\"" + stepEnd + "\"}";
        var value = $"[{{\"code\":\"Rush\",\"startTime\":\"{start}\",\"endTime\":\"{end}\",\"medals\":[{step}]}}]";
        Assert.False(GameEvents.TryParse(value, out _, out var error));
        // The message carries the event's code, which lets a maintainer find the entry in the
        // title data.
        Assert.Contains("Rush", error);
    }

    /// <summary>
    /// Stage, claim and attempts describe one player, so values in the shared title data are
    /// ignored: stage stays at its starting value of -1 although the text says 4. A prize step may
    /// leave out its endTime; it is then null, not empty text.
    /// </summary>
    [Fact]
    public void Event_progress_fields_are_never_taken_from_the_title_data()
    {
        Assert.True(GameEvents.TryParse(
            """[{"code":"Rush","stage":4,"prizeClaimed":true,"attempts":7,"startTime":"01/01/2027 00:00:00","endTime":"02/01/2027 00:00:00","medals":[{"id":"M"}]}]""",
            out var events, out _));
        var gameEvent = Assert.Single(events.gameEvents);
        Assert.Equal(-1, gameEvent.stage);
        Assert.False(gameEvent.prizeClaimed);
        Assert.Equal(0, gameEvent.attempts);
        Assert.Null(Assert.Single(gameEvent.medals).endTime);
    }

    /// <summary>
    /// The field holds either the word "Completed", in that letter case, or a strict dd/MM/yyyy
    /// day. Empty text is neither and fails the record.
    /// </summary>
    [Theory]
    [InlineData("Completed", true)]
    [InlineData("05/01/2027", true)]
    [InlineData("completed", false)]
    [InlineData("5/1/2027", false)]
    [InlineData("", false)]
    public void Quiz_progress_is_completed_or_a_day(string currentProgress, bool valid)
    {
        Assert.Equal(valid, QuizProgress.TryParse("{\"currentProgress\":\"" + currentProgress + "\",\"lastVersionPlayed\":1}", out _, out _));
    }

    /// <summary>
    /// An empty setId is accepted here, unlike the day of a quest set in the title data. When it
    /// isn't empty, it must be a real day in strict form.
    /// </summary>
    [Theory]
    [InlineData("""{"setId":"","quests":[]}""", true)]
    [InlineData("""{"setId":"05/01/2027","claimed":true,"quests":[{"questId":1,"progress":3}],"prizeType":"GL"}""", true)]
    [InlineData("""{"setId":"5/1/2027"}""", false)]
    [InlineData("""{"setId":"32/01/2027"}""", false)]
    public void Stored_quest_progress_needs_a_readable_day(string value, bool valid)
    {
        Assert.Equal(valid, QuestsSetProgress.TryParse(value, out _, out _));
    }

    /// <summary>
    /// The JSON is compared as a whole string, so renaming or reordering a field breaks this test,
    /// and a rename would also make progress that is already stored unreadable. Default values are
    /// written out too, as "claimed":false and "prizeType":"" show.
    /// </summary>
    [Fact]
    public void Progress_records_round_trip_with_their_field_names()
    {
        var progress = new GameEventsProgress
        {
            gameEventProgress = { new GameEventProgress { type = "Sequential", code = "Beach", version = "2", stage = 1, claimed = true, attempts = 3 } },
        };
        var json = progress.ToJson();
        Assert.Equal("""{"gameEventProgress":[{"type":"Sequential","code":"Beach","version":"2","stage":1,"claimed":true,"attempts":3}]}""", json);
        Assert.True(GameEventsProgress.TryParse(json, out var back, out _));
        Assert.Equal(3, Assert.Single(back.gameEventProgress).attempts);

        var quests = new QuestsSetProgress { setId = "05/01/2027", quests = { new QuestsSetProgress.Quest { questId = 2, progress = 9 } } };
        Assert.Equal("""{"setId":"05/01/2027","claimed":false,"quests":[{"questId":2,"progress":9}],"prizeType":""}""", quests.ToJson());
    }

    /// <summary>
    /// Catalogue entries keep the backend's capitalised names. CustomData arrives as a JSON object
    /// but is kept as its raw text, to be parsed later by whoever needs it. The bundles and
    /// timeInit in the text must be ignored, since the client works them out itself with
    /// FillBundleList and SetArrival.
    /// </summary>
    [Fact]
    public void Server_data_reads_the_catalogue_in_its_wire_form()
    {
        const string result = """
            {"serverDateTime":1798761600.5,"allItems":[
              {"ItemId":"AvatarFish","ItemClass":"Avatar","DisplayName":"Fish","VirtualCurrencyPrices":{"GL":300},"CustomData":{"rarity":"rare"}},
              {"ItemId":"PackSmall","ItemClass":"Bundle","DisplayName":"Small pack","Bundle":{"BundledVirtualCurrencies":{"GL":500},"BundledItems":[]}}],
             "bundles":[{"ItemId":"Smuggled"}],"timeInit":99}
            """;
        Assert.True(ServerData.TryParse(result, out var data, out var error), error);
        Assert.Equal(2, data.allItems.Count);
        Assert.Equal(300, data.allItems[0].VirtualCurrencyPrices["GL"]);
        Assert.Equal("""{"rarity":"rare"}""", data.allItems[0].CustomData);
        Assert.Equal(500, data.allItems[1].Bundle!.BundledVirtualCurrencies["GL"]);
        Assert.Empty(data.bundles);
        Assert.Equal(0f, data.timeInit);
    }

    /// <summary>
    /// The time must be a JSON number that can be turned into a date: -1 lies before the epoch,
    /// 1e300 is beyond the range of DateTime, and a quoted number is text. In the last case the
    /// time is good and the catalogue, an object instead of an array, causes the failure.
    /// </summary>
    [Theory]
    [InlineData("""{"serverDateTime":-1}""")]
    [InlineData("""{"serverDateTime":1e300}""")]
    [InlineData("""{"serverDateTime":"1798761600"}""")]
    [InlineData("""{"serverDateTime":1798761600,"allItems":{}}""")]
    public void Server_data_with_an_unusable_time_or_catalogue_fails(string result)
    {
        Assert.False(ServerData.TryParse(result, out _, out var error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// The wrapper's own keys are lower case while the entries inside keep the backend's
    /// capitalised names, so both styles have to be read in one text.
    /// </summary>
    [Fact]
    public void External_player_stats_read_backend_records()
    {
        Assert.True(ExternalPlayerStats.TryParse(
            """{"statistics":[{"StatisticName":"Score","Value":42,"Version":1}],"inventory":[{"ItemId":"MedalGold","ItemClass":"Medal","PurchaseDate":"2027-01-05T10:00:00Z"}]}""",
            out var stats, out var error), error);
        Assert.Equal(42, Assert.Single(stats.statistics).Value);
        Assert.Equal("Medal", Assert.Single(stats.inventory).ItemClass);
    }
}
