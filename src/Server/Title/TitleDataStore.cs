/*
 * Reads and writes the title_data table's key/value texts, and turns two of those texts into
 * dictionaries of versions. The database methods run on the caller's connection and optional
 * transaction, while the parsers touch no database: a caller fetches a text, for instance with
 * GetAsync, and hands it on. Both parsers share FirstOfEach, which walks the array and lets a
 * per-format EntryReader pick the key and version out of each object.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Title;

/// <summary>Title-wide text values, and the records inside them that the server itself reads.</summary>
public static class TitleDataStore
{
    public const string StatsVersionsKey = "StatsVersions";
    public const string GameEventsKey = "GameEvents";

    public static async Task<Dictionary<string, string>> AllAsync(DbConnection c, DbTransaction? tx)
    {
        var rows = await c.ListAsync(tx, "SELECT key, value FROM title_data ORDER BY key",
            r => (r.GetString(0), r.GetString(1)));
        // Ordinal comparison keeps keys that differ only in case apart.
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in rows) d[k] = v;
        return d;
    }

    public static Task<string?> GetAsync(DbConnection c, DbTransaction? tx, string key) =>
        c.TextAsync(tx, "SELECT value FROM title_data WHERE key = @k", ("@k", key));

    /// <summary>
    /// A single upsert, so the caller need not know whether the key already has a row; an existing
    /// value is replaced.
    /// </summary>
    public static Task SetAsync(DbConnection c, DbTransaction? tx, string key, string value) =>
        c.ExecAsync(tx, "INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@k", key), ("@v", value));

    /// <summary>"StatsVersions": a JSON array of {"name", "version"}; the first entry of a name counts.</summary>
    public static Dictionary<string, int> ParseStatVersions(string? text) => FirstOfEach(text, StatVersionEntry);

    /// <summary>The versions of the "Leaderboard" game events in "GameEvents", by event code (first event of a code counts).</summary>
    public static Dictionary<string, int> ParseLeaderboardEvents(string? text) => FirstOfEach(text, LeaderboardEventEntry);

    private delegate bool EntryReader(JsonElement entry, out string key, out int version);

    private static bool StatVersionEntry(JsonElement e, out string key, out int version)
    {
        key = "";
        version = 0;
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
        // A version that is absent or not a whole number drops the entry, so a later valid entry
        // of the same name can still count.
        if (!e.TryGetProperty("version", out var v) || !TryWhole(v, out version)) return false;
        key = n.GetString()!;
        return true;
    }

    private static bool LeaderboardEventEntry(JsonElement e, out string key, out int version)
    {
        key = "";
        version = 0;
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() != "Leaderboard") return false;
        if (!e.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String) return false;
        // Unlike a statistic, an event without a readable version is kept, with version 0.
        if (e.TryGetProperty("version", out var v) && TryWhole(v, out int n)) version = n;
        key = code.GetString()!;
        return true;
    }

    /// <summary>Reads a JSON array of objects into key → version, the first entry of a key winning; text that is not such an array reads as empty.</summary>
    private static Dictionary<string, int> FirstOfEach(string? text, EntryReader read)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return d;
        try
        {
            // The whole text is parsed before any entry is read, so malformed JSON gives an empty
            // result and not a partial one.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return d;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // Entries the reader refuses are skipped singly; TryAdd leaves an earlier version
                // in place, so versions 1 then 2 under one key give 1.
                if (e.ValueKind == JsonValueKind.Object && read(e, out var key, out var version))
                    d.TryAdd(key, version);
            }
        }
        catch (JsonException) { }
        return d;
    }

    /// <summary>
    /// Accepts a JSON number that fits an int, or a string of digits alone: 12 and "12" both give
    /// 12, while 1.5, "-1" and " 1" are refused. A negative JSON number passes.
    /// </summary>
    private static bool TryWhole(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }
}
