using System.Globalization;

namespace SprigoRecycle.Server.Content;

/// <summary>HTTP cache validators of stored content: an ETag from its version and size, and its time of change.</summary>
public static class ContentValidators
{
    public static string ETag(long updatedAtMs, long length) =>
        "\"" + updatedAtMs.ToString("x", CultureInfo.InvariantCulture) + "-" + length.ToString("x", CultureInfo.InvariantCulture) + "\"";

    public static string HttpDate(DateTimeOffset time) => time.ToUniversalTime().ToString("R", CultureInfo.InvariantCulture);

    /// <summary>If-None-Match decides when present (any listed tag or *); otherwise If-Modified-Since, to the second.</summary>
    public static bool NotModified(HttpRequest request, string etag, DateTimeOffset modified)
    {
        var noneMatch = request.Headers.IfNoneMatch;
        if (noneMatch.Count > 0)
        {
            foreach (var header in noneMatch)
                foreach (var tag in (header ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    if (tag == "*" || tag == etag || tag == "W/" + etag) return true;
            return false;
        }
        string? since = request.Headers.IfModifiedSince;
        return since is not null
               && DateTimeOffset.TryParseExact(since, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
               && modified.ToUnixTimeSeconds() <= t.ToUnixTimeSeconds();
    }
}
