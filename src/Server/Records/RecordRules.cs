/*
 * Checks title data, catalogues, stores and news bodies, and stops at the first problem by
 * throwing a RecordProblem. Text goes through ParseJson first; the check for its kind then walks
 * the element with small helpers (Array, Member, Text, WholeNumber, Date) that each return a value
 * of the right shape or end in Fail. The place named in a message is built on the way down and
 * handed to each helper. No state is kept between calls. ItemPrizes reads without checking, so its
 * value must have passed CheckTitleData, and CheckMarketing needs the ids that CheckStoreEntries
 * returns.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

// Compiled into the server (which enforces these rules on every admin change) and into
// sprigo-admin (which checks a file before sending it, for a quicker message naming the file).
namespace SprigoRecycle.Records;

/// <summary>What is wrong with a record and where: <see cref="Where"/> is empty for the value as a whole.</summary>
internal sealed class RecordProblem(string where, string problem)
    : Exception(where.Length == 0 ? problem : where + ": " + problem)
{
    /// <summary>
    /// Place and problem stay separate beside the joined message: "quest set 2" and "must be a JSON
    /// object" read together as "quest set 2: must be a JSON object".
    /// </summary>
    public string Where { get; } = where;
    public string Problem { get; } = problem;
}

/// <summary>
/// The shape the game needs of what operators publish: the title-data records, the catalogue,
/// stores and news bodies. Each problem says where in the record the fault lies.
/// </summary>
internal static class RecordRules
{
    /// <summary>
    /// "MM" is the month, while "mm" would be minutes. Both digits are required, so a day or month
    /// below 10 needs its leading zero.
    /// </summary>
    public const string DayFormat = "dd/MM/yyyy";
    /// <summary>
    /// A 24-hour time with no offset, so the parsed value carries no time zone.
    /// </summary>
    public const string TimeFormat = "dd/MM/yyyy HH:mm:ss";
    public const string StorePrefix = "store_";

    /// <summary>The title-data keys whose values the game parses as JSON.</summary>
    public static readonly IReadOnlySet<string> JsonTitleKeys =
        new HashSet<string>(StringComparer.Ordinal) { "ExtraData", "GameEvents", "Quests", "StatsVersions", "Quiz" };

    /// <summary>Parses JSON text; a syntax error names its line and column (both counted from 1).</summary>
    public static JsonElement ParseJson(string text, string where = "")
    {
        try
        {
            // Comments and trailing commas are refused here, so a file that an editor accepts as
            // relaxed JSON still fails.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
            // The document is disposed on return and its elements die with it; the clone owns its
            // data and can outlive it.
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? $"line {l + 1}, " : "";
            var column = e.BytePositionInLine is long c ? $"column {c + 1}: " : "";
            throw new RecordProblem(where, $"{line}{column}not valid JSON ({Reason(e.Message)})");
        }
    }

    /// <summary>Checks a title-data value. Keys the game reads as JSON must hold their record; "ActiveStore" a store name.</summary>
    public static void CheckTitleData(string key, string value)
    {
        // A store name is plain text, not JSON, so it has to be handled before the parse below.
        if (key == "ActiveStore")
        {
            CheckStoreName(value);
            return;
        }
        // A key outside the set passes with whatever text it holds.
        if (!JsonTitleKeys.Contains(key))
            return;
        var root = ParseJson(value);
        // Each key in JsonTitleKeys needs its case here; without one, its value would be checked
        // for JSON syntax alone.
        switch (key)
        {
            case "ExtraData": CheckExtraData(root); break;
            case "GameEvents": CheckGameEvents(root); break;
            case "Quests": CheckQuests(root); break;
            case "StatsVersions": CheckStatsVersions(root); break;
            case "Quiz": CheckQuiz(root); break;
        }
    }

    /// <summary>"ActiveStore" names a store without its "store_" prefix: plain letters, digits, '_' and '-'.</summary>
    public static void CheckStoreName(string name)
    {
        // The test for length 0 is needed because All is true for an empty string.
        if (name.Length == 0 || name.Length > 100 || !name.All(IsIdCharacter))
            Fail("the value", $"\"ActiveStore\" must be a store name of letters, digits, '_' or '-' (the store id without \"{StorePrefix}\"), not \"{name}\"");
    }

    /// <summary>A store id the game can ask for: "store_" followed by a store name.</summary>
    public static void CheckStoreId(string id)
    {
        // The prefix test comes first so that the slice below can't run past the end. The bare
        // prefix is refused by its length, since All would accept the empty rest.
        if (!id.StartsWith(StorePrefix, StringComparison.Ordinal) || id.Length == StorePrefix.Length
            || !id[StorePrefix.Length..].All(IsIdCharacter) || id.Length > 200)
            Fail("the store id", $"must be \"{StorePrefix}\" followed by letters, digits, '_' or '-' (the game asks for \"{StorePrefix}\" + \"ActiveStore\"), not \"{id}\"");
    }

    /// <summary>The item prizes a title-data record names (type, item id, where), for a check against the catalogue.</summary>
    public static List<(string Type, string ItemId, string Where)> ItemPrizes(string key, string value)
    {
        // GetProperty throws on a missing member, so the value must already have passed
        // CheckTitleData. Keys that name no prizes give an empty list.
        var prizes = new List<(string, string, string)>();
        if (!JsonTitleKeys.Contains(key)) return prizes;
        var root = ParseJson(value);
        switch (key)
        {
            case "Quests":
                var i = 0;
                foreach (var set in root.EnumerateArray())
                {
                    i++;
                    var type = set.GetProperty("prizeType").GetString()!;
                    // For "GL" the prizeId is a number of leaves, not an item id, so there is
                    // nothing to look up in the catalogue.
                    if (type != "GL") prizes.Add((type, set.GetProperty("prizeId").GetString()!, $"quest set {i}"));
                }
                break;
            case "Quiz":
                var quizType = root.GetProperty("prizeType").GetString()!;
                if (quizType != "GL") prizes.Add((quizType, root.GetProperty("prizeId").GetString()!, "the quiz"));
                break;
            case "GameEvents":
                var e = 0;
                foreach (var ev in root.EnumerateArray())
                {
                    e++;
                    // A missing or null prize type counts as empty text, which leads to the medal
                    // branch below, as does any type but "GL".
                    var prizeType = ev.TryGetProperty("eventPrizeType", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : "";
                    if (prizeType == "GL") continue;
                    var m = 0;
                    // The type reported is the fixed "Medal", whatever text the event's own prize
                    // type holds. The third medal of the second event is placed at "event 2, medal
                    // 3".
                    foreach (var medal in ev.GetProperty("medals").EnumerateArray())
                        prizes.Add(("Medal", medal.GetProperty("id").GetString()!, $"event {e}, medal {++m}"));
                }
                break;
        }
        return prizes;
    }

    /// <summary>
    /// Expects an array of {"key", "value"} objects whose values are text, numbers included. A key
    /// without a rule below needs no more than a non-empty value.
    /// </summary>
    private static void CheckExtraData(JsonElement root)
    {
        var pairs = Array(root, "the value");
        for (var i = 0; i < pairs.Count; i++)
        {
            var where = $"pair {i + 1}";
            var key = Text(pairs[i], "key", where);
            var value = Text(pairs[i], "value", where);
            // NumberStyles.None takes digits alone: "12" passes, while "-1", "+12", " 12" and
            // "1,000" fail, as does a number above 2147483647.
            if (key == "GameVersion" && !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(where, "\"GameVersion\" must be a whole number");
            // Read as uint, so this one may go up to 4294967295.
            if (key == "BundleVersion" && !uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(where, "\"BundleVersion\" must be an unsigned whole number");
            if (key == "BannedWords")
            {
                try
                {
                    // Building the expression is the whole check, as the constructor throws
                    // ArgumentException for a bad pattern. Nothing is matched, so the one-second
                    // timeout doesn't come into play here.
                    _ = new Regex(value, RegexOptions.IgnoreCase, TimeSpan.FromSeconds(1));
                }
                catch (ArgumentException e)
                {
                    Fail(where, "\"BannedWords\" is not a valid regular expression: " + e.Message);
                }
            }
        }
    }

    private static void CheckGameEvents(JsonElement root)
    {
        var events = Array(root, "the value");
        // Holds the code and version pairs met so far; ordinal comparison makes "Spring" and
        // "spring" different codes.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < events.Count; i++)
        {
            var where = $"event {i + 1}";
            var type = Text(events[i], "type", where);
            if (type != "Leaderboard" && type != "Sequential")
                Fail(where, $"\"type\" must be \"Leaderboard\" or \"Sequential\", not \"{type}\"");
            var code = Text(events[i], "code", where);
            var version = Text(events[i], "version", where);
            // An event is identified by code and version together, so a code may return with a new
            // version. The line break between them keeps "a1" with "2" apart from "a" with "12".
            if (!seen.Add(code + "\n" + version))
                Fail(where, $"another event has code \"{code}\" and version \"{version}\"");
            // A "Sequential" event's version may be any non-empty text.
            if (type == "Leaderboard" && !uint.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(where, "a \"Leaderboard\" event's \"version\" must be an unsigned whole number");
            var start = Time(events[i], "startTime", where);
            var end = Time(events[i], "endTime", where);
            // Equal times are refused too, so an event has a length above zero.
            if (end <= start)
                Fail(where, "\"endTime\" must be after \"startTime\"");
            var medals = Array(Member(events[i], "medals", where), where + " \"medals\"");
            if (medals.Count == 0)
                Fail(where, "\"medals\" lists no prize step");
            // This type decides how each medal's id below is read: as a number of leaves for "GL",
            // otherwise as an item id, which ItemPrizes collects for the catalogue check.
            var prizeType = OptionalText(events[i], "eventPrizeType", where) ?? "";
            for (var m = 0; m < medals.Count; m++)
            {
                var step = $"{where}, medal {m + 1}";
                var id = Text(medals[m], "id", step);
                if (prizeType == "GL" && !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    Fail(step, "a golden-leaf prize's \"id\" must be the number of leaves");
                var goal = Text(medals[m], "goal", step);
                // The goal is a number written as text, and the sign is allowed, so "-5" passes as
                // well as "5".
                if (!int.TryParse(goal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    Fail(step, "\"goal\" must be a whole number");
                // A step's own end time is optional, and null counts as absent. When present it
                // must match TimeFormat; the parsed value is dropped.
                if (medals[m].TryGetProperty("endTime", out var stepEnd) && stepEnd.ValueKind != JsonValueKind.Null)
                    Time(medals[m], "endTime", step);
            }
        }
    }

    private static void CheckQuests(JsonElement root)
    {
        var sets = Array(root, "the value");
        for (var i = 0; i < sets.Count; i++)
        {
            var where = $"quest set {i + 1}";
            // Called for its refusal alone: the parsed day isn't used.
            Day(sets[i], "day", where);
            var prizeType = Text(sets[i], "prizeType", where);
            var prizeId = Text(sets[i], "prizeId", where);
            if (prizeType == "GL" && !int.TryParse(prizeId, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail(where, "a \"GL\" prize's \"prizeId\" must be the number of leaves");
            var quests = Array(Member(sets[i], "quests", where), where + " \"quests\"");
            for (var q = 0; q < quests.Count; q++)
            {
                var quest = $"{where}, quest {q + 1}";
                // Ids count from 1 without gaps, so the third quest must have 3. This also rules
                // out duplicates within a set.
                if (WholeNumber(quests[q], "questId", quest) != q + 1)
                    Fail(quest, $"\"questId\" must be its position in the set, {q + 1}");
                Text(quests[q], "type", quest);
                Text(quests[q], "title", quest);
                if (WholeNumber(quests[q], "goalValue", quest) <= 0)
                    Fail(quest, "\"goalValue\" must be above 0");
            }
        }
    }

    /// <summary>
    /// Versions here are text holding digits, such as "3", not JSON numbers.
    /// </summary>
    private static void CheckStatsVersions(JsonElement root)
    {
        var stats = Array(root, "the value");
        for (var i = 0; i < stats.Count; i++)
        {
            Text(stats[i], "name", $"statistic {i + 1}");
            var version = Text(stats[i], "version", $"statistic {i + 1}");
            if (!uint.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                Fail($"statistic {i + 1}", "\"version\" must be an unsigned whole number");
        }
    }

    /// <summary>
    /// Stricter than QuizBook.Parse, which reads a missing version as 0 and silently leaves out a
    /// question whose answer isn't a, b or c. Here the same mistakes are reported with their place.
    /// </summary>
    private static void CheckQuiz(JsonElement root)
    {
        // This must come before the first Day call, because TryGetProperty throws its own
        // exception on an element that isn't an object.
        if (root.ValueKind != JsonValueKind.Object)
            Fail("the value", "must be a JSON object");
        var start = Day(root, "startDate", "the quiz");
        var end = Day(root, "endDate", "the quiz");
        // Unlike a game event's times, equal days pass.
        if (end < start)
            Fail("the quiz", "\"endDate\" is before \"startDate\"");
        var prizeType = Text(root, "prizeType", "the quiz");
        var prizeId = Text(root, "prizeId", "the quiz");
        if (prizeType == "GL" && !int.TryParse(prizeId, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            Fail("the quiz", "a \"GL\" prize's \"prizeId\" must be the number of leaves");
        // The value is dropped; the call is there to refuse a missing or fractional version.
        WholeNumber(root, "version", "the quiz");
        var questions = Array(Member(root, "questions", "the quiz"), "\"questions\"");
        if (questions.Count == 0)
            Fail("the quiz", "\"questions\" lists no question");
        for (var i = 0; i < questions.Count; i++)
        {
            var where = $"question {i + 1}";
            foreach (var field in new[] { "question", "a", "b", "c" })
                Text(questions[i], field, where);
            var answer = Text(questions[i], "correctAnswer", where);
            if (answer != "a" && answer != "b" && answer != "c")
                Fail(where, "\"correctAnswer\" must be \"a\", \"b\" or \"c\"");
        }
    }

    /// <summary>Checks a catalogue: unique ids, classes, and complete golden-leaf packs.</summary>
    public static void CheckCatalog(JsonElement root)
    {
        var entries = Array(root, "the catalogue");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var where = $"entry {i + 1}";
            // The place is rebuilt once the id is known, so later messages give both position and
            // id.
            var id = Text(entries[i], "ItemId", where);
            where = $"entry {i + 1} (\"{id}\")";
            // Add returns false for an id already in the set. The comparison is ordinal, so ids
            // that differ in case are distinct.
            if (!ids.Add(id))
                Fail(where, "another entry has the same \"ItemId\"");
            var itemClass = Text(entries[i], "ItemClass", where);
            Text(entries[i], "DisplayName", where);
            // Prices are optional here and absent ones give an empty dictionary. A member that is
            // present must be an object, so an explicit null is refused.
            var prices = entries[i].TryGetProperty("VirtualCurrencyPrices", out _) ? Prices(entries[i], where) : new();
            // CustomData is JSON inside a JSON string, so it takes a second parse, and the line
            // and column in a message count within that inner text. An empty string or a value of
            // another kind is skipped.
            if (entries[i].TryGetProperty("CustomData", out var custom) && custom.ValueKind == JsonValueKind.String
                && custom.GetString() is { Length: > 0 } customText)
                ParseJson(customText, $"{where} \"CustomData\"");
            if (itemClass != "Bundle")
                continue;
            // Tests that the price exists; Prices has already made sure it is a whole number of at
            // least 0.
            if (!prices.ContainsKey("RM"))
                Fail(where, "a pack needs an \"RM\" price (in cents)");
            var bundle = Member(entries[i], "Bundle", where);
            var contents = Member(bundle, "BundledVirtualCurrencies", where + " \"Bundle\"");
            if (contents.ValueKind != JsonValueKind.Object || !contents.TryGetProperty("GL", out var leaves)
                || !leaves.TryGetInt32(out var amount) || amount <= 0)
                Fail(where, "a pack needs a \"GL\" amount above 0 in \"Bundle\".\"BundledVirtualCurrencies\"");
        }
    }

    /// <summary>
    /// Checks a store's entries against the catalogue (item id → its "GL" price, when it has one):
    /// every entry names a catalogue item and has a "GL" price of its own or the catalogue's. Answers the item ids.
    /// </summary>
    public static List<string> CheckStoreEntries(JsonElement store, IReadOnlyDictionary<string, int?>? catalogue)
    {
        // A null catalogue means there is none to compare with, as when CheckStoreFile looks at a
        // file on its own.
        var entries = Array(store, "\"Store\"");
        var ids = new List<string>();
        for (var i = 0; i < entries.Count; i++)
        {
            var where = $"store entry {i + 1}";
            var id = Text(entries[i], "ItemId", where);
            where = $"{where} (\"{id}\")";
            // The presence test guards the call, since Prices fails on a missing member. Prices
            // also checks the entry's other currencies, so a negative one is refused here even
            // beside a good "GL" price.
            var ownPrice = entries[i].TryGetProperty("VirtualCurrencyPrices", out _) && Prices(entries[i], where).ContainsKey("GL");
            if (catalogue is null)
            {
                // With no catalogue to fall back on, the entry must bring its own price. With one,
                // an entry without a price passes if the catalogue says 50 and fails if it says
                // null.
                if (!ownPrice) Fail(where, "every store entry needs a \"GL\" price");
            }
            else if (!catalogue.TryGetValue(id, out var cataloguePrice))
                Fail(where, "names an item that is not in the catalogue");
            else if (!ownPrice && cataloguePrice is null)
                Fail(where, "has no \"GL\" price, and neither has its catalogue entry");
            // Ids are kept in store order, and an id listed twice appears twice.
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>Checks a store's "MarketingData" (an object, or its JSON as text); its special offer must be in the store.</summary>
    public static void CheckMarketing(JsonElement marketing, IReadOnlyCollection<string> storeItems)
    {
        // The text form is unpacked first, so both forms go through the same checks. Positions in
        // a syntax error then count within that text.
        if (marketing.ValueKind == JsonValueKind.String)
            marketing = ParseJson(marketing.GetString() ?? "", "\"MarketingData\"");
        if (marketing.ValueKind != JsonValueKind.Object)
            Fail("\"MarketingData\"", "must be a JSON object");
        var offer = OptionalText(marketing, "specialOfferId", "\"MarketingData\"");
        // No offer, null and empty text all mean there is nothing to look up. Otherwise the id
        // must match a store entry exactly, case included.
        if (!string.IsNullOrEmpty(offer) && !storeItems.Contains(offer))
            Fail("\"MarketingData\"", $"\"specialOfferId\" \"{offer}\" is not an entry of the store");
    }

    /// <summary>Checks a store file {"Store": [...], "MarketingData": {...}} on its own; answers the item ids.</summary>
    public static List<string> CheckStoreFile(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            Fail("the store", "must be a JSON object with \"Store\" and \"MarketingData\"");
        // The entries go first because the special offer is checked against the ids they return.
        var ids = CheckStoreEntries(Member(root, "Store", "the store"), null);
        CheckMarketing(Member(root, "MarketingData", "the store"), ids);
        return ids;
    }

    /// <summary>A news body is the JSON of {"content", "image", "url"}.</summary>
    public static void CheckNewsBody(string body)
    {
        var root = ParseJson(body);
        if (root.ValueKind != JsonValueKind.Object)
            Fail("the body", "must be a JSON object with \"content\", \"image\" and \"url\"");
        Text(root, "content", "the body");
        var image = Text(root, "image", "the body");
        // Both kinds of slash and ".." are refused, so the value stays a plain name inside the
        // news image folder.
        if (image.Contains('/') || image.Contains('\\') || image.Contains(".."))
            Fail("the body", "\"image\" is a file name under \"Images/News/\", without folders");
        // The url may be absent, null or empty, while content and image must hold text.
        var url = OptionalText(root, "url", "the body") ?? "";
        if (url.Contains("://", StringComparison.Ordinal))
            Fail("the body", "\"url\" is written without its scheme (the game adds it)");
    }

    /// <summary>The "GL" price of a catalogue entry, when it has one.</summary>
    public static int? GoldPrice(JsonElement entry) =>
        entry.TryGetProperty("VirtualCurrencyPrices", out var p) && p.ValueKind == JsonValueKind.Object
        && p.TryGetProperty("GL", out var gl) && gl.TryGetInt32(out var price) && price >= 0 ? price : null;

    /// <summary>
    /// Accepts ASCII letters and digits alone, so an accented letter is refused in store names and
    /// ids.
    /// </summary>
    private static bool IsIdCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-';

    /// <summary>
    /// Callers first test that the member exists, since a missing one fails here instead of giving
    /// an empty result.
    /// </summary>
    private static Dictionary<string, int> Prices(JsonElement entry, string where)
    {
        var prices = new Dictionary<string, int>(StringComparer.Ordinal);
        var member = Member(entry, "VirtualCurrencyPrices", where);
        if (member.ValueKind != JsonValueKind.Object)
            Fail(where, "\"VirtualCurrencyPrices\" must be an object of currency codes to prices");
        foreach (var price in member.EnumerateObject())
        {
            // Zero is a valid price; a fraction such as 1.5 or a number beyond the int range is
            // not.
            if (!price.Value.TryGetInt32(out var amount) || amount < 0)
                Fail(where, $"the \"{price.Name}\" price must be a whole number of at least 0");
            // The indexer lets the last of two equal names win, where Add would throw on the
            // repeated key.
            prices[price.Name] = amount;
        }
        return prices;
    }

    /// <summary>
    /// Guarantees that each returned element is an object, which Text, OptionalText and WholeNumber
    /// rely on. An empty array passes, so a caller that needs entries tests the count itself.
    /// </summary>
    private static List<JsonElement> Array(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Array)
            Fail(where, "must be a JSON array");
        var items = new List<JsonElement>();
        foreach (var item in element.EnumerateArray())
        {
            // The list holds the elements accepted so far, so after two good ones the next is
            // named "element 3".
            if (item.ValueKind != JsonValueKind.Object)
                Fail($"{where}, element {items.Count + 1}", "must be a JSON object");
            items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// Tests the kind of the parent itself, so it can be called on an element not yet known to be
    /// an object. A member holding null is returned as it is, and the caller checks its kind.
    /// </summary>
    private static JsonElement Member(JsonElement element, string name, string where)
    {
        // The initial value is needed because the test below can stop before TryGetProperty
        // assigns it.
        JsonElement member = default;
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out member))
            Fail(where, $"\"{name}\" is missing");
        return member;
    }

    /// <summary>
    /// Missing, null and empty all fail alike; text made of spaces passes.
    /// </summary>
    private static string Text(JsonElement element, string name, string where)
    {
        var text = OptionalText(element, name, where);
        if (string.IsNullOrEmpty(text))
            Fail(where, $"\"{name}\" is missing or empty");
        return text!;
    }

    /// <summary>
    /// Returns null for an absent member or a JSON null, and empty text unchanged. A number is
    /// refused rather than converted. The element must be an object, or TryGetProperty throws.
    /// </summary>
    private static string? OptionalText(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null)
            return null;
        if (member.ValueKind != JsonValueKind.String)
            Fail(where, $"\"{name}\" must be text (a JSON string)");
        return member.GetString();
    }

    private static int WholeNumber(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out var member) || !member.TryGetInt32(out var number))
            Fail(where, $"\"{name}\" must be a whole number");
        // Read again because the compiler doesn't regard number as assigned here: the test above
        // may stop at its first half.
        return member.GetInt32();
    }

    private static DateTime Day(JsonElement element, string name, string where) => Date(element, name, DayFormat, where);

    private static DateTime Time(JsonElement element, string name, string where) => Date(element, name, TimeFormat, where);

    /// <summary>
    /// The format must match exactly. The invariant culture keeps "/" and ":" literal, where
    /// another culture could put its own separators in their place.
    /// </summary>
    private static DateTime Date(JsonElement element, string name, string format, string where)
    {
        var text = Text(element, name, where);
        if (!DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            Fail(where, $"\"{name}\" must read \"{format}\", not \"{text}\"");
        return date;
    }

    /// <summary>The parser's reason without its own position, which the message already gives as line and column.</summary>
    private static string Reason(string message)
    {
        // Cuts at each marker found: "'x' is an invalid start of a value. LineNumber: 0 |
        // BytePositionInLine: 4." keeps just its first sentence. An absent marker gives -1 and
        // leaves the message whole.
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var end = message.IndexOf(marker, StringComparison.Ordinal);
            if (end > 0) message = message[..end];
        }
        // Drops the closing full stop and leftover separators, because the reason is placed inside
        // brackets.
        return message.TrimEnd('.', ' ', '|');
    }

    /// <summary>
    /// The attribute tells null analysis that code after a call isn't reached. It doesn't count for
    /// definite assignment, so callers still have to assign their variables.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(string where, string problem) => throw new RecordProblem(where, problem);
}
