/*
 * Reads catalogue and receipt JSON leniently: a missing field or one of the wrong type gives null
 * or an empty collection instead of an exception. Text, Amounts and Strings all find their value
 * through Field.
 */
using System.Text.Json.Nodes;

namespace SprigoRecycle.Server.Economy;

/// <summary>Case-insensitive reads of the catalogue's JSON records.</summary>
public static class JsonFields
{
    /// <summary>
    /// Scans in order, so the first of two names differing only in case wins. Null means either an
    /// absent field or a JSON null.
    /// </summary>
    public static JsonNode? Field(this JsonObject o, string name)
    {
        foreach (var kv in o)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    public static string? Text(this JsonObject o, string name) =>
        o.Field(name) is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>A {code → whole number} object such as VirtualCurrencyPrices; entries that aren't whole numbers are skipped.</summary>
    public static Dictionary<string, long> Amounts(this JsonObject o, string name)
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        if (o.Field(name) is not JsonObject prices) return d;
        // 5 and 5.0 both read as 5, while 5.5 and "5" are skipped.
        foreach (var kv in prices)
            if (kv.Value is JsonValue v && v.TryGetValue(out long n)) d[kv.Key] = n;
            else if (kv.Value is JsonValue dv && dv.TryGetValue(out double x) && Math.Floor(x) == x) d[kv.Key] = (long)x;
        return d;
    }

    /// <summary>
    /// Elements that aren't strings are dropped, the others keep their order.
    /// </summary>
    public static List<string> Strings(this JsonObject o, string name)
    {
        var list = new List<string>();
        if (o.Field(name) is not JsonArray a) return list;
        foreach (var n in a)
            if (n is JsonValue v && v.TryGetValue(out string? s)) list.Add(s);
        return list;
    }
}
