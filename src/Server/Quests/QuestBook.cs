/*
 * Turns the title data's quest JSON into a lookup from day to quest set. Of is the usual way in:
 * it parses a snapshot's text on first use and hands later callers the same book. Parse tolerates
 * bad input, dropping what it can't read instead of throwing, so callers only have to handle For
 * returning null.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quests;

/// <summary>
/// Parse keeps GoalValue and StartProgress at 0 or above.
/// </summary>
public sealed record QuestDefinition(int QuestId, string Type, int GoalValue, int StartProgress);

public sealed record QuestSetDefinition(DateOnly Day, Prize Prize, IReadOnlyList<QuestDefinition> Quests);

/// <summary>The daily quest sets of the title data "Quests", by day (the first set of a day counts).</summary>
public sealed class QuestBook
{
    public const string TitleKey = "Quests";

    /// <summary>
    /// Keys are held weakly and compared by reference, so a book lives as long as its snapshot and
    /// a new snapshot gets a fresh parse.
    /// </summary>
    private static readonly ConditionalWeakTable<TitleSnapshot, QuestBook> Parsed = new();
    private readonly Dictionary<DateOnly, QuestSetDefinition> _byDay;

    private QuestBook(Dictionary<DateOnly, QuestSetDefinition> byDay) => _byDay = byDay;

    /// <summary>The sets of one title-data snapshot, read once per snapshot.</summary>
    public static QuestBook Of(TitleSnapshot title) =>
        Parsed.GetValue(title, t => Parse(t.Values.GetValueOrDefault(TitleKey)));

    /// <summary>
    /// Null means the day has no set; run saves then skip quests, while claims are refused as
    /// closed.
    /// </summary>
    public QuestSetDefinition? For(DateOnly day) => _byDay.GetValueOrDefault(day);

    /// <summary>Reads the title value; sets whose day or quests can't be read are left out, so one bad set spoils no other day.</summary>
    public static QuestBook Parse(string? text)
    {
        var byDay = new Dictionary<DateOnly, QuestSetDefinition>();
        if (string.IsNullOrWhiteSpace(text)) return new QuestBook(byDay);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return new QuestBook(byDay);
            foreach (var set in doc.RootElement.EnumerateArray())
            {
                // The ContainsKey test makes the first set of a day win; without it a later
                // duplicate would overwrite it.
                if (set.ValueKind != JsonValueKind.Object || !TitleDay.TryParse(Text(set, "day"), out var day) || byDay.ContainsKey(day)) continue;
                // Quests lacking a whole-number questId are skipped, and a missing or negative
                // goalValue becomes 0, which any progress meets. With no quests array the set is
                // still kept, with an empty list.
                var quests = new List<QuestDefinition>();
                if (set.TryGetProperty("quests", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var q in list.EnumerateArray())
                        if (q.ValueKind == JsonValueKind.Object && Whole(q, "questId") is int id)
                            quests.Add(new QuestDefinition(id, Text(q, "type") ?? "", Math.Max(0, Whole(q, "goalValue") ?? 0), Math.Max(0, Whole(q, "progress") ?? 0)));
                byDay[day] = new QuestSetDefinition(day, new Prize(Text(set, "prizeType") ?? "", Text(set, "prizeId") ?? ""), quests);
            }
        }
        catch (JsonException) { }
        // Malformed JSON fails before any set is read, so the book is then empty.
        return new QuestBook(byDay);
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Null for 1.5, for "3" in quotes and for numbers beyond the int range.
    /// </summary>
    private static int? Whole(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;
}
