/*
 * Stores news items in the news table and reads them back, with times kept as Unix milliseconds
 * and shown as UTC text.
 */
using System.Data.Common;
using System.Globalization;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Content;

public sealed record NewsItem(string NewsId, string Title, string Body, string Timestamp);

public static class NewsStore
{
    /// <summary>
    /// A null or empty id creates an item under a new id; a given id that already exists has its
    /// title, body and time overwritten. The id used is returned either way.
    /// </summary>
    public static async Task<string> PublishAsync(DbConnection c, DbTransaction? tx, string? newsId, string title, string body, DateTimeOffset timestamp)
    {
        string id = string.IsNullOrEmpty(newsId) ? Secrets.NewId() : newsId;
        await c.ExecAsync(tx,
            "INSERT INTO news (id, title, body, ts) VALUES (@i, @t, @b, @s) ON CONFLICT (id) DO UPDATE SET title = excluded.title, body = excluded.body, ts = excluded.ts",
            ("@i", id), ("@t", title), ("@b", body), ("@s", timestamp.ToUnixTimeMilliseconds()));
        return id;
    }

    public static async Task<bool> DeleteAsync(DbConnection c, DbTransaction? tx, string newsId) =>
        await c.ExecAsync(tx, "DELETE FROM news WHERE id = @i", ("@i", newsId)) > 0;

    /// <summary>
    /// Ties on time are ordered by id, which keeps the list stable. Sorting uses milliseconds but
    /// the text stops at seconds, so items showing the same time may still differ.
    /// </summary>
    public static Task<List<NewsItem>> NewestAsync(DbConnection c, int count) =>
        c.ListAsync(null, "SELECT id, title, body, ts FROM news ORDER BY ts DESC, id LIMIT @n",
            r => new NewsItem(r.GetString(0), r.GetString(1), r.GetString(2),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)),
            ("@n", (long)count));

    /// <summary>
    /// Text without an offset is read as UTC, and one with an offset is converted: 12:00+02:00
    /// becomes 10:00 UTC. Null or unreadable text gives null.
    /// </summary>
    public static DateTimeOffset? ParseTimestamp(string? text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t : null;
}
