/*
 * Parses title data values that are themselves JSON text into dictionaries, so tests can look
 * entries up by name. Both readers expect an array of objects and throw when a property they read
 * is missing.
 */
using System.Text.Json;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>Reads the title data texts the seed writes.</summary>
public static class SeededTitleData
{
    /// <summary>"ExtraData": a list of {"key", "value"} pairs.</summary>
    public static Dictionary<string, string> KeyValues(string text)
    {
        using var document = JsonDocument.Parse(text);
        var values = new Dictionary<string, string>();
        // The indexer overwrites, so a repeated key keeps its last value instead of throwing.
        foreach (var pair in document.RootElement.EnumerateArray())
            values[pair.GetProperty("key").GetString()!] = pair.GetProperty("value").GetString()!;
        return values;
    }

    /// <summary>"StatsVersions": a list of {"name", "version"}.</summary>
    public static Dictionary<string, int> StatsVersions(string text)
    {
        using var document = JsonDocument.Parse(text);
        var versions = new Dictionary<string, int>();
        foreach (var entry in document.RootElement.EnumerateArray())
        {
            var version = entry.GetProperty("version");
            // The version may be written as a number or as a string: 3 and "3" both give 3.
            versions[entry.GetProperty("name").GetString()!] = version.ValueKind == JsonValueKind.String
                ? int.Parse(version.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                : version.GetInt32();
        }
        return versions;
    }
}
