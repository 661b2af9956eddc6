using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Economy;

/// <summary>Inventory, purchases with golden leaves, client grants and real-money receipts.</summary>
public sealed class EconomyOperations(Database db, ServerSettings settings, Idempotency idempotency, TitleCache cache)
{
    public const string ClientGrantReason = "client-grant";

    public void Register(OperationTable ops)
    {
        ops.Add("ReadInventory", ReadInventory);
        ops.Add("BuyWithCurrency", BuyWithCurrency);
        ops.Add("GrantCurrency", GrantCurrency);
        ops.Add("ValidateStoreReceipt", ValidateStoreReceipt);
    }

    private static string WalletCurrency(ApiCall call, string field)
    {
        string currency = call.Body.RequiredString(field, 10);
        if (currency != Wallet.GoldenLeaves) throw new ApiException(ApiError.Invalid(field, "must be GL"));
        return currency;
    }

    private async Task<object> ReadInventory(ApiCall call) =>
        await db.ReadAsync(async c => new
        {
            Inventory = await Inventory.ForPlayerAsync(c, null, call.PlayerId),
            VirtualCurrency = await Wallet.BalancesAsync(c, null, call.PlayerId),
        });

    private async Task<object> BuyWithCurrency(ApiCall call)
    {
        string itemId = call.Body.RequiredString("ItemId", 200);
        string currency = WalletCurrency(call, "VirtualCurrency");
        long price = call.Body.RequiredLong("Price", 0, 1_000_000_000);
        string storeId = call.Body.RequiredString("StoreId", 200);
        // Read before the transaction: a cache miss must not hold the write lock while it loads.
        var foundStore = await cache.StoreAsync(storeId);
        var catalog = await cache.CatalogAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            var store = foundStore ?? throw new ApiException(ApiError.NotFound("Store"));
            JsonObject? storeEntry = null;
            if (JsonNode.Parse(store.StoreJson) is JsonArray entries)
                foreach (var e in entries)
                    if (e is JsonObject o && o.Text("ItemId") == itemId) { storeEntry = o; break; }
            var catalogEntry = storeEntry is null ? null : CatalogStore.Entry(catalog, itemId);
            if (storeEntry is null || catalogEntry is null)
                throw new ApiException(new ApiError(400, "ItemNotInStore", ErrorCodes.ItemNotInStore, "This item is not sold in this store."));
            // A store's own price wins over the catalogue's.
            if (!storeEntry.Amounts("VirtualCurrencyPrices").TryGetValue(currency, out long expected)
                && !catalogEntry.Amounts("VirtualCurrencyPrices").TryGetValue(currency, out expected))
                throw new ApiException(new ApiError(400, "ItemNotInStore", ErrorCodes.ItemNotInStore, "This item has no price in this currency."));
            if (expected != price)
                throw new ApiException(new ApiError(400, "PriceMismatch", ErrorCodes.PriceMismatch, "The price does not match the store's price."));
            if (await Wallet.DebitAsync(c, tx, call.PlayerId, currency, price, "buy:" + itemId, call.NowMs) is null)
                throw new ApiException(ApiError.InsufficientFunds);
            var (items, _) = await Inventory.GrantAsync(c, tx, call.PlayerId, catalogEntry, "buy:" + itemId, catalog, call.NowMs);
            return new { Items = items };
        });
    }

    private async Task<object> GrantCurrency(ApiCall call)
    {
        string currency = WalletCurrency(call, "VirtualCurrency");
        long amount = call.Body.RequiredLong("Amount", 1, Math.Max(1, settings.GrantMaxPerCall));
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            long dayStart = new DateTimeOffset(call.Now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
            long today = await Wallet.CreditedSinceAsync(c, tx, call.PlayerId, ClientGrantReason, dayStart);
            if (today + amount > settings.GrantDailyLimit)
                throw new ApiException(new ApiError(400, "GrantLimitReached", ErrorCodes.GrantLimitReached, "Today's grants are used up."));
            return new { Balance = await Wallet.CreditAsync(c, tx, call.PlayerId, currency, amount, ClientGrantReason, call.NowMs) };
        });
    }

    private async Task<object> ValidateStoreReceipt(ApiCall call)
    {
        string receiptJson = call.Body.RequiredVerbatim("ReceiptJson", 20_000);
        string signature = call.Body.RequiredString("Signature", 2_000);
        call.Body.String("CurrencyCode", 10);
        call.Body.Long("PurchasePrice", 0, long.MaxValue);
        var (receiptId, productId) = CheckReceipt(receiptJson, signature);
        try
        {
            return await FulfilReceiptAsync(call, receiptId, productId);
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            throw new ApiException(new ApiError(400, "ReceiptAlreadyUsed", ErrorCodes.ReceiptAlreadyUsed, "This receipt has already been used."));
        }
    }

    private async Task<object> FulfilReceiptAsync(ApiCall call, string receiptId, string productId)
    {
        var catalog = await cache.CatalogAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            if (await c.TextAsync(tx, "SELECT receipt_id FROM receipts WHERE receipt_id = @r", ("@r", receiptId)) is not null)
                throw new ApiException(new ApiError(400, "ReceiptAlreadyUsed", ErrorCodes.ReceiptAlreadyUsed, "This receipt has already been used."));
            var entry = CatalogStore.Entry(catalog, productId);
            if (entry is null || !entry.Amounts("VirtualCurrencyPrices").ContainsKey("RM"))
                throw new ApiException(new ApiError(400, "ReceiptInvalid", ErrorCodes.ReceiptInvalid, "The receipt is for no product sold for money."));
            await c.ExecAsync(tx, "INSERT INTO receipts (receipt_id, player_id, product_id, created_at) VALUES (@r, @p, @i, @t)",
                ("@r", receiptId), ("@p", call.PlayerId), ("@i", productId), ("@t", call.NowMs));
            var (_, currencies) = await Inventory.GrantAsync(c, tx, call.PlayerId, entry, "receipt:" + productId, catalog, call.NowMs);
            long amount = 0;
            foreach (var f in currencies) if (f.ItemId == Wallet.GoldenLeaves) amount += f.Amount;
            return new { Fulfillments = new[] { new Fulfillment(productId, amount) } };
        });
    }

    /// <summary>
    /// No platform store can be asked here, so a receipt counts only when it carries an
    /// HMAC-SHA256 signature (Base64) made with the configured test key. Without a key every
    /// receipt is refused.
    /// </summary>
    private (string ReceiptId, string ProductId) CheckReceipt(string receiptJson, string signature)
    {
        var invalid = new ApiException(new ApiError(400, "ReceiptInvalid", ErrorCodes.ReceiptInvalid, "The receipt could not be validated."));
        if (settings.TestReceiptKey is null) throw invalid;
        byte[] given;
        try { given = Convert.FromBase64String(signature); }
        catch (FormatException) { throw invalid; }
        byte[] expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(settings.TestReceiptKey), Encoding.UTF8.GetBytes(receiptJson));
        if (!CryptographicOperations.FixedTimeEquals(given, expected)) throw invalid;
        JsonObject? receipt;
        try { receipt = JsonNode.Parse(receiptJson) as JsonObject; }
        catch (System.Text.Json.JsonException) { throw invalid; }
        string? product = receipt?.Text("productId");
        string? id = receipt?.Text("orderId") ?? receipt?.Text("purchaseToken");
        if (string.IsNullOrEmpty(product) || string.IsNullOrEmpty(id)) throw invalid;
        return (id, product);
    }
}
