using System.Text.RegularExpressions;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// The title's "BannedWords" pattern (a value of the "ExtraData" title data), matched anywhere in
/// a name with letter case ignored. An empty or missing pattern bans nothing. A pattern that does
/// not compile, or a match that runs out of time, refuses the name: the check can't vouch for it.
/// </summary>
public sealed class BannedWords(TitleCache cache, ILogger<BannedWords> log)
{
    public const string Key = "BannedWords";
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(200);
    private (string Pattern, Regex? Regex, bool Broken) _compiled = ("", null, false);

    public async Task<bool> AllowsAsync(string name)
    {
        var title = await cache.TitleAsync();
        string pattern = ExtraDataValue(title.Values.GetValueOrDefault("ExtraData"), Key);
        if (pattern.Length == 0) return true;
        var compiled = _compiled;
        if (compiled.Pattern != pattern)
        {
            try { compiled = (pattern, new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, Timeout), false); }
            catch (ArgumentException e)
            {
                log.LogError("The title's BannedWords pattern does not compile ({Message}); every new name is refused until it is mended", e.Message);
                compiled = (pattern, null, true);
            }
            _compiled = compiled;
        }
        if (compiled.Broken || compiled.Regex is null) return false;
        try { return !compiled.Regex.IsMatch(name); }
        catch (RegexMatchTimeoutException)
        {
            log.LogWarning("The BannedWords pattern timed out on a name; the name is refused");
            return false;
        }
    }

    /// <summary>The value of the first pair with this exact key in an "ExtraData" array text, or empty.</summary>
    internal static string ExtraDataValue(string? extraData, string key)
    {
        if (string.IsNullOrEmpty(extraData)) return "";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(extraData);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) return "";
            foreach (var pair in doc.RootElement.EnumerateArray())
            {
                if (pair.ValueKind != System.Text.Json.JsonValueKind.Object) continue;
                if (!pair.TryGetProperty("key", out var k) || k.ValueKind != System.Text.Json.JsonValueKind.String || k.GetString() != key) continue;
                return pair.TryGetProperty("value", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : "";
            }
        }
        catch (System.Text.Json.JsonException) { }
        return "";
    }
}
