/*
 * Checks the quest generator without a server: the same template and day must give the same set,
 * whatever range is asked for, and each set must be complete and valid. The tests build sets from
 * the default template, or parse a faulty template and check the reason given. Sets turns the
 * generated JSON into an array, one element for each day.
 */
using System.Text.Json;
using SprigoRecycle.Tools.Operator;
using SprigoRecycle.Tools.Operator.Quests;

namespace SprigoRecycle.Backend.Client.Tests;

public class QuestGeneratorTests
{
    private static JsonElement[] Sets(string json) => JsonDocument.Parse(json).RootElement.EnumerateArray().ToArray();

    [Fact]
    public void RegeneratingPartOfTheRangeGivesTheSameSets()
    {
        var template = QuestTemplate.Default();
        var year = Sets(QuestSetGenerator.Generate(template, new DateOnly(2027, 1, 1), new DateOnly(2027, 3, 31)));
        var march = Sets(QuestSetGenerator.Generate(template, new DateOnly(2027, 3, 1), new DateOnly(2027, 3, 31)));
        // 2027 is not a leap year, so January and February put 31 + 28 = 59 sets before 1 March,
        // and index 59 of the long range is the first set of the short one.
        Assert.Equal(31, march.Length);
        for (var i = 0; i < march.Length; i++)
            Assert.Equal(year[59 + i].GetRawText(), march[i].GetRawText());
    }

    [Fact]
    public void EachSetHasDistinctKindsNumberedFromOneAndPassesTheChecks()
    {
        var template = QuestTemplate.Default();
        // The range crosses New Year, so the change of year is covered too.
        var json = QuestSetGenerator.Generate(template, new DateOnly(2026, 12, 16), new DateOnly(2027, 1, 31));
        RecordChecks.CheckTitleData("Quests", json, "generated");
        var kinds = template.Kinds.Select(k => k.Type).ToHashSet();
        foreach (var set in Sets(json))
        {
            var quests = set.GetProperty("quests").EnumerateArray().ToArray();
            Assert.Equal(template.QuestsPerDay, quests.Length);
            Assert.Equal(Enumerable.Range(1, quests.Length), quests.Select(q => q.GetProperty("questId").GetInt32()));
            var types = quests.Select(q => q.GetProperty("type").GetString()!).ToArray();
            Assert.Equal(types.Length, types.Distinct().Count());
            Assert.All(types, t => Assert.Contains(t, kinds));
            // A "{goal}" left in the text would mean that the template's placeholder was not
            // filled in.
            Assert.All(quests, q => Assert.DoesNotContain("{goal}", q.GetProperty("description").GetString()));
        }
    }

    [Fact]
    public void SundaysTakeTheSundayPrizes()
    {
        // 3 January 2027 is a Sunday. Using it as both ends gives exactly one set.
        var json = QuestSetGenerator.Generate(QuestTemplate.Default(), new DateOnly(2027, 1, 3), new DateOnly(2027, 1, 3));
        var set = Sets(json).Single();
        Assert.Equal("03/01/2027", set.GetProperty("day").GetString());
        Assert.Contains(QuestTemplate.Default().SundayPrizes, p =>
            p.PrizeType == set.GetProperty("prizeType").GetString() && p.PrizeId == set.GetProperty("prizeId").GetString());
    }

    /// <summary>
    /// The second row asks for 5 quests a day from a single kind, which cannot work as kinds may
    /// not repeat within a day. The last row is JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("""{"kinds": []}""", "lists no quest kind")]
    [InlineData("""{"questsPerDay": 5, "kinds": [{"type": "red", "title": "T", "goals": [1]}], "dailyPrizes": [{"prizeType": "GL", "prizeId": "5"}]}""", "questsPerDay")]
    [InlineData("""{"kinds": [{"type": "red", "title": "T", "goals": [0]}], "questsPerDay": 1, "dailyPrizes": [{"prizeType": "GL", "prizeId": "5"}]}""", "goals above 0")]
    [InlineData("""{"kinds": [{"type": "red", "title": "T", "goals": [3]}], "questsPerDay": 1, "dailyPrizes": [{"prizeType": "GL", "prizeId": "lots"}]}""", "whole number of leaves")]
    [InlineData("""{"kinds": [""", "not a valid quest template")]
    public void BadTemplatesAreRefusedWithTheReason(string json, string reason)
    {
        // Assert.Throws wants exactly InputException, so a parser's own exception must be turned
        // into one.
        var e = Assert.Throws<InputException>(() => QuestTemplate.Parse(json, "my-template.json"));
        Assert.StartsWith("my-template.json: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ToBeforeFromIsRefused() =>
        Assert.Throws<InputException>(() =>
            QuestSetGenerator.Generate(QuestTemplate.Default(), new DateOnly(2027, 1, 2), new DateOnly(2027, 1, 1)));
}
