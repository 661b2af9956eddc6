/*
 * Keeps the item catalogue and the stores as JSON text in the database, and turns a loaded
 * catalogue snapshot back into JSON nodes. Writes check the entries before touching a table and
 * report bad ones as request errors. The methods that take a snapshot only parse what it holds, so
 * a replaced catalogue is visible to them only through a newly loaded snapshot.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Economy;

/// <summary>The item catalogue (kept as the CatalogEntry JSON of the wire) and the stores.</summary>
public static class CatalogStore
{
    /// <summary>Every entry's id and JSON, in catalogue order.</summary>
    public static Task<List<(string ItemId, string Json)>> EntriesAsync(DbConnection c) =>
        c.ListAsync(null, "SELECT item_id, entry_json FROM catalog ORDER BY position", r => (r.GetString(0), r.GetString(1)));

    /// <summary>The catalogue as the wire carries it.</summary>
    public static JsonArray ToArray(CatalogSnapshot catalog)
    {
        var a = new JsonArray();
        // Parsing anew gives each call its own tree, so a caller may change the result without
        // touching the snapshot.
        foreach (var (_, json) in catalog.Entries) a.Add(JsonNode.Parse(json));
        return a;
    }

    /// <summary>A fresh copy of one entry (callers may change it), or null.</summary>
    public static JsonObject? Entry(CatalogSnapshot catalog, string itemId) =>
        catalog.ById.TryGetValue(itemId, out var json) ? JsonNode.Parse(json) as JsonObject : null;

    /// <summary>Replaces the whole catalogue.</summary>
    public static async Task ReplaceAsync(DbConnection c, DbTransaction tx, JsonArray entries)
    {
        // The whole list is checked before the delete below. Ids compare by exact case, so "gem"
        // and "Gem" are two items, while "gem" listed twice is refused.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in entries)
        {
            if (node is not JsonObject o || string.IsNullOrEmpty(o.Text("ItemId")))
                throw new ApiException(ApiError.Invalid("Catalog", "entries must be objects with an ItemId"));
            if (!seen.Add(o.Text("ItemId")!))
                throw new ApiException(ApiError.Invalid("Catalog", $"lists {o.Text("ItemId")} twice"));
        }
        // The delete and the inserts share the caller's transaction, so a failed insert can be
        // rolled back to the old catalogue. An empty array leaves the catalogue empty.
        await c.ExecAsync(tx, "DELETE FROM catalog");
        // Array order becomes the position column, from 0 up, which EntriesAsync sorts by; without
        // it the catalogue order would be lost.
        long position = 0;
        foreach (var node in entries)
        {
            // The cast cannot fail, because the first loop has refused anything that is not an
            // object, null included.
            var o = (JsonObject)node!;
            await c.ExecAsync(tx, "INSERT INTO catalog (item_id, position, entry_json) VALUES (@i, @p, @j)",
                ("@i", o.Text("ItemId")), ("@p", position++), ("@j", o.ToJsonString()));
        }
    }

    /// <summary>
    /// Returns both parts as raw JSON text, keyed by store id in exact case; parsing is left to the
    /// reader.
    /// </summary>
    public static async Task<Dictionary<string, (string StoreJson, string MarketingJson)>> AllStoresAsync(DbConnection c)
    {
        var d = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        foreach (var (id, store, marketing) in await c.ListAsync(null, "SELECT store_id, store_json, marketing_json FROM stores",
                     r => (r.GetString(0), r.GetString(1), r.GetString(2))))
            d[id] = (store, marketing);
        return d;
    }

    public static async Task SetStoreAsync(DbConnection c, DbTransaction? tx, string storeId, JsonArray store, JsonNode? marketing)
    {
        // Unlike the catalogue, a store may list the same item more than once, and its ids are not
        // checked against the catalogue.
        foreach (var node in store)
            if (node is not JsonObject o || string.IsNullOrEmpty(o.Text("ItemId")))
                throw new ApiException(ApiError.Invalid("Store", "entries must be objects with an ItemId"));
        // Replaces an existing store's entries and marketing data together: null marketing writes
        // an empty object over the old value and does not keep it.
        await c.ExecAsync(tx,
            """
            INSERT INTO stores (store_id, store_json, marketing_json) VALUES (@s, @j, @m)
            ON CONFLICT (store_id) DO UPDATE SET store_json = excluded.store_json, marketing_json = excluded.marketing_json
            """,
            ("@s", storeId), ("@j", store.ToJsonString()), ("@m", marketing?.ToJsonString() ?? "{}"));
    }
}
