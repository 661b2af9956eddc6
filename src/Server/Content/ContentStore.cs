/*
 * Reads and writes the content table, one row per key. InfoAsync and GetAsync are split so that a
 * download can answer "not modified" from the metadata alone and load the bytes only when they
 * must be sent.
 */
using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Content;

/// <summary>Downloadable files (the content bundle, news pictures), kept in the database by key.</summary>
public static class ContentStore
{
    /// <summary>
    /// Putting an existing key replaces its data, type and time in one statement. The type comes
    /// from the key's extension, not from the data, and nowMs later feeds the download's
    /// validators.
    /// </summary>
    public static Task PutAsync(DbConnection c, DbTransaction? tx, string key, byte[] data, long nowMs) =>
        c.ExecAsync(tx,
            """
            INSERT INTO content (key, data, content_type, updated_at) VALUES (@k, @d, @t, @u)
            ON CONFLICT (key) DO UPDATE SET data = excluded.data, content_type = excluded.content_type, updated_at = excluded.updated_at
            """,
            ("@k", key), ("@d", data), ("@t", ContentKeys.ContentType(key)), ("@u", nowMs));

    /// <summary>What a download's validators are made of, without reading the data itself.</summary>
    public static async Task<(string ContentType, long UpdatedAt, long Length)?> InfoAsync(DbConnection c, string key)
    {
        var rows = await c.ListAsync(null, "SELECT content_type, updated_at, length(data) FROM content WHERE key = @k",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("@k", key));
        // The key is unique, as the upsert's conflict target requires, so there is at most one
        // row; null means none.
        return rows.Count == 0 ? null : rows[0];
    }

    public static async Task<(byte[] Data, string ContentType)?> GetAsync(DbConnection c, string key)
    {
        var rows = await c.ListAsync(null, "SELECT data, content_type FROM content WHERE key = @k",
            r => ((byte[])r.GetValue(0), r.GetString(1)), ("@k", key));
        return rows.Count == 0 ? null : rows[0];
    }
}
