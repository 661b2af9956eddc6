/*
 * Asserts the JSON shapes of server answers. Error is the fullest check and builds on Fields and
 * NoStackTrace, while Empty relies on Answer.Ok for the status and content type. The first broken
 * rule throws, so later checks may rely on earlier ones.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>Checks of the wire shapes the contract promises.</summary>
public static class ContractAssert
{
    /// <summary>
    /// The object has each named field, spelled exactly, and every field it has is PascalCase.
    /// </summary>
    public static void Fields(JsonElement value, params string[] required)
    {
        Assert.Equal(JsonValueKind.Object, value.ValueKind);
        var names = new List<string>();
        foreach (var property in value.EnumerateObject())
        {
            names.Add(property.Name);
            // Only the first letter is tested, and only at this level: PlayerId passes, playerId
            // fails, and nested objects are not entered.
            Assert.True(property.Name.Length > 0 && char.IsUpper(property.Name[0]),
                $"Field \"{property.Name}\" is not PascalCase in {value.GetRawText()}");
        }
        foreach (var name in required)
            Assert.True(names.Contains(name), $"Field \"{name}\" missing in {value.GetRawText()}");
    }

    /// <summary>Exactly the empty object.</summary>
    public static void Empty(Answer answer)
    {
        var json = answer.Ok();
        Assert.Empty(json.EnumerateObject());
    }

    /// <summary>
    /// A failure with the contract's error shape, never carrying exception text.
    /// </summary>
    public static JsonElement Error(Answer answer, HttpStatusCode status, string? error = null, int? code = null)
    {
        Assert.True(answer.Status == status, $"Expected {(int)status}, got {answer}");
        // Searched before the body is parsed, so an error page that is not JSON is checked for
        // exception text as well.
        NoStackTrace(answer.Text);
        Assert.Equal("application/json", answer.ContentType);
        var json = answer.Json;
        Fields(json, "Error", "ErrorCode", "ErrorMessage");
        Assert.Equal(JsonValueKind.String, json.GetProperty("Error").ValueKind);
        Assert.False(string.IsNullOrEmpty(json.GetProperty("Error").GetString()));
        Assert.Equal(JsonValueKind.Number, json.GetProperty("ErrorCode").ValueKind);
        Assert.Equal(JsonValueKind.String, json.GetProperty("ErrorMessage").ValueKind);
        // ErrorDetails may be missing or null. Otherwise it maps each field to a list of texts,
        // such as {"Amount": ["too large"]}.
        if (json.TryGetProperty("ErrorDetails", out var details) && details.ValueKind != JsonValueKind.Null)
        {
            Assert.Equal(JsonValueKind.Object, details.ValueKind);
            foreach (var field in details.EnumerateObject())
            {
                Assert.Equal(JsonValueKind.Array, field.Value.ValueKind);
                foreach (var problem in field.Value.EnumerateArray())
                    Assert.Equal(JsonValueKind.String, problem.ValueKind);
            }
        }
        // The name and the code are compared only when the caller gives them; the shape is checked
        // either way.
        if (error != null)
            Assert.Equal(error, json.GetProperty("Error").GetString());
        if (code != null)
            Assert.Equal(code.Value, json.GetProperty("ErrorCode").GetInt32());
        return json;
    }

    /// <summary>
    /// Case-sensitive search of the whole text, so the word "Exception" fails even inside an
    /// ordinary message.
    /// </summary>
    public static void NoStackTrace(string text)
    {
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain(".cs:line", text);
        Assert.DoesNotContain("Exception", text);
    }

    public static void IsoUtc(JsonElement value)
    {
        Assert.Equal(JsonValueKind.String, value.ValueKind);
        var text = value.GetString()!;
        Assert.True(DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time),
            $"\"{text}\" is not an ISO 8601 time");
        // The suffix has to be checked too: a time without an offset is parsed as local, and on a
        // machine set to UTC its offset would be zero as well.
        Assert.True(text.EndsWith('Z') || text.EndsWith("+00:00", StringComparison.Ordinal),
            $"\"{text}\" is not UTC");
        Assert.Equal(TimeSpan.Zero, time.Offset);
    }

    public static void WholeNumber(JsonElement value)
    {
        Assert.Equal(JsonValueKind.Number, value.ValueKind);
        // 12 passes, while 12.5 and numbers beyond 64 bits fail.
        Assert.True(value.TryGetInt64(out _), $"{value.GetRawText()} is not a whole number");
    }
}
