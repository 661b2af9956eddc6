using System.Text.Json;
using System.Text.Json.Nodes;

namespace SprigoRecycle.Server.Title;

/// <summary>
/// The daily quest sets of the title data "Quests" by day, so that an answer can carry only the
/// few days a player can be on instead of a year of sets.
/// </summary>
public sealed class QuestSetWindow
{
    public const string QuestsKey = "Quests";

    /// <summary>
    /// A login carries the sets of the server's day and of the days on either side: the game picks
    /// its set once, from the server's date at start-up, which can fall on either side of midnight
    /// from the login's, and keeps that set while it stays open.
    /// </summary>
    public const int LoginDaysEitherSide = 1;

    private readonly List<(DateOnly Day, string Json)> _sets = new();
    private readonly List<string> _undated = new();

    public QuestSetWindow(string? questsValue)
    {
        if (string.IsNullOrWhiteSpace(questsValue)) return;
        JsonNode? root;
        try { root = JsonNode.Parse(questsValue); }
        catch (JsonException) { Unreadable = true; return; }
        if (root is not JsonArray sets) { Unreadable = true; return; }
        foreach (var set in sets)
        {
            string json = set?.ToJsonString() ?? "null";
            if (set is JsonObject o && o["day"] is JsonValue v && v.TryGetValue(out string? text) && TitleDay.TryParse(text, out var day))
                _sets.Add((day, json));
            else _undated.Add(json);
        }
    }

    /// <summary>The value is not a JSON array: it is passed on as it stands.</summary>
    public bool Unreadable { get; }

    public int Count => _sets.Count + _undated.Count;

    /// <summary>The sets from <paramref name="from"/> to <paramref name="to"/> (both included), in their stored order, as a JSON array text.
    /// Sets without a readable day are kept, since no day can rule them out.</summary>
    public string Between(DateOnly from, DateOnly to)
    {
        var parts = new List<string>();
        foreach (var (day, json) in _sets)
            if (day >= from && day <= to) parts.Add(json);
        parts.AddRange(_undated);
        return "[" + string.Join(',', parts) + "]";
    }

    public string AroundDay(DateOnly day) => Between(day.AddDays(-LoginDaysEitherSide), day.AddDays(LoginDaysEitherSide));
}
