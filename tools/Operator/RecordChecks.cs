using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SprigoRecycle.Tools.Operator;

/// <summary>
/// Checks the shape of what operators publish: the title-data records, the catalogue, stores
/// and news bodies. Each problem names the source and where in it the fault lies.
/// </summary>
public static class RecordChecks
{
    public const string DayFormat = "dd/MM/yyyy";
    public const string TimeFormat = "dd/MM/yyyy HH:mm:ss";

    /// <summary>The title-data keys whose values the game parses as JSON.</summary>
    public static readonly IReadOnlySet<string> JsonTitleKeys =
        new HashSet<string>(StringComparer.Ordinal) { "ExtraData", "GameEvents", "Quests", "StatsVersions", "Quiz" };

    public static void CheckTitleData(string key, string value, string source)
    {
        if (!JsonTitleKeys.Contains(key))
            return;
        var root = InputFiles.ParseJson(value, source);
        switch (key)
        {
            case "ExtraData": CheckExtraData(root, source); break;
            case "GameEvents": CheckGameEvents(root, source); break;
            case "Quests": CheckQuests(root, source); break;
            case "StatsVersions": CheckStatsVersions(root, source); break;
            case "Quiz": CheckQuiz(root, source); break;
        }
    }

    private static void CheckExtraData(JsonElement root, string source)
    {
        var pairs = Array(root, source, "the value");
        for (var i = 0; i < pairs.Count; i++)
        {
            var where = $"pair {i + 1}";
            var key = Text(pairs[i], "key", source, where);
            var value = Text(pairs[i], "value", source, where);
            if (key == "GameVersion" && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(source, where, "\"GameVersion\" must be a whole number");
            if (key == "BundleVersion" && !uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(source, where, "\"BundleVersion\" must be an unsigned whole number");
            if (key == "BannedWords")
            {
                try
                {
                    _ = new Regex(value, RegexOptions.IgnoreCase, TimeSpan.FromSeconds(1));
                }
                catch (ArgumentException e)
                {
                    Fail(source, where, "\"BannedWords\" is not a valid regular expression: " + e.Message);
                }
            }
        }
    }

    private static void CheckGameEvents(JsonElement root, string source)
    {
        var events = Array(root, source, "the value");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < events.Count; i++)
        {
            var where = $"event {i + 1}";
            var type = Text(events[i], "type", source, where);
            if (type != "Leaderboard" && type != "Sequential")
                Fail(source, where, $"\"type\" must be \"Leaderboard\" or \"Sequential\", not \"{type}\"");
            var code = Text(events[i], "code", source, where);
            var version = Text(events[i], "version", source, where);
            if (!seen.Add(code + "\n" + version))
                Fail(source, where, $"another event has code \"{code}\" and version \"{version}\"");
            if (type == "Leaderboard" && !uint.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(source, where, "a \"Leaderboard\" event's \"version\" must be an unsigned whole number");
            var start = Time(events[i], "startTime", source, where);
            var end = Time(events[i], "endTime", source, where);
            if (end <= start)
                Fail(source, where, "\"endTime\" must be after \"startTime\"");
            var medals = Array(Member(events[i], "medals", source, where), source, where + " \"medals\"");
            if (medals.Count == 0)
                Fail(source, where, "\"medals\" lists no prize step");
            var prizeType = OptionalText(events[i], "eventPrizeType", source, where) ?? "";
            for (var m = 0; m < medals.Count; m++)
            {
                var step = $"{where}, medal {m + 1}";
                var id = Text(medals[m], "id", source, step);
                if (prizeType == "GL" && !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    Fail(source, step, "a golden-leaf prize's \"id\" must be the number of leaves");
                var goal = Text(medals[m], "goal", source, step);
                if (!int.TryParse(goal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    Fail(source, step, "\"goal\" must be a whole number");
                if (medals[m].TryGetProperty("endTime", out var stepEnd) && stepEnd.ValueKind != JsonValueKind.Null)
                    Time(medals[m], "endTime", source, step);
            }
        }
    }

    private static void CheckQuests(JsonElement root, string source)
    {
        var sets = Array(root, source, "the value");
        for (var i = 0; i < sets.Count; i++)
        {
            var where = $"quest set {i + 1}";
            Day(sets[i], "day", source, where);
            var prizeType = Text(sets[i], "prizeType", source, where);
            var prizeId = Text(sets[i], "prizeId", source, where);
            if (prizeType == "GL" && !int.TryParse(prizeId, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(source, where, "a \"GL\" prize's \"prizeId\" must be the number of leaves");
            var quests = Array(Member(sets[i], "quests", source, where), source, where + " \"quests\"");
            for (var q = 0; q < quests.Count; q++)
            {
                var quest = $"{where}, quest {q + 1}";
                if (WholeNumber(quests[q], "questId", source, quest) != q + 1)
                    Fail(source, quest, $"\"questId\" must be its position in the set, {q + 1}");
                Text(quests[q], "type", source, quest);
                Text(quests[q], "title", source, quest);
                if (WholeNumber(quests[q], "goalValue", source, quest) <= 0)
                    Fail(source, quest, "\"goalValue\" must be above 0");
            }
        }
    }

    private static void CheckStatsVersions(JsonElement root, string source)
    {
        var stats = Array(root, source, "the value");
        for (var i = 0; i < stats.Count; i++)
        {
            Text(stats[i], "name", source, $"statistic {i + 1}");
            var version = Text(stats[i], "version", source, $"statistic {i + 1}");
            if (!uint.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(source, $"statistic {i + 1}", "\"version\" must be an unsigned whole number");
        }
    }

    private static void CheckQuiz(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
            Fail(source, "the value", "must be a JSON object");
        var start = Day(root, "startDate", source, "the quiz");
        var end = Day(root, "endDate", source, "the quiz");
        if (end < start)
            Fail(source, "the quiz", "\"endDate\" is before \"startDate\"");
        Text(root, "prizeType", source, "the quiz");
        Text(root, "prizeId", source, "the quiz");
        WholeNumber(root, "version", source, "the quiz");
        var questions = Array(Member(root, "questions", source, "the quiz"), source, "\"questions\"");
        if (questions.Count == 0)
            Fail(source, "the quiz", "\"questions\" lists no question");
        for (var i = 0; i < questions.Count; i++)
        {
            var where = $"question {i + 1}";
            foreach (var field in new[] { "question", "a", "b", "c" })
                Text(questions[i], field, source, where);
            var answer = Text(questions[i], "correctAnswer", source, where);
            if (answer != "a" && answer != "b" && answer != "c")
                Fail(source, where, "\"correctAnswer\" must be \"a\", \"b\" or \"c\"");
        }
    }

    /// <summary>Checks a catalogue: unique ids, classes, and complete golden-leaf packs.</summary>
    public static void CheckCatalog(JsonElement root, string source)
    {
        var entries = Array(root, source, "the catalogue");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var where = $"entry {i + 1}";
            var id = Text(entries[i], "ItemId", source, where);
            where = $"entry {i + 1} (\"{id}\")";
            if (!ids.Add(id))
                Fail(source, where, "another entry has the same \"ItemId\"");
            var itemClass = Text(entries[i], "ItemClass", source, where);
            Text(entries[i], "DisplayName", source, where);
            var prices = Prices(entries[i], source, where);
            if (entries[i].TryGetProperty("CustomData", out var custom) && custom.ValueKind == JsonValueKind.String
                && custom.GetString() is { Length: > 0 } customText)
                InputFiles.ParseJson(customText, $"{source}, {where} \"CustomData\"");
            if (itemClass != "Bundle")
                continue;
            if (!prices.ContainsKey("RM"))
                Fail(source, where, "a pack needs an \"RM\" price (in cents)");
            var bundle = Member(entries[i], "Bundle", source, where);
            var contents = Member(bundle, "BundledVirtualCurrencies", source, where + " \"Bundle\"");
            if (contents.ValueKind != JsonValueKind.Object || !contents.TryGetProperty("GL", out var leaves)
                || !leaves.TryGetInt32(out var amount) || amount <= 0)
                Fail(source, where, "a pack needs a \"GL\" amount above 0 in \"Bundle\".\"BundledVirtualCurrencies\"");
        }
    }

    /// <summary>Checks a store file {"Store": [...], "MarketingData": {...}}; answers the item ids.</summary>
    public static List<string> CheckStore(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
            Fail(source, "the store", "must be a JSON object with \"Store\" and \"MarketingData\"");
        var entries = Array(Member(root, "Store", source, "the store"), source, "\"Store\"");
        var ids = new List<string>();
        for (var i = 0; i < entries.Count; i++)
        {
            var where = $"store entry {i + 1}";
            var id = Text(entries[i], "ItemId", source, where);
            if (!Prices(entries[i], source, where).ContainsKey("GL"))
                Fail(source, $"{where} (\"{id}\")", "every store entry needs a \"GL\" price");
            ids.Add(id);
        }
        var marketing = Member(root, "MarketingData", source, "the store");
        if (marketing.ValueKind == JsonValueKind.String)
            marketing = InputFiles.ParseJson(marketing.GetString() ?? "", $"{source} \"MarketingData\"");
        if (marketing.ValueKind != JsonValueKind.Object)
            Fail(source, "\"MarketingData\"", "must be a JSON object");
        var offer = OptionalText(marketing, "specialOfferId", source, "\"MarketingData\"");
        if (!string.IsNullOrEmpty(offer) && !ids.Contains(offer))
            Fail(source, "\"MarketingData\"", $"\"specialOfferId\" \"{offer}\" is not an entry of the store");
        return ids;
    }

    /// <summary>A news body is the JSON of {"content", "image", "url"}.</summary>
    public static void CheckNewsBody(string body, string source)
    {
        var root = InputFiles.ParseJson(body, source);
        if (root.ValueKind != JsonValueKind.Object)
            Fail(source, "the body", "must be a JSON object with \"content\", \"image\" and \"url\"");
        Text(root, "content", source, "the body");
        var image = Text(root, "image", source, "the body");
        if (image.Contains('/') || image.Contains('\\') || image.Contains(".."))
            Fail(source, "the body", "\"image\" is a file name under \"Images/News/\", without folders");
        var url = OptionalText(root, "url", source, "the body") ?? "";
        if (url.Contains("://", StringComparison.Ordinal))
            Fail(source, "the body", "\"url\" is written without its scheme (the game adds it)");
    }

    private static Dictionary<string, int> Prices(JsonElement entry, string source, string where)
    {
        var prices = new Dictionary<string, int>(StringComparer.Ordinal);
        var member = Member(entry, "VirtualCurrencyPrices", source, where);
        if (member.ValueKind != JsonValueKind.Object)
            Fail(source, where, "\"VirtualCurrencyPrices\" must be an object of currency codes to prices");
        foreach (var price in member.EnumerateObject())
        {
            if (!price.Value.TryGetInt32(out var amount) || amount < 0)
                Fail(source, where, $"the \"{price.Name}\" price must be a whole number of at least 0");
            prices[price.Name] = amount;
        }
        return prices;
    }

    private static List<JsonElement> Array(JsonElement element, string source, string where)
    {
        if (element.ValueKind != JsonValueKind.Array)
            Fail(source, where, "must be a JSON array");
        var items = new List<JsonElement>();
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                Fail(source, $"{where}, element {items.Count + 1}", "must be a JSON object");
            items.Add(item);
        }
        return items;
    }

    private static JsonElement Member(JsonElement element, string name, string source, string where)
    {
        if (!element.TryGetProperty(name, out var member))
            Fail(source, where, $"\"{name}\" is missing");
        return member;
    }

    private static string Text(JsonElement element, string name, string source, string where)
    {
        var text = OptionalText(element, name, source, where);
        if (string.IsNullOrEmpty(text))
            Fail(source, where, $"\"{name}\" is missing or empty");
        return text!;
    }

    private static string? OptionalText(JsonElement element, string name, string source, string where)
    {
        if (!element.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return null;
        if (member.ValueKind != JsonValueKind.String)
            Fail(source, where, $"\"{name}\" must be text (a JSON string)");
        return member.GetString();
    }

    private static int WholeNumber(JsonElement element, string name, string source, string where)
    {
        if (!element.TryGetProperty(name, out var member) || !member.TryGetInt32(out var number))
            Fail(source, where, $"\"{name}\" must be a whole number");
        return member.GetInt32();
    }

    private static DateTime Day(JsonElement element, string name, string source, string where) =>
        Date(element, name, DayFormat, source, where);

    private static DateTime Time(JsonElement element, string name, string source, string where) =>
        Date(element, name, TimeFormat, source, where);

    private static DateTime Date(JsonElement element, string name, string format, string source, string where)
    {
        var text = Text(element, name, source, where);
        if (!DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            Fail(source, where, $"\"{name}\" must read \"{format}\", not \"{text}\"");
        return date;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(string source, string where, string problem) =>
        throw new InputException($"{source}: {where}: {problem}.");
}
