using System.Net;
using System.Text.Json;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>One HTTP answer of the server: status, content type and body text.</summary>
public sealed class Answer(HttpStatusCode status, string? contentType, string text)
{
    public HttpStatusCode Status { get; } = status;
    public string? ContentType { get; } = contentType;
    public string Text { get; } = text;

    /// <summary>The body as JSON; fails the test when it is not JSON.</summary>
    public JsonElement Json
    {
        get
        {
            try
            {
                using var document = JsonDocument.Parse(Text);
                return document.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new Xunit.Sdk.XunitException($"The answer ({(int)Status}) is not JSON: {e.Message}\n{Text}");
            }
        }
    }

    /// <summary>Asserts 200 and a JSON object, and returns it.</summary>
    public JsonElement Ok()
    {
        if (Status != HttpStatusCode.OK)
            throw new Xunit.Sdk.XunitException($"Expected 200, got {(int)Status}: {Text}");
        Assert.Equal("application/json", ContentType);
        var json = Json;
        Assert.Equal(JsonValueKind.Object, json.ValueKind);
        return json;
    }

    public override string ToString() => $"{(int)Status} {Text}";
}
