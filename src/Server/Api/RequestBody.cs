using System.Globalization;
using System.Text.Json;

namespace SprigoRecycle.Server.Api;

/// <summary>A JSON object request body read with case-insensitive property names and range checks.</summary>
public readonly struct RequestBody(JsonElement root)
{
    /// <summary>
    /// When set, collects the name of every field a handler asks for in this async flow: the API
    /// document's test checks them against the published request shapes.
    /// </summary>
    internal static readonly AsyncLocal<ICollection<string>?> FieldsAskedFor = new();

    public JsonElement Root { get; } = root;

    public JsonElement? Get(string name)
    {
        FieldsAskedFor.Value?.Add(name);
        if (Root.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in Root.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                return p.Value.ValueKind == JsonValueKind.Null ? null : p.Value;
        return null;
    }

    /// <summary>A name, key or identifier: no control, format or direction characters (see <see cref="RequestText"/>).</summary>
    public string? String(string name, int maxLength = 1000) => Read(name, maxLength) is { } s ? RequestText.Identifier(name, s) : null;

    public string RequiredString(string name, int maxLength = 1000, int minLength = 1) =>
        RequestText.Identifier(name, Required(name, maxLength, minLength));

    /// <summary>Free text (news, data values): tabs and line breaks allowed, stored in normal form C.</summary>
    public string? Text(string name, int maxLength = 1000) => Read(name, maxLength) is { } s ? RequestText.FreeText(name, s) : null;

    public string RequiredText(string name, int maxLength = 1000, int minLength = 1) =>
        RequestText.FreeText(name, Required(name, maxLength, minLength));

    /// <summary>Text kept exactly as sent (signed receipts): only the document-wide rules apply.</summary>
    public string RequiredVerbatim(string name, int maxLength = 1000, int minLength = 1) => Required(name, maxLength, minLength);

    private string? Read(string name, int maxLength)
    {
        var v = Get(name);
        if (v is null) return null;
        if (v.Value.ValueKind != JsonValueKind.String) throw new ApiException(ApiError.Invalid(name, "must be text"));
        var s = v.Value.GetString()!;
        if (s.Length > maxLength) throw new ApiException(ApiError.Invalid(name, $"must be at most {maxLength} characters"));
        return s;
    }

    private string Required(string name, int maxLength, int minLength)
    {
        var s = Read(name, maxLength) ?? throw new ApiException(ApiError.Invalid(name, "is required"));
        if (s.Length < minLength) throw new ApiException(ApiError.Invalid(name, minLength == 1 ? "must not be empty" : $"must be at least {minLength} characters"));
        return s;
    }

    public bool Bool(string name, bool fallback = false)
    {
        var v = Get(name);
        if (v is null) return fallback;
        return v.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ApiException(ApiError.Invalid(name, "must be true or false")),
        };
    }

    public long? Long(string name, long min = long.MinValue, long max = long.MaxValue, bool allowText = false)
    {
        var v = Get(name);
        if (v is null) return null;
        long n = ReadWhole(v.Value, name, allowText);
        if (n < min || n > max) throw new ApiException(ApiError.Invalid(name, $"must be between {min} and {max}"));
        return n;
    }

    public long RequiredLong(string name, long min = long.MinValue, long max = long.MaxValue, bool allowText = false)
        => Long(name, min, max, allowText) ?? throw new ApiException(ApiError.Invalid(name, "is required"));

    private static long ReadWhole(JsonElement v, string name, bool allowText)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt64(out var n)) return n;
            if (v.TryGetDouble(out var d) && Math.Floor(d) == d && Math.Abs(d) < 9e15) return (long)d;
        }
        else if (allowText && v.ValueKind == JsonValueKind.String
                 && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t))
            return t;
        throw new ApiException(ApiError.Invalid(name, "must be a whole number"));
    }
}
