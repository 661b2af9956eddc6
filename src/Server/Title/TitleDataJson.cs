using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Server.Title;

/// <summary>The title data's JSON object, serialised once and written into answers as it stands.</summary>
[JsonConverter(typeof(TitleDataJsonConverter))]
public sealed class TitleDataJson(byte[] utf8)
{
    public byte[] Utf8 { get; } = utf8;
}

public sealed class TitleDataJsonConverter : JsonConverter<TitleDataJson>
{
    public override TitleDataJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("title data is only written");

    // Made by our own serialiser, so it needs no second check.
    public override void Write(Utf8JsonWriter writer, TitleDataJson value, JsonSerializerOptions options) =>
        writer.WriteRawValue(value.Utf8, skipInputValidation: true);
}
