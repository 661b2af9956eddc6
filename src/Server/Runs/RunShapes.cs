/*
 * Gives the run functions typed shapes for what they take and answer; RunFunctions.Register passes
 * them as type arguments beside the function names. The getCurrentTime, setPlayerScore and
 * buyRetry handlers read a RequestBody by JSON name and build their answers as JSON nodes, so a
 * name or limit changed here must be changed in the handler too. Calls about a run already begun
 * inherit runId from RunArguments, while GetCurrentTimeArguments has none because its call creates
 * the run.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SprigoRecycle.Server.Cloud;

namespace SprigoRecycle.Server.Runs;

// Arguments and results of the run functions, as the API document publishes them.

[Description("Begins a run: answers the server's time (seconds since 1970, UTC), or with newRun the run's id and seed as well.")]
public sealed record GetCurrentTimeArguments
{
    /// <summary>
    /// True also deals the run without moving the player's run_window_start; otherwise the window
    /// opens at the call's time and the answer is a bare number.
    /// </summary>
    [JsonPropertyName("newRun"), Description("Answer {time, runId, seed} instead of the time alone.")] public bool? NewRun { get; init; }
}

/// <summary>
/// Time is the call's milliseconds divided by 1000.0, so 1500 ms becomes 1.5. RunStore draws the
/// seed from 0 up to, but not including, int.MaxValue, and the id is 16 random bytes as 32
/// lower-case hex digits.
/// </summary>
public sealed record NewRunResult(
    [property: JsonPropertyName("time"), Description("Seconds since 1970, UTC.")] double Time,
    [property: JsonPropertyName("runId")] string RunId,
    [property: JsonPropertyName("seed"), Description("The seed the run's record must be played from.")] long Seed);

/// <summary>The run a call belongs to (absent: the run the player began last).</summary>
public record RunArguments : OwnAccountArguments
{
    /// <summary>
    /// The limit matches RunIdLength in RunFunctions. RunStore.FindAsync also filters by player, so
    /// another player's id finds nothing.
    /// </summary>
    [JsonPropertyName("runId"), MaxLength(64), Description("The id getCurrentTime gave the run; absent: the run the player began last.")]
    public string? RunId { get; init; }
}

[Description("Keeps the best score of \"Score\" or of a leaderboard event's statistic.")]
public sealed record SetPlayerScoreArguments : RunArguments
{
    /// <summary>
    /// "TWR" is refused here; "Score", a key of the title's StatVersions or a leaderboard event's
    /// statistic is accepted.
    /// </summary>
    [JsonPropertyName("stat"), MaxLength(100)] public required string Stat { get; init; }
    /// <summary>
    /// Must lie between 0 and settings.MaxStatisticValue. A score equal to or below the stored best
    /// writes nothing and is answered with that best.
    /// </summary>
    [JsonPropertyName("score")] public required long Score { get; init; }
    [JsonPropertyName("version"), Description("Read, not trusted: the server writes its current version.")] public JsonNode? Version { get; init; }
    [JsonPropertyName("time"), Description("Read, not trusted.")] public JsonNode? Time { get; init; }
}

/// <summary>
/// With a stored best of 500 and a sent score of 800, a held score answers value 500, held 800 and
/// the run's id, because the board has not moved yet. When no run record is required and the score
/// is accepted, value is 800 and the last two are absent.
/// </summary>
public sealed record SetPlayerScoreResult(
    [property: JsonPropertyName("stat")] string Stat,
    [property: JsonPropertyName("value")] long Value,
    [property: JsonPropertyName("version")] int Version,
    [property: JsonPropertyName("held"), Description("A raising score held on the run until its save's replay confirms it; the board then takes the replayed score.")] long? Held = null,
    [property: JsonPropertyName("runId")] string? RunId = null);

/// <summary>The catches of a run by kind.</summary>
public sealed record CaughtCounts
{
    /// <summary>
    /// Nullable counts keep a kind that was not sent distinct from a count of zero.
    /// </summary>
    [JsonPropertyName("can")] public long? Can { get; init; }
    [JsonPropertyName("paper")] public long? Paper { get; init; }
    [JsonPropertyName("plastic")] public long? Plastic { get; init; }
    [JsonPropertyName("organic")] public long? Organic { get; init; }
}

[Description("The end of a run: adds the score to \"TWR\", credits the leaves, counts the event's attempt and advances the day's quests.")]
public sealed record SaveGameOverDataArguments : RunArguments
{
    /// <summary>
    /// RunRecordArgument.Read returns null when this is absent but refuses empty text, and it
    /// checks the text's length before decoding so that an oversized record allocates no buffer.
    /// </summary>
    [JsonPropertyName("record"), Description("The run's record, Base64, at most Runs:MaxRecordBytes once decoded: replayed by the server, which must reproduce every number the save claims.")]
    public string? Record { get; init; }
    [JsonPropertyName("stateHash"), MaxLength(16), Description("With the record: the fingerprint of the run's final state (16 hex digits), which the replay must reach too.")]
    public string? StateHash { get; init; }
    [JsonPropertyName("stat"), Description("Only TWR; absent: TWR."), MaxLength(100)] public string? Stat { get; init; }
    [JsonPropertyName("score")] public required long Score { get; init; }
    [JsonPropertyName("goldLeaves")] public required long GoldLeaves { get; init; }
    [JsonPropertyName("time"), Description("Seconds played.")] public long? Time { get; init; }
    [JsonPropertyName("caught"), Description("With addedLives, highestStreak and time: the run's facts, from which the quests advance.")]
    public CaughtCounts? Caught { get; init; }
    [JsonPropertyName("addedLives")] public long? AddedLives { get; init; }
    [JsonPropertyName("highestStreak")] public long? HighestStreak { get; init; }
    [JsonPropertyName("gameEventCode"), Description("The event the run was played in."), MaxLength(100)] public string? GameEventCode { get; init; }
    /// <summary>
    /// A JsonNode lets both "3" and 3 through, which a string or a long property would not by
    /// default.
    /// </summary>
    [JsonPropertyName("gameEventVersion"), Description("Text or a whole number.")] public JsonNode? GameEventVersion { get; init; }
    [JsonPropertyName("gameEvent"), Description("The event's name, read for its shape only."), MaxLength(200)] public string? GameEvent { get; init; }
    [JsonPropertyName("eventAchieve"), Description("Read for its shape only.")] public JsonNode? EventAchieve { get; init; }
    [JsonPropertyName("gameEventsProgress"), Description("{\"GameEventsProgress\": text}, read for its shape only.")]
    public Dictionary<string, string>? GameEventsProgress { get; init; }
    [JsonPropertyName("questsProgress"), Description("{\"QuestsSetProgress\": text}, read for its shape only.")]
    public Dictionary<string, string>? QuestsProgress { get; init; }
}

public sealed record SaveGameOverDataResult(
    [property: JsonPropertyName("leaderboardPosition"), Description("The caller's place on the current \"Score\" board, from 1; 0 when absent.")]
    int LeaderboardPosition,
    [property: JsonPropertyName("gameEventProgress")] JsonNode? GameEventProgress = null,
    [property: JsonPropertyName("questsSetProgress")] JsonNode? QuestsSetProgress = null,
    [property: JsonPropertyName("runId")] string? RunId = null);

[Description("Buys the run's next revive at its own price (300 k for the k-th): true when charged, false when the balance is too low or the offered price below it.")]
public sealed record BuyRetryArguments : RunArguments
{
    /// <summary>
    /// The handler checks the same bounds. For a second revive, due at 600, an offer of 900 is
    /// charged 600 and an offer of 500 charges nothing and answers false.
    /// </summary>
    [JsonPropertyName("price"), Range(PlayLimits.MinRevivePrice, 1_000_000_000)] public required long Price { get; init; }
}
