/*
 * Describes the request and answer of the function that starts a rewarded video.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Server.Videos;

[Description("Starts a rewarded video; its token proves it once it has run its length.")]
public sealed record StartRewardedVideoArguments
{
    [JsonPropertyName("purpose"), Description("store or quest.")] public required string Purpose { get; init; }
    /// <summary>
    /// Nullable because a store video carries no quest; the range matches the one the handler
    /// enforces for quest videos.
    /// </summary>
    [JsonPropertyName("questId"), Description("For a quest video."), Range(1, 1_000_000)] public int? QuestId { get; init; }
}

public sealed record RewardedVideoResult(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("seconds")] int Seconds);
