/*
 * Defines the JSON shapes of title functions: an empty argument object, a result pairing the
 * server's time with the catalogue, and a range of days given as text.
 */
using System.ComponentModel;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Server.Title;

// Arguments and results of the title functions, as the API document publishes them.

[Description("The server's time and the whole catalogue.")]
public sealed record GetServerDataArguments;

public sealed record ServerDataResult(
    [property: JsonPropertyName("serverDateTime"), Description("Seconds since 1970, UTC.")] double ServerDateTime,
    [property: JsonPropertyName("allItems"), Description("The catalogue's entries as the operator set them.")] JsonArray AllItems);

[Description("The title's quest sets of the days from \"from\" to \"to\" (at most 31 days), and the undated ones.")]
public sealed record GetQuestSetsArguments
{
    /// <summary>
    /// TitleDay.TryParse takes this form only with two-digit days and months: 05/03/2024 parses,
    /// 5/3/2024 does not.
    /// </summary>
    [JsonPropertyName("from"), Description("A day, dd/MM/yyyy.")] public required string From { get; init; }
    [JsonPropertyName("to"), Description("A day, dd/MM/yyyy.")] public required string To { get; init; }
}
