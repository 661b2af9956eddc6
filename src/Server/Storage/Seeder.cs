/*
 * Fills a new database from a seed folder: title data, catalog, stores, news and content files,
 * each part optional. Everything is written in one transaction together with a 'seeded' row in
 * meta, so a file that fails to load leaves neither partial content nor the mark. That row is
 * looked for first and written last, which is what makes a second call leave the content alone.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Content;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Storage;

/// <summary>Loads the seed folder into a database that migrations have just created. Runs once per database.</summary>
public static class Seeder
{
    public static async Task SeedAsync(Database db, string seedPath, ILogger log)
    {
        if (!Directory.Exists(seedPath))
        {
            log.LogWarning("No seed folder at {Path}: the new database starts empty", seedPath);
            // The mark is written without a folder too, so a seed folder added later is not loaded
            // into this database.
            await db.WriteAsync((c, tx) => MarkAsync(c, tx, "none", db.Clock.GetUtcNow()));
            return;
        }
        await db.WriteAsync(async (c, tx) =>
        {
            if (await c.TextAsync(tx, "SELECT value FROM meta WHERE key = 'seeded'") is not null) return 0;

            string titleDir = Path.Combine(seedPath, "titledata");
            // Ordinal order makes the files load in the same sequence whatever the culture or the
            // file system's own listing order.
            if (Directory.Exists(titleDir))
                foreach (var file in Directory.EnumerateFiles(titleDir).Order(StringComparer.Ordinal))
                {
                    string ext = Path.GetExtension(file);
                    if (ext != ".json" && ext != ".txt") continue;
                    string text = await File.ReadAllTextAsync(file);
                    // Editors end text files with a line break that is not part of the value. One
                    // final CRLF is cut, or else all final LFs: "a\r\n" and "a\n\n" both become
                    // "a".
                    if (ext == ".txt") text = text.EndsWith("\r\n", StringComparison.Ordinal) ? text[..^2] : text.TrimEnd('\n');
                    // Day tokens are resolved once, against the UTC day of seeding; the stored
                    // dates do not move afterwards.
                    text = SeedDates.Expand(text, DateOnly.FromDateTime(db.Clock.GetUtcNow().UtcDateTime));
                    await TitleDataStore.SetAsync(c, tx, Path.GetFileNameWithoutExtension(file), text);
                }

            string catalog = Path.Combine(seedPath, "catalog.json");
            // A missing catalog is skipped, but one holding an object or a JSON null fails the
            // cast and throws, which abandons the whole seeding.
            if (File.Exists(catalog))
                await CatalogStore.ReplaceAsync(c, tx, ReadJson(catalog) as JsonArray
                    ?? throw new InvalidDataException($"{catalog}: must be a JSON array"));

            string storesDir = Path.Combine(seedPath, "stores");
            if (Directory.Exists(storesDir))
                foreach (var file in Directory.EnumerateFiles(storesDir, "*.json").Order(StringComparer.Ordinal))
                {
                    // The file name without its ending becomes the store's id; MarketingData may
                    // be absent and is then passed as null.
                    if (ReadJson(file) is not JsonObject o || o["Store"] is not JsonArray store)
                        throw new InvalidDataException($"{file}: must be an object with a \"Store\" array");
                    await CatalogStore.SetStoreAsync(c, tx, Path.GetFileNameWithoutExtension(file), store, o["MarketingData"]);
                }

            string news = Path.Combine(seedPath, "news.json");
            if (File.Exists(news))
            {
                if (ReadJson(news) is not JsonArray items) throw new InvalidDataException($"{news}: must be a JSON array");
                foreach (var item in items)
                {
                    if (item is not JsonObject n) throw new InvalidDataException($"{news}: every item must be an object");
                    // A missing title or body becomes empty text, and an item without a usable
                    // timestamp is dated now.
                    await NewsStore.PublishAsync(c, tx, n.Text("NewsId"), n.Text("Title") ?? "", n.Text("Body") ?? "",
                        NewsStore.ParseTimestamp(n.Text("Timestamp")) ?? db.Clock.GetUtcNow());
                }
            }

            string contentDir = Path.Combine(seedPath, "content");
            if (Directory.Exists(contentDir))
                foreach (var file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    // Forward slashes give one key on every system: img\a.png on Windows is stored
                    // as img/a.png.
                    string key = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
                    if (!ContentKeys.IsValid(key)) { log.LogWarning("Seed content {Key} skipped: not a valid content key", key); continue; }
                    await ContentStore.PutAsync(c, tx, key, await File.ReadAllBytesAsync(file), db.NowMs);
                }

            return await MarkAsync(c, tx, seedPath, db.Clock.GetUtcNow());
        });
        log.LogInformation("New database seeded from {Path}", seedPath);
    }

    private static async Task<int> MarkAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string source, DateTimeOffset now)
    {
        // An existing mark is kept, as the call for a missing folder writes without looking first.
        await c.ExecAsync(tx, "INSERT INTO meta (key, value) VALUES ('seeded', @v) ON CONFLICT (key) DO NOTHING",
            ("@v", $"{now:O} {source}"));
        return 0;
    }

    private static JsonNode? ReadJson(string file)
    {
        // Rethrown with the file's path, which the parser does not know. A file containing just
        // null parses to null, so callers test the type.
        try { return JsonNode.Parse(File.ReadAllText(file)); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: invalid JSON ({e.Message})"); }
    }
}
