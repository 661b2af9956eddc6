using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Backend.Client;

/// <summary>The JSON settings of the wire: PascalCase names as written, read without letter case.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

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
