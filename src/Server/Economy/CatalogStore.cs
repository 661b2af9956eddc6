using System.Data.Common;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Economy;

/// <summary>The item catalogue (kept as the CatalogEntry JSON of the wire) and the stores.</summary>
public static class CatalogStore
{
    public static async Task<JsonArray> AllAsync(DbConnection c, DbTransaction? tx)
    {
        var texts = await c.ListAsync(tx, "SELECT entry_json FROM catalog ORDER BY position", r => r.GetString(0));
        var a = new JsonArray();
        foreach (var t in texts) a.Add(JsonNode.Parse(t));
        return a;
    }

    public static async Task<JsonObject?> GetAsync(DbConnection c, DbTransaction? tx, string itemId)
    {
        var t = await c.TextAsync(tx, "SELECT entry_json FROM catalog WHERE item_id = @i", ("@i", itemId));
        return t is null ? null : JsonNode.Parse(t) as JsonObject;
    }

    /// <summary>Replaces the whole catalogue.</summary>
    public static async Task ReplaceAsync(DbConnection c, DbTransaction tx, JsonArray entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in entries)
        {
            if (node is not JsonObject o || string.IsNullOrEmpty(o.Text("ItemId")))
                throw new ApiException(ApiError.Invalid("Catalog", "entries must be objects with an ItemId"));
            if (!seen.Add(o.Text("ItemId")!))
                throw new ApiException(ApiError.Invalid("Catalog", $"lists {o.Text("ItemId")} twice"));
        }
        await c.ExecAsync(tx, "DELETE FROM catalog");
        long position = 0;
        foreach (var node in entries)
        {
            var o = (JsonObject)node!;
            await c.ExecAsync(tx, "INSERT INTO catalog (item_id, position, entry_json) VALUES (@i, @p, @j)",
                ("@i", o.Text("ItemId")), ("@p", position++), ("@j", o.ToJsonString()));
        }
    }

    public static async Task<(string StoreJson, string MarketingJson)?> StoreAsync(DbConnection c, DbTransaction? tx, string storeId)
    {
        var rows = await c.ListAsync(tx, "SELECT store_json, marketing_json FROM stores WHERE store_id = @s",
            r => (r.GetString(0), r.GetString(1)), ("@s", storeId));
        return rows.Count == 0 ? null : rows[0];
    }

    public static async Task SetStoreAsync(DbConnection c, DbTransaction? tx, string storeId, JsonArray store, JsonNode? marketing)
    {
        foreach (var node in store)
            if (node is not JsonObject o || string.IsNullOrEmpty(o.Text("ItemId")))
                throw new ApiException(ApiError.Invalid("Store", "entries must be objects with an ItemId"));
        await c.ExecAsync(tx,
            """
            INSERT INTO stores (store_id, store_json, marketing_json) VALUES (@s, @j, @m)
            ON CONFLICT (store_id) DO UPDATE SET store_json = excluded.store_json, marketing_json = excluded.marketing_json
            """,
            ("@s", storeId), ("@j", store.ToJsonString()), ("@m", marketing?.ToJsonString() ?? "{}"));
    }
}
