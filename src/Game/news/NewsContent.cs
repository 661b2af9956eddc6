using System.Text.Json;

namespace SprigoRecycle.Game.News;

/// <summary>A news item's body: the text shown, the picture's name under "Images/News/" and the link (an address without scheme).</summary>
public sealed class NewsContent
{
    public string content = "";
    public string image = "";
    public string url = "";

    /// <summary>Reads a body; one that isn't such JSON shows as its plain text, without picture or link.</summary>
    public static NewsContent Parse(string? body)
    {
        var parsed = new NewsContent();
        if (string.IsNullOrEmpty(body)) return parsed;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new NewsContent { content = body };
            parsed.content = Text(doc.RootElement, "content");
            parsed.image = Text(doc.RootElement, "image");
            parsed.url = Text(doc.RootElement, "url");
        }
        catch (JsonException)
        {
            parsed.content = body;
        }
        return parsed;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
