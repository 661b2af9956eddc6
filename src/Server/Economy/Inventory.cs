/*
 * Stores and reads the items players own, one inventory row per granted item. GrantAsync turns a
 * catalogue entry into rows and wallet credits, going down into bundles through GrantOneAsync,
 * which collects its results in two shared lists. Reads go through ForPlayerSql and ReadItem,
 * which depend on the same column order. The methods work on the caller's connection and
 * transaction and commit nothing themselves.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Economy;

public sealed record InventoryItem(string ItemId, string ItemInstanceId, string ItemClass, string DisplayName, string PurchaseDate, JsonNode? CustomData);

/// <summary>
/// ItemId holds a currency code when GrantAsync fills it, but a product id in the answer to a
/// receipt.
/// </summary>
public sealed record Fulfillment(string ItemId, long Amount);

/// <summary>Items a player owns, each with its own instance id and purchase date.</summary>
public static class Inventory
{
    public const string BundleClass = "Bundle";

    /// <summary>Avatars and skins: a player has each at most once.</summary>
    public static bool IsKeptOnce(JsonObject entry) => entry.Text("ItemClass") is "Avatar" or "Skin";

    /// <summary>
    /// Counts rows by item id, so any instance of the item makes it owned.
    /// </summary>
    public static async Task<bool> OwnsAsync(DbConnection c, DbTransaction? tx, string playerId, string itemId) =>
        await c.LongAsync(tx, "SELECT COUNT(*) FROM inventory WHERE player_id = @p AND item_id = @i", ("@p", playerId), ("@i", itemId)) > 0;

    public static Task<List<InventoryItem>> ForPlayerAsync(DbConnection c, DbTransaction? tx, string playerId) =>
        c.ListAsync(tx, ForPlayerSql, ReadItem, ("@p", playerId));

    /// <summary>The items of the player <c>@p</c> in the order they were granted, read with <see cref="ReadItem"/>.</summary>
    public const string ForPlayerSql =
        "SELECT item_id, instance_id, item_class, display_name, purchased_at, custom_data FROM inventory WHERE player_id = @p ORDER BY purchased_at, instance_id";

    /// <summary>
    /// Reads by position: the order must match the select list of ForPlayerSql. A NULL custom_data
    /// becomes null and is not parsed.
    /// </summary>
    public static InventoryItem ReadItem(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), IsoDate(r.GetInt64(4)), r.IsDBNull(5) ? null : JsonNode.Parse(r.GetString(5)));

    /// <summary>
    /// Grants a catalogue entry. A "Bundle" is not kept itself: its currencies are credited and
    /// its items granted. Returns the inventory items created and the currencies credited.
    /// </summary>
    public static async Task<(List<InventoryItem> Items, List<Fulfillment> Currencies)> GrantAsync(
        DbConnection c, DbTransaction tx, string playerId, JsonObject entry, string reason, CatalogSnapshot catalog, long nowMs)
    {
        // Both lists are filled by the whole recursion, so items from nested bundles end up in one
        // flat result. What the player already owns is not looked at here; BuyWithCurrency and
        // TitlePrize do that before they call.
        var items = new List<InventoryItem>();
        var currencies = new List<Fulfillment>();
        await GrantOneAsync(c, tx, playerId, entry, reason, catalog, items, currencies, depth: 0, nowMs);
        return (items, currencies);
    }

    private static async Task GrantOneAsync(DbConnection c, DbTransaction tx, string playerId, JsonObject entry, string reason,
        CatalogSnapshot catalog, List<InventoryItem> items, List<Fulfillment> currencies, int depth, long nowMs)
    {
        // An entry without a class counts as an ordinary item and is kept.
        string itemClass = entry.Text("ItemClass") ?? "";
        if (itemClass != BundleClass)
            items.Add(await AddAsync(c, tx, playerId, entry, nowMs));
        // Bundles open at depths 0, 1 and 2. An entry at depth 3 is still added if it isn't of
        // class "Bundle", but its contents are not granted, which also ends the recursion when a
        // bundle contains itself.
        if (entry.Field("Bundle") is not JsonObject bundle || depth > 2) return;
        foreach (var (currency, amount) in bundle.Amounts("BundledVirtualCurrencies"))
        {
            // CreditAsync throws on a negative amount, and a zero would be reported as a credit
            // although nothing changed.
            if (amount <= 0) continue;
            await Wallet.CreditAsync(c, tx, playerId, currency, amount, reason, nowMs);
            currencies.Add(new Fulfillment(currency, amount));
        }
        // Ids the catalogue doesn't hold are skipped, and the rest of the bundle is still granted.
        foreach (var id in bundle.Strings("BundledItems"))
            if (CatalogStore.Entry(catalog, id) is { } inner)
                await GrantOneAsync(c, tx, playerId, inner, reason, catalog, items, currencies, depth + 1, nowMs);
    }

    private static async Task<InventoryItem> AddAsync(DbConnection c, DbTransaction tx, string playerId, JsonObject entry, long now)
    {
        // The entry must have an ItemId. Custom data is not set here; setPurchaseItemData later
        // fills it only while it is NULL.
        var item = new InventoryItem(entry.Text("ItemId")!, Secrets.NewId(), entry.Text("ItemClass") ?? "",
            entry.Text("DisplayName") ?? "", IsoDate(now), null);
        await c.ExecAsync(tx,
            "INSERT INTO inventory (instance_id, player_id, item_id, item_class, display_name, purchased_at) VALUES (@i, @p, @it, @c, @d, @t)",
            ("@i", item.ItemInstanceId), ("@p", playerId), ("@it", item.ItemId), ("@c", item.ItemClass), ("@d", item.DisplayName), ("@t", now));
        return item;
    }

    /// <summary>Sets the custom data of one granted item (text values, such as where a medal came from).</summary>
    public static Task SetCustomDataAsync(DbConnection c, DbTransaction tx, string instanceId, JsonObject customData) =>
        c.ExecAsync(tx, "UPDATE inventory SET custom_data = @d WHERE instance_id = @i", ("@d", customData.ToJsonString()), ("@i", instanceId));

    /// <summary>
    /// Always UTC with three decimals, whatever the server's culture: 1500 gives
    /// "1970-01-01T00:00:01.500Z".
    /// </summary>
    public static string IsoDate(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
