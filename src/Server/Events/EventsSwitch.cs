namespace SprigoRecycle.Server.Events;

/// <summary>
/// The operator's switch for game events: the title-data key "CanPlayEvents", "true" or "false".
/// Absent or anything else reads as off. The login carries it to the game with the title data.
/// </summary>
public static class EventsSwitch
{
    public const string Key = "CanPlayEvents";

    public static bool IsOn(string? value) => string.Equals(value?.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    public static string Value(bool on) => on ? "true" : "false";
}
