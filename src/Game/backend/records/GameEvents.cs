using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The timed events (title data "GameEvents").
/// Start-up: a value that fails to parse, or an event whose start or end time isn't
/// "dd/MM/yyyy HH:mm:ss", is logged and the previous list kept. Events are an extra on top of
/// the arcade game; a broken event list must not keep players out of the game.
/// </summary>
public sealed class GameEvents
{
    public List<GameEvent> gameEvents = new();

    /// <summary>
    /// Parses the title-data value (a JSON array of events). The progress fields are the
    /// game's own, so whatever the title data holds for them is replaced by "not joined".
    /// </summary>
    public static bool TryParse(string? titleValue, [NotNullWhen(true)] out GameEvents? record, out string error)
    {
        if (!RecordJson.TryRead(titleValue is null ? null : RecordKeys.Wrap("gameEvents", titleValue), out record, out error))
            return false;
        RecordJson.RemoveNulls(record.gameEvents);
        for (int i = 0; i < record.gameEvents.Count; i++)
        {
            var e = record.gameEvents[i];
            RecordJson.RemoveNulls(e.medals);
            if (!RecordDates.IsTime(e.startTime) || !RecordDates.IsTime(e.endTime))
                return Fail(out record, out error, $"event {i + 1} (\"{e.code}\"): its times must read as {RecordDates.TimeFormat}");
            for (int m = 0; m < e.medals.Count; m++)
            {
                var step = e.medals[m];
                if (!string.IsNullOrEmpty(step.endTime) && !RecordDates.IsTime(step.endTime))
                    return Fail(out record, out error, $"event {i + 1} (\"{e.code}\"), prize step {m + 1}: its end time must read as {RecordDates.TimeFormat}");
            }
            e.stage = GameEvent.NotJoined;
            e.prizeClaimed = false;
            e.attempts = 0;
        }
        return true;
    }

    private static bool Fail(out GameEvents? record, out string error, string message)
    {
        record = null;
        error = message;
        return false;
    }
}

/// <summary>One timed event, identified by <see cref="code"/> and <see cref="version"/> together.</summary>
public sealed class GameEvent
{
    public const int NotJoined = -1;
    public const string LeaderboardType = "Leaderboard";
    public const string SequentialType = "Sequential";

    public string type = "";
    public string code = "";
    public string version = "";
    public string name = "";
    public string description = "";
    public bool disableAttempts;
    public bool disableRetries;
    public string icon = "";
    public string eventPrizeType = "";
    /// <summary>−1 not joined, 0 joined, then the stages completed; filled from the player's progress.</summary>
    public int stage = NotJoined;
    public List<Medals> medals = new();
    public string startTime = "";
    public string endTime = "";
    public bool active;
    public bool test;
    public bool canScore;
    public bool prizeClaimed;
    public int attempts;

    /// <summary>Both events name the same event: same code and same version.</summary>
    public bool IsSameEvent(GameEvent other) =>
        string.Equals(code, other.code, StringComparison.Ordinal) && string.Equals(version, other.version, StringComparison.Ordinal);

    /// <summary>The event's icon in the content bundle, else the default icon.</summary>
    public TSprite GetIcon<TSprite>(ISpriteLookup<TSprite>? bundle, TSprite defaultIcon) where TSprite : class =>
        (icon.Length > 0 ? bundle?.FindSprite(icon) : null) ?? defaultIcon;

    /// <summary>A copy that shares nothing mutable with this event.</summary>
    public GameEvent Copy()
    {
        var copy = (GameEvent)MemberwiseClone();
        copy.medals = new List<Medals>(medals.Count);
        foreach (var step in medals)
            copy.medals.Add(step.Copy());
        return copy;
    }
}

/// <summary>One prize step of an event.</summary>
public sealed class Medals
{
    public string id = "";
    public string tier = "";
    public string goal = "";
    public string text = "";
    /// <summary>When the stage ends; absent (or empty) means the event's own end.</summary>
    public string? endTime;

    /// <summary>The medal's sprite in the content bundle, else the default medal.</summary>
    public TSprite GetSprite<TSprite>(ISpriteLookup<TSprite>? bundle, TSprite defaultMedal) where TSprite : class =>
        (id.Length > 0 ? bundle?.FindSprite(id) : null) ?? defaultMedal;

    public Medals Copy() => (Medals)MemberwiseClone();
}
