/*
 * Reads the seed files under the test output folder and checks them without starting a server or a
 * database. Text goes through Read, which expands relative days against today's UTC date, and Json
 * parses that expanded text. Some tests hand the result to the RecordChecks methods, others follow
 * ids from one file into another, and the rest pin exact values that have to change together with
 * the seed. The tests share only the folder path, so they can run in any order.
 */
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Tools.Operator;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>The seed a fresh database starts from must pass the same checks as operators' uploads.</summary>
public class SeedDataTests
{
    /// <summary>
    /// Resolved from the test binaries rather than the working directory, so the seed folder has to
    /// be present in the build output.
    /// </summary>
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "seed");

    /// <summary>The seed's text as a database seeded today holds it (relative days written out).</summary>
    private static string Read(string relative) =>
        SprigoRecycle.Server.Storage.SeedDates.Expand(File.ReadAllText(Path.Combine(Seed, relative)), DateOnly.FromDateTime(DateTime.UtcNow));

    /// <summary>
    /// Parses what Read returns, so days are already written out; the relative path is passed along
    /// as the name of the input.
    /// </summary>
    private static JsonElement Json(string relative) =>
        InputFiles.ParseJson(Read(relative), relative);

    [Theory]
    [InlineData("ExtraData")]
    [InlineData("GameEvents")]
    [InlineData("Quests")]
    [InlineData("StatsVersions")]
    [InlineData("Quiz")]
    public void TitleDataRecordsPassTheirChecks(string key) =>
        RecordChecks.CheckTitleData(key, Read($"titledata/{key}.json"), key);

    [Fact]
    public void ExtraDataNamesTheGameVersionAndBannedWords()
    {
        // ToDictionary throws on a repeated key, so a duplicate entry in ExtraData fails here
        // before any value is compared.
        var pairs = Json("titledata/ExtraData.json").EnumerateArray()
            .ToDictionary(p => p.GetProperty("key").GetString()!, p => p.GetProperty("value").GetString()!);
        Assert.Equal("1176", pairs["GameVersion"]);
        var banned = new System.Text.RegularExpressions.Regex(pairs["BannedWords"],
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        Assert.Matches(banned, "You IDIOT");
        Assert.DoesNotMatch(banned, "RecycleQueen");
        // The place name holds a rude word in its middle, so a pattern that matched bare
        // substrings would reject a harmless player name.
        Assert.DoesNotMatch(banned, "Scunthorpe Sam");
    }

    [Fact]
    public void EveryStoreEntryAndPrizeIsInTheCatalogue()
    {
        var catalog = Json("catalog.json");
        RecordChecks.CheckCatalog(catalog, "catalog.json");
        // The set of catalogue ids is what the store entries, event medals, quest prizes and the
        // quiz prize are looked up in below.
        var ids = catalog.EnumerateArray().Select(e => e.GetProperty("ItemId").GetString()!).ToHashSet();

        // The text becomes part of a file name on the next line, where a trailing newline would
        // point to a file that doesn't exist.
        var activeStore = InputFiles.TrimFinalNewline(Read("titledata/ActiveStore.txt"));
        var storeFile = $"stores/store_{activeStore}.json";
        var storeIds = RecordChecks.CheckStore(Json(storeFile), storeFile);
        Assert.All(storeIds, id => Assert.Contains(id, ids));

        // For a GL prize the medal id is an amount of leaves, not an item. NumberStyles.None takes
        // digits only, so "500" passes while "-5", " 5" and "1,000" fail, and the last condition
        // refuses "0".
        foreach (var gameEvent in Json("titledata/GameEvents.json").EnumerateArray())
            foreach (var medal in gameEvent.GetProperty("medals").EnumerateArray())
                if (gameEvent.GetProperty("eventPrizeType").GetString() == "GL")
                    Assert.True(int.TryParse(medal.GetProperty("id").GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int leaves) && leaves > 0);
                else
                    Assert.Contains(medal.GetProperty("id").GetString()!, ids);
        // A GL set has no catalogue item to look up, so only the other prize types are checked.
        foreach (var set in Json("titledata/Quests.json").EnumerateArray())
            if (set.GetProperty("prizeType").GetString() != "GL")
                Assert.Contains(set.GetProperty("prizeId").GetString()!, ids);
        Assert.Contains(Json("titledata/Quiz.json").GetProperty("prizeId").GetString()!, ids);
    }

    [Fact]
    public void TheFivePacksCarryTheirLeaves()
    {
        // GetProperty throws when a bundle has no GL amount, so a pack without leaves fails while
        // the dictionary is built.
        var packs = Json("catalog.json").EnumerateArray()
            .Where(e => e.GetProperty("ItemClass").GetString() == "Bundle")
            .ToDictionary(e => e.GetProperty("ItemId").GetString()!,
                e => e.GetProperty("Bundle").GetProperty("BundledVirtualCurrencies").GetProperty("GL").GetInt32());
        // Dictionaries are compared by content and not by order; a missing, extra or differently
        // sized pack fails.
        Assert.Equal(new Dictionary<string, int>
        {
            ["currency_20000_gl"] = 20000,
            ["currency_45000_gl"] = 45000,
            ["currency_90000_gl"] = 90000,
            ["currency_200000_gl"] = 200000,
            ["currency_450000_gl"] = 450000,
        }, packs);
    }

    [Fact]
    public void QuestSetsCoverEveryDayOnceFromMidDecemberToTheEndOf2027()
    {
        var days = Json("titledata/Quests.json").EnumerateArray()
            .Select(s => DateOnly.ParseExact(s.GetProperty("day").GetString()!, "dd/MM/yyyy", CultureInfo.InvariantCulture))
            .ToList();
        // Uniqueness has to hold for the count below to prove anything, since a duplicate day
        // could otherwise hide a gap.
        Assert.Equal(days.Distinct().Count(), days.Count);
        Assert.Equal(new DateOnly(2026, 12, 16), days.Min());
        Assert.Equal(new DateOnly(2027, 12, 31), days.Max());
        // Both ends count, hence the + 1: 16 days of December 2026 plus 365 of 2027 make 381. With
        // 381 distinct days in that range, none can be missing.
        Assert.Equal(days.Max().DayNumber - days.Min().DayNumber + 1, days.Count);
    }

    [Fact]
    public void ASeededDatabaseHasARunningEventOfEachKind()
    {
        // Taken once so that the events are judged at the same instant.
        var now = DateTime.UtcNow;
        var running = SprigoRecycle.Server.Events.GameEventDefinition.ParseAll(Read("titledata/GameEvents.json"))
            .Where(e => e.IsRunning(now)).Select(e => e.Type).ToHashSet();
        Assert.Contains("Leaderboard", running);
        Assert.Contains("Sequential", running);
    }

    [Fact]
    public void NewsBodiesNameTheirPictures()
    {
        var pictures = new List<string>();
        foreach (var item in Json("news.json").EnumerateArray())
        {
            var body = item.GetProperty("Body").GetString()!;
            RecordChecks.CheckNewsBody(body, "news.json");
            pictures.Add(JsonDocument.Parse(body).RootElement.GetProperty("image").GetString()!);
            Assert.True(DateTime.TryParse(item.GetProperty("Timestamp").GetString(), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal, out _));
        }
        // The comparison is by position, so the order of the items in news.json matters as well as
        // the picture names.
        Assert.Equal(new[] { "news_welcome.png", "news_river.png", "news_update.png" }, pictures);
    }
}
