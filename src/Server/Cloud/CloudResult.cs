using System.Text.Json.Nodes;

namespace SprigoRecycle.Server.Cloud;

public static class CloudResult
{
    /// <summary>A cloud function's answer: its value under "FunctionResult".</summary>
    public static object Of(JsonNode? value) => new { FunctionResult = value };
}
