using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Events;

/// <summary>
/// The title data as a login serves it: every game event's "active" flag is set from its dates
/// at the moment of serving (listed from a week before its start to two weeks after its end),
/// never taken from the stored text. The JSON is rebuilt only when some flag changes.
/// </summary>
public sealed class ServedTitleData(Dictionary<string, string> values, TitleDataJson stored)
{
    public const string GameEventsKey = "GameEvents";

    private readonly JsonArray? _events = ReadEvents(values.GetValueOrDefault(GameEventsKey));
    private readonly List<(DateTime Start, DateTime End)?> _windows = Windows(values.GetValueOrDefault(GameEventsKey));
    private volatile Rendered? _last;

    private sealed record Rendered(ulong Mask, TitleDataJson Json);

    public TitleDataJson At(DateTimeOffset now)
    {
        if (_events is null || _events.Count == 0) return stored;
        var time = GameEventDefinition.ToCalendar(now);
        ulong mask = 0;
        for (int i = 0; i < _windows.Count && i < 64; i++)
            if (_windows[i] is { } w && time >= w.Start - GameEventDefinition.ListedBefore && time <= w.End + GameEventDefinition.ListedAfter)
                mask |= 1UL << i;
        if (_last is { } last && last.Mask == mask) return last.Json;
        var json = Render(mask);
        _last = new Rendered(mask, json);
        return json;
    }

    private TitleDataJson Render(ulong mask)
    {
        var events = (JsonArray)_events!.DeepClone();
        for (int i = 0; i < events.Count; i++)
            if (events[i] is JsonObject o) o["active"] = i < 64 && (mask & (1UL << i)) != 0;
        var copy = new Dictionary<string, string>(values, StringComparer.Ordinal) { [GameEventsKey] = events.ToJsonString() };
        return new TitleDataJson(JsonSerializer.SerializeToUtf8Bytes(copy, Api.Json.Options));
    }

    private static JsonArray? ReadEvents(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text) as JsonArray; }
        catch (JsonException) { return null; }
    }

    private static List<(DateTime, DateTime)?> Windows(string? text)
    {
        var list = new List<(DateTime, DateTime)?>();
        if (ReadEvents(text) is not { } events) return list;
        foreach (var node in events)
        {
            if (node is JsonObject o
                && GameEventDefinition.ParseTime(o["startTime"] is JsonValue s && s.TryGetValue(out string? st) ? st : null) is { } start
                && GameEventDefinition.ParseTime(o["endTime"] is JsonValue e && e.TryGetValue(out string? et) ? et : null) is { } end)
                list.Add((start, end));
            else list.Add(null);
        }
        return list;
    }
}
