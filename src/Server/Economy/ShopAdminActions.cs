/*
 * Lets administrators replace the catalogue and set or delete stores. Each action checks its
 * input, writes in one database transaction and then invalidates the matching part of the title
 * cache. That order matters: invalidating before the write has finished could let a reader load
 * the old data back into the cache. When a check or the write throws, the cache is left as it was.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Records;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Economy;

/// <summary>Admin actions on the catalogue and the stores, checked against what the game can sell.</summary>
public sealed class ShopAdminActions(Database db, TitleCache cache) : IAdminActionSource
{
    public void Register(AdminActionTable actions)
    {
        actions.Add("SetCatalog", SetCatalog);
        actions.Add("SetStore", SetStore);
        actions.Add("DeleteStore", DeleteStore);
    }

    private async Task<object> SetCatalog(AdminCall call)
    {
        var element = call.Body.Get("Catalog") ?? throw new ApiException(ApiError.Invalid("Catalog", "is required"));
        RecordRules.CheckCatalog(element);
        // The cast needs a JSON array, so the check has to come first.
        var catalog = (JsonArray)JsonNode.Parse(element.GetRawText())!;
        call.Detail = $"{catalog.Count} entries";
        await db.WriteAsync(async (c, tx) => { await CatalogStore.ReplaceAsync(c, tx, catalog); return 0; });
        cache.InvalidateCatalog();
        return new { };
    }

    /// <summary>
    /// Sets the call's target before checking the id, so a refused id is already noted on the call.
    /// </summary>
    private static string StoreId(AdminCall call)
    {
        string id = call.Body.RequiredString("StoreId", 200);
        call.Target = id;
        RecordRules.CheckStoreId(id);
        return id;
    }

    private async Task<object> SetStore(AdminCall call)
    {
        string id = StoreId(call);
        var storeElement = call.Body.Get("Store") ?? throw new ApiException(ApiError.Invalid("Store", "is required"));
        var marketingElement = call.Body.Get("MarketingData");
        await db.WriteAsync(async (c, tx) =>
        {
            // Prices are read in the transaction that writes the store, so the entries are checked
            // against the catalogue as this transaction sees it. Items without a gold price stay
            // in the map with null, which keeps them distinct from unknown ids.
            var catalogue = new Dictionary<string, int?>(StringComparer.Ordinal);
            foreach (var (itemId, json) in await c.ListAsync(tx, "SELECT item_id, entry_json FROM catalog", r => (r.GetString(0), r.GetString(1))))
            {
                using var entry = JsonDocument.Parse(json);
                catalogue[itemId] = RecordRules.GoldPrice(entry.RootElement);
            }
            var items = RecordRules.CheckStoreEntries(storeElement, catalogue);
            if (marketingElement is { } m) RecordRules.CheckMarketing(m, items);
            call.Detail = $"{items.Count} entries";
            var store = (JsonArray)JsonNode.Parse(storeElement.GetRawText())!;
            // Marketing data is optional; when it isn't sent, null is passed on with the store.
            var marketing = marketingElement is { } me ? JsonNode.Parse(me.GetRawText()) : null;
            await CatalogStore.SetStoreAsync(c, tx, id, store, marketing);
            return 0;
        });
        cache.InvalidateStores();
        return new { };
    }

    private async Task<object> DeleteStore(AdminCall call)
    {
        string id = StoreId(call);
        await db.WriteAsync(async (c, tx) =>
        {
            // "ActiveStore" holds the name without the prefix, so the prefix is added before
            // comparing. Reading it in the deleting transaction keeps check and delete together.
            var active = await TitleDataStore.GetAsync(c, tx, "ActiveStore");
            if (active is not null && RecordRules.StorePrefix + active == id)
                throw new ApiException(ApiError.Invalid("StoreId", $"\"{id}\" is the active store (title data \"ActiveStore\"); make another store active first"));
            // No deleted row means the store didn't exist, and the caller gets a not-found error
            // instead of a silent success.
            if (await c.ExecAsync(tx, "DELETE FROM stores WHERE store_id = @s", ("@s", id)) == 0)
                throw new ApiException(ApiError.NotFound($"Store \"{id}\""));
            return 0;
        });
        cache.InvalidateStores();
        return new { };
    }
}
