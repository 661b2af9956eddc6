using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The one JSON setting of the game's records: public fields included, keys exactly the field
/// names (case included), unknown keys ignored, absent keys leave the field's empty value.
/// An explicit JSON null in a text or list field that isn't declared nullable reads as the
/// empty text or an empty list, so no record ever hands out a null where its type says none.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { NullsAsEmpty } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void NullsAsEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var property in info.Properties)
        {
            if (property.Set is not { } set || property.IsSetNullable)
                continue;
            var type = property.PropertyType;
            if (type == typeof(string))
                property.Set = (target, value) => set(target, value ?? "");
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                property.Set = (target, value) => set(target, value ?? Activator.CreateInstance(type));
        }
    }

    /// <summary>Parses <paramref name="text"/> as <typeparamref name="T"/>; never throws.</summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record, out string error) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "no JSON text";
            return false;
        }
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (record is null)
        {
            error = "the JSON text is null";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Drops the null entries a JSON list may hold ("[null]"), keeping the order of the rest.</summary>
    internal static void RemoveNulls<T>(List<T> list) where T : class => list.RemoveAll(static item => item is null);

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);
}
