/*
 * Turns recorded valid requests into damaged ones, one for each call of Next, and leaves the
 * sending to the caller. Next picks a recorded request and usually a ticket, applies one kind of
 * damage to the body, headers or operation, and now and then replaces the body with an oversized
 * one. Damage to the JSON itself goes through Parse, which gives up on anything but an object, and
 * the body then stays as it was. The draws come from the Random passed in, so adding or moving one
 * changes the requests that follow it under the same seed.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>One request as sent: operation, raw body, headers.</summary>
public sealed record FuzzRequest(string Operation, byte[] Body, Dictionary<string, string> Headers);

/// <summary>
/// Mutates recorded valid requests: values swapped for other types, extremes and bad text,
/// properties dropped or added, bytes flipped, cut or padded, other encodings, tickets and
/// headers garbled, other operation names.
/// </summary>
public sealed class RequestFuzzer(Random random, IReadOnlyList<(string Operation, string Body)> valid, IReadOnlyList<string> tickets)
{
    /// <summary>
    /// These are raw JSON texts, not strings to be quoted, and SwapValue pastes them in as they
    /// stand. DropOrAdd draws only from the first six and parses them, so those must stay plain
    /// literals at the front.
    /// </summary>
    private static readonly string[] Values =
    [
        "null", "true", "false", "0", "-1", "1.5", "1e308", "-1e308", "9223372036854775808", "-9223372036854775809",
        "\"\"", "\"x\"", "\"\\ud800\"", "\"\\udfff\\ud800\"", "\"a\\u0000b\"", "\"\\u202egl\"", "\"\\u200b\"", "\"🙂🙂\"",
        "\"" + new string('x', 5000) + "\"", "[]", "{}", "[1,2,3]", "{\"a\":{\"b\":{\"c\":[]}}}", new string('[', 40) + new string(']', 40),
        "\"GL\"", "\"RM\"", "\"Score\"", "\"TWR\"", "\"../../etc/passwd\"", "\"' OR 1=1 --\"", "\"%00\"", "\"<script>\"",
    ];

    private static readonly string[] Names = ["accountId", "AccountId", "PlayerId", "__proto__", "", "\u0000", "a.b", "Amount", "price", "score"];

    public FuzzRequest Next()
    {
        var (operation, body) = valid[random.Next(valid.Count)];
        var headers = new Dictionary<string, string>();
        // Nine requests in ten carry a ticket, so most get past the login and reach the operation;
        // the rest go without.
        if (tickets.Count > 0 && random.Next(10) > 0) headers["Authorization"] = "Bearer " + tickets[random.Next(tickets.Count)];
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // Twelve equal chances: a quarter swap one value, and the default, 11, swaps two.
        switch (random.Next(12))
        {
            case 0: case 1: case 2: bytes = Encoding.UTF8.GetBytes(SwapValue(body)); break;
            case 3: bytes = Encoding.UTF8.GetBytes(DropOrAdd(body)); break;
            case 4: bytes = Flip(bytes); break;
            // The + 1 lets the cut fall anywhere from an empty body to the whole one.
            case 5: bytes = bytes[..random.Next(bytes.Length + 1)]; break;
            case 6: bytes = [.. bytes, .. Junk()]; break;
            // Either UTF-16 with its byte order mark, or Latin-1 with an é after each quote, which
            // becomes a single 0xE9 byte that is not valid UTF-8 in front of ASCII text.
            case 7: bytes = random.Next(2) == 0 ? Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(body)).ToArray() : Encoding.Latin1.GetBytes(body.Replace("\"", "\"\u00e9")); break;
            case 8: headers["Authorization"] = Garbage(); break;
            case 9: headers["Idempotency-Key"] = random.Next(3) switch { 0 => "", 1 => new string('k', 101), _ => "\u00e9" + random.Next() }; break;
            // Changes the case of the name, or sends the body to another recorded operation, which
            // may by chance be the same one.
            case 10: operation = random.Next(2) == 0 ? operation.ToLowerInvariant() : valid[random.Next(valid.Count)].Operation; break;
            default: bytes = Encoding.UTF8.GetBytes(SwapValue(SwapValue(body))); break;
        }
        // Comes after the switch, so about one request in forty loses its damaged body to this
        // large one but keeps its operation and headers.
        if (random.Next(40) == 0) bytes = Encoding.UTF8.GetBytes("{\"Pad\":\"" + new string('p', 70_000) + "\"}");
        return new FuzzRequest(operation, bytes, headers);
    }

    private string Garbage() => random.Next(5) switch
    {
        0 => "Bearer",
        1 => "Bearer " + Convert.ToBase64String(Guid.NewGuid().ToByteArray()),
        2 => "Basic " + (tickets.Count > 0 ? tickets[0] : "x"),
        3 => "Bearer " + new string('A', 400),
        _ => "Bearer \u00e9\u00e9",
    };

    /// <summary>
    /// Bytes to put after a complete body: two that never occur in UTF-8, an overlong form of NUL,
    /// or a plain NUL.
    /// </summary>
    private byte[] Junk() => random.Next(3) switch
    {
        0 => [0xFF, 0xFE],
        1 => [0xC0, 0x80],
        _ => [0x00],
    };

    private byte[] Flip(byte[] bytes)
    {
        // An empty body, which has no byte to overwrite, goes back as it is; indexing into it
        // would throw.
        if (bytes.Length == 0) return bytes;
        var copy = (byte[])bytes.Clone();
        // The bound is drawn again on each pass: one byte is always overwritten, a second two
        // times in three, a third one time in three after that, and never a fourth.
        for (int i = 0; i < 1 + random.Next(3); i++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
        return copy;
    }

    /// <summary>
    /// Gives null for broken JSON and for a root that is an array or a plain value, so callers need
    /// only one test.
    /// </summary>
    private static JsonObject? Parse(string body)
    {
        try { return JsonNode.Parse(body) as JsonObject; }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Sets one property to null, serialises, and then replaces that null in the text: {"a":1}
    /// becomes {"a":null} and then, say, {"a":1e308}.
    /// </summary>
    private string SwapValue(string body)
    {
        if (Parse(body) is not { } root) return body;
        var holders = new List<(JsonObject Parent, string Name)>();
        Collect(root, holders);
        if (holders.Count == 0) return body;
        var (parent, name) = holders[random.Next(holders.Count)];
        string value = Values[random.Next(Values.Length)];
        parent[name] = null;
        string text;
        try { text = root.ToJsonString(); }
        catch (InvalidOperationException) { return body; }
        // Put the value in as raw text, so escapes no serialiser would write reach the server.
        string hole = "\"" + name.Replace("\"", "\\\"") + "\":null";
        // Takes the first match. If the serialiser wrote the name with other escapes there is no
        // match, and the text goes out with the null in it.
        int at = text.IndexOf(hole, StringComparison.Ordinal);
        return at < 0 ? text : text[..at] + "\"" + name.Replace("\"", "\\\"") + "\":" + value + text[(at + hole.Length)..];
    }

    /// <summary>
    /// Lists properties at any depth of nested objects. An array counts as one value, so objects
    /// inside it are not entered.
    /// </summary>
    private static void Collect(JsonObject o, List<(JsonObject, string)> into)
    {
        foreach (var (name, value) in o.ToList())
        {
            into.Add((o, name));
            if (value is JsonObject inner) Collect(inner, into);
        }
    }

    private string DropOrAdd(string body)
    {
        if (Parse(body) is not { } root) return body;
        // An empty object has nothing to drop, so it gets an addition instead. An added name that
        // already exists overwrites that property.
        if (root.Count > 0 && random.Next(2) == 0) root.Remove(root.ElementAt(random.Next(root.Count)).Key);
        else root[Names[random.Next(Names.Length)] + (random.Next(3) == 0 ? random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture) : "")] = JsonNode.Parse(Values[random.Next(6)]);
        // Claims another account inside the function's parameters, where the server must not take
        // the caller's identity from.
        if (root["FunctionParameter"] is JsonObject p && random.Next(2) == 0) p["accountId"] = "someone-else";
        return root.ToJsonString();
    }
}
