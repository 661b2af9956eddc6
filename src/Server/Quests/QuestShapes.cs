/*
 * Describes the JSON that the two quest functions take and answer. The handlers in QuestFunctions
 * read fields by name from the request body and build their answers as JsonObjects, so these
 * records don't drive them. A name or limit changed here must be changed there too.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SprigoRecycle.Server.Cloud;

namespace SprigoRecycle.Server.Quests;

// Arguments and results of the quest functions, as the API document publishes them.

[Description("Claims the prize of a completed quest set (today's, or yesterday's within the grace minutes).")]
public sealed record CompleteQuestArguments : OwnAccountArguments
{
    [JsonPropertyName("questPrizeType"), Description("Ignored: the prize is the set's.")] public JsonNode? QuestPrizeType { get; init; }
    [JsonPropertyName("questPrizeId"), Description("Ignored: the prize is the set's.")] public JsonNode? QuestPrizeId { get; init; }
    /// <summary>
    /// The value under the key is itself JSON text, parsed a second time to find setId.
    /// </summary>
    [JsonPropertyName("questProgressData"), Description("{\"QuestsSetProgress\": text}: the set is the one of its setId; absent: today's.")]
    public Dictionary<string, string>? QuestProgressData { get; init; }
}

/// <summary>
/// Holds the prize actually granted, which can differ from the set's when a substitute is given.
/// </summary>
public sealed record QuestPrizeResult(
    [property: JsonPropertyName("setId")] string SetId,
    [property: JsonPropertyName("prizeType")] string PrizeType,
    [property: JsonPropertyName("prizeId")] string PrizeId);

[Description("Completes a quest against the token of a finished quest video.")]
public sealed record UpdateQuestProgressArguments : OwnAccountArguments
{
    [JsonPropertyName("questsProgress"), Description("Read, not stored.")] public JsonNode? QuestsProgress { get; init; }
    /// <summary>
    /// Same bounds as the handler's own check.
    /// </summary>
    [JsonPropertyName("questId"), Range(1, 1_000_000)] public required int QuestId { get; init; }
    [JsonPropertyName("videoToken"), MaxLength(200)] public string? VideoToken { get; init; }
}

/// <summary>
/// Progress is at least the quest's goal, since success completes the quest.
/// </summary>
public sealed record QuestProgressResult(
    [property: JsonPropertyName("setId")] string SetId,
    [property: JsonPropertyName("questId")] int QuestId,
    [property: JsonPropertyName("progress")] int Progress);
