using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Server.Cloud;

// CallCloudFunction's request and answer. The API document lists each function as a variant of
// both, with its own arguments and result (see Hosting/ApiDocument.cs).

[Description("Runs a cloud function of the server. An argument that names an account (accountId in any letter case) must name the caller, except for getExternalProfile.")]
public sealed record CallCloudFunctionRequest
{
    [MaxLength(100)] public required string FunctionName { get; init; }
    [Description("The function's arguments: any JSON value, or absent.")]
    public JsonNode? FunctionParameter { get; init; }
    public bool GeneratePlayStreamEvent { get; init; }
}

public sealed record CloudFunctionAnswer([property: Description("The function's result: any JSON value.")] JsonNode? FunctionResult);

/// <summary>A result that is one of two shapes (the API document lists both).</summary>
public abstract record OneOf<TFirst, TSecond>;

/// <summary>Arguments of a function the game sends its own account id with.</summary>
public record OwnAccountArguments
{
    [JsonPropertyName("accountId"), MaxLength(100), Description("The caller's own account id (any letter case of the name); another answers 403.")]
    public string? AccountId { get; init; }
}
