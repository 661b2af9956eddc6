using System.Globalization;
using System.Text.Json;

namespace SprigoRecycle.Server.Events;

/// <summary>One prize step of an event: a place threshold (leaderboards) or a stage with its goal and end (sequential).</summary>
public sealed record PrizeStep(string Id, string Text, long Goal, DateTime? EndTime);

/// <summary>A game event as the server reads it from the title data "GameEvents". Times are plain calendar values (UTC).</summary>
public sealed record GameEventDefinition(
    string Type,
    string Code,
    string Version,
    string Name,
    bool DisableAttempts,
    string PrizeType,
    IReadOnlyList<PrizeStep> Steps,
    DateTime Start,
    DateTime End)
{
    public const string LeaderboardType = "Leaderboard";
    public const string SequentialType = "Sequential";
    public const string GoldenLeavesPrize = "GL";
    public const string DateFormat = "dd/MM/yyyy HH:mm:ss";

    /// <summary>The runs a player may play before buying more.</summary>
    public const int AttemptsPerPurchase = 3;

    /// <summary>Events are listed to players this long before they start, so the countdown shows.</summary>
    public static readonly TimeSpan ListedBefore = TimeSpan.FromDays(7);

    /// <summary>Ended events stay listed this long, so their prizes can be claimed.</summary>
    public static readonly TimeSpan ListedAfter = TimeSpan.FromDays(14);

    public bool IsLeaderboard => Type == LeaderboardType;
    public bool IsSequential => Type == SequentialType;

    /// <summary>The statistic version of a leaderboard event (its version read as a whole number, 0 when it isn't one).</summary>
    public int StatisticVersion =>
        int.TryParse(Version, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public bool IsRunning(DateTime now) => now >= Start && now <= End;
    public bool HasEnded(DateTime now) => now > End;
    public bool IsListed(DateTime now) => now >= Start - ListedBefore && now <= End + ListedAfter;

    /// <summary>The end of stage <paramref name="index"/>: its own end time, else the event's.</summary>
    public DateTime StageEnd(int index) => Steps[index].EndTime ?? End;

    /// <summary>The stage that runs at <paramref name="time"/> (the first whose end is not yet past), or -1 outside the event.</summary>
    public int StageAt(DateTime time)
    {
        if (!IsRunning(time)) return -1;
        for (int i = 0; i < Steps.Count; i++)
            if (time <= StageEnd(i)) return i;
        return -1;
    }

    public static DateTime ToCalendar(DateTimeOffset time) => time.UtcDateTime;

    public static DateTime? ParseTime(string? text) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    /// <summary>Reads the events of a "GameEvents" value; entries without a code, a type or readable times are skipped.</summary>
    public static List<GameEventDefinition> ParseAll(string? text)
    {
        var list = new List<GameEventDefinition>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in doc.RootElement.EnumerateArray())
                if (Parse(e) is { } d) list.Add(d);
        }
        catch (JsonException) { }
        return list;
    }

    private static GameEventDefinition? Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? type = Text(e, "type"), code = Text(e, "code");
        if (string.IsNullOrEmpty(type) || string.IsNullOrEmpty(code)) return null;
        if (ParseTime(Text(e, "startTime")) is not { } start || ParseTime(Text(e, "endTime")) is not { } end) return null;
        var steps = new List<PrizeStep>();
        if (e.TryGetProperty("medals", out var medals) && medals.ValueKind == JsonValueKind.Array)
            foreach (var m in medals.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object) continue;
                long goal = long.TryParse(Text(m, "goal"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long g) ? g : 0;
                steps.Add(new PrizeStep(Text(m, "id") ?? "", Text(m, "text") ?? "", goal, ParseTime(Text(m, "endTime"))));
            }
        bool disableAttempts = e.TryGetProperty("disableAttempts", out var da) && da.ValueKind == JsonValueKind.True;
        return new GameEventDefinition(type, code, Text(e, "version") ?? "", Text(e, "name") ?? "", disableAttempts,
            Text(e, "eventPrizeType") ?? "", steps, start, end);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
