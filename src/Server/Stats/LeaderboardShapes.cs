/*
 * Describes the JSON shapes of the leaderboard operations. The handlers in LeaderboardOperations
 * read the body field by field with limits of their own, so a bound or default changed here must
 * be changed there too.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Nodes;

namespace SprigoRecycle.Server.Stats;

// Requests and answers of the leaderboard operations, as the API document publishes them.

[Description("A page of a statistic's leaderboard, from a position.")]
public sealed record ReadLeaderboardRequest
{
    [MaxLength(100)] public required string StatisticName { get; init; }
    [Description("From 0; absent: 0.")]
    [Range(0, int.MaxValue)] public int? StartPosition { get; init; }
    [Range(1, 100)] public required int MaxResultsCount { get; init; }
    /// <summary>
    /// A JsonNode because both a number such as 3 and the text "3" are accepted.
    /// </summary>
    [Description("The statistic's version (a whole number, also as text); absent: the current one.")]
    public JsonNode? Version { get; init; }
}

[Description("The rows of a statistic's leaderboard around a player; empty when the player is not on it.")]
public sealed record ReadLeaderboardAroundPlayerRequest
{
    [MaxLength(100)] public required string StatisticName { get; init; }
    [Range(1, 100)] public required int MaxResultsCount { get; init; }
    [Description("The statistic's version (a whole number, also as text); absent: the current one.")]
    public JsonNode? Version { get; init; }
    [Description("Absent: the caller.")]
    [MaxLength(100)] public string? PlayerId { get; init; }
}

/// <summary>
/// Version is the one actually read, including when the request left it out and the title data
/// supplied it.
/// </summary>
public sealed record LeaderboardAnswer(List<LeaderboardEntry> Leaderboard, int Version);
