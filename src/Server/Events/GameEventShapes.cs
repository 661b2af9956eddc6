/*
 * Declares the JSON bodies and results of the game-event functions. The argument records inherit
 * the way an event is named from GameEventArguments, and the result records carry what a function
 * answers. The JsonPropertyName values are the wire names, and the Description texts on the
 * argument types become the function descriptions in the API document.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SprigoRecycle.Server.Economy;

namespace SprigoRecycle.Server.Events;

// Arguments and results of the game-event functions, as the API document publishes them.

/// <summary>Names an event by code and version, else by its name.</summary>
public record GameEventArguments
{
    [JsonPropertyName("code"), MaxLength(100)] public string? Code { get; init; }
    /// <summary>
    /// A JsonNode takes both 3 and "3", where a string or int property would refuse one of them.
    /// </summary>
    [JsonPropertyName("version"), Description("Text or a whole number.")] public JsonNode? Version { get; init; }
    [JsonPropertyName("gameEvent"), Description("The event's name, when no code is given."), MaxLength(200)] public string? GameEvent { get; init; }
}

[Description("Joins a running event; joining twice changes nothing.")]
public sealed record JoinGameEventArguments : GameEventArguments;

[Description("Three more attempts for 5000 golden leaves once the three held are used: true when charged, false when the balance is too low.")]
public sealed record BuyGameEventAttemptsArguments : GameEventArguments
{
    /// <summary>
    /// The values are strings, so the progress must arrive as quoted text; a nested JSON object
    /// does not fit this type.
    /// </summary>
    [JsonPropertyName("Data"), Description("The game's own form: {\"GameEventsProgress\": text} with the event's attempts set back, when no event is named.")]
    public Dictionary<string, string>? Data { get; init; }
}

[Description("After the event's end, once: the prize of the caller's final place or highest stage.")]
public sealed record CompleteLeaderboardGameEventArguments : GameEventArguments;

/// <summary>
/// The "property:" target puts each wire name on the generated property, where the serializer looks
/// for it.
/// </summary>
public sealed record GameEventProgressResult(
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("stage")] int Stage,
    [property: JsonPropertyName("claimed")] bool Claimed,
    [property: JsonPropertyName("attempts")] int Attempts);

/// <summary>
/// The members that default to null are left out of the JSON when unset, while a Balance of 0 is
/// still written, so zero and "not given" stay distinct.
/// </summary>
public sealed record GameEventPrizeResult(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("place")] int Place,
    [property: JsonPropertyName("stage")] int Stage,
    [property: JsonPropertyName("granted")] bool Granted,
    [property: JsonPropertyName("itemId")] string? ItemId = null,
    [property: JsonPropertyName("achievement")] string? Achievement = null,
    [property: JsonPropertyName("eventPrizeType")] string? EventPrizeType = null,
    [property: JsonPropertyName("balance")] long? Balance = null,
    [property: JsonPropertyName("amount")] long? Amount = null,
    [property: JsonPropertyName("items")] List<InventoryItem>? Items = null);
