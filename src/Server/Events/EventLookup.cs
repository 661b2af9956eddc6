using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Events;

/// <summary>
/// Finds the event a call names: by its code and version when given ("code" and "version", or in
/// a run's save, whose "version" is the statistic's, "gameEventCode" and "gameEventVersion"),
/// else by its "gameEvent" name (the first event of that name).
/// </summary>
public static class EventLookup
{
    public static GameEventDefinition? Find(IReadOnlyList<GameEventDefinition> events, RequestBody args,
        string codeField = "code", string versionField = "version")
    {
        string? code = args.String(codeField, 100);
        if (code is not null)
        {
            string version = VersionText(args, versionField) ?? "";
            return EventProgressStore.Find(events, code, version);
        }
        string? name = args.String("gameEvent", 200);
        if (name is null) return null;
        foreach (var e in events)
            if (e.Name == name) return e;
        return null;
    }

    public static GameEventDefinition Required(IReadOnlyList<GameEventDefinition> events, RequestBody args) =>
        Find(events, args) ?? throw EventErrors.UnknownEvent();

    private static string? VersionText(RequestBody args, string field) => args.Get(field) switch
    {
        { ValueKind: JsonValueKind.String } s => s.GetString(),
        { ValueKind: JsonValueKind.Number } n when n.TryGetInt64(out long v) => v.ToString(CultureInfo.InvariantCulture),
        null => null,
        _ => throw new ApiException(ApiError.Invalid(field, "must be text or a whole number")),
    };
}
