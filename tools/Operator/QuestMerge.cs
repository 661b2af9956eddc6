using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SprigoRecycle.Tools.Operator;

/// <summary>
/// Extends the "Quests" title data without dropping what players may be playing: every set the
/// server holds stays as it is, and the file adds the days the server lacks.
/// </summary>
public static class QuestMerge
{
    public static (string Json, int Added, int Kept) Merge(string? current, string incoming)
    {
        var kept = current is null ? new JsonArray() : JsonNode.Parse(current) as JsonArray ?? new JsonArray();
        var days = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in kept)
            if (set?["day"]?.GetValueKind() == JsonValueKind.String)
                days.Add((string)set["day"]!);
        int keptCount = kept.Count, added = 0;
        foreach (var set in (JsonArray)JsonNode.Parse(incoming)!)
        {
            string day = (string)set!["day"]!;
            if (!days.Add(day)) continue;
            kept.Add(set.DeepClone());
            added++;
        }
        var sorted = kept.OrderBy(s => DayOf(s)).Select(s => s!.DeepClone()).ToArray();
        return (new JsonArray(sorted).ToJsonString(), added, keptCount);
    }

    /// <summary>True when the sets hold one for <paramref name="today"/>.</summary>
    public static bool HasDay(string quests, DateOnly today)
    {
        string day = today.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        return JsonNode.Parse(quests) is JsonArray sets && sets.Any(s => s?["day"]?.GetValueKind() == JsonValueKind.String && (string)s["day"]! == day);
    }

    private static DateTime DayOf(JsonNode? set) =>
        set?["day"]?.GetValueKind() == JsonValueKind.String
        && DateTime.TryParseExact((string)set["day"]!, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d : DateTime.MaxValue;
}
