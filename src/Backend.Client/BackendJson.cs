using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Backend.Client;

/// <summary>The JSON settings of the wire: PascalCase names as written, read without letter case.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

    /// <summary>A request body: <paramref name="body"/> as UTF-8 JSON.</summary>
    public static StringContent Content(object body) =>
        new(JsonSerializer.Serialize(body, Options), Encoding.UTF8, "application/json");

    /// <summary>The server's answer to <paramref name="operation"/> as JSON (an empty answer reads as <c>{}</c>).</summary>
    /// <exception cref="BackendException">ServerError when the answer is not JSON.</exception>
    public static JsonElement ParseAnswer(string operation, string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.ServerError,
                "The server's answer is not JSON."), e);
        }
    }

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            // The game's records travel with public fields, named as written.
            IncludeFields = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
