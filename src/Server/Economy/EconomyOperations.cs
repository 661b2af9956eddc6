/*
 * Carries out the economy calls: reading the inventory, buying with golden leaves, paying the
 * store video's reward and crediting real-money receipts. Register binds each operation name to
 * its handler. A handler reads and checks the request body first, and the three that change data
 * then do their work inside idempotency.RunAsync, passing its one connection and transaction to
 * Wallet and Inventory. Refusals are thrown as ApiException. The catalogue and stores come from
 * the title cache and are loaded before the transaction starts.
 */
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Economy.Receipts;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;
using SprigoRecycle.Server.Videos;

namespace SprigoRecycle.Server.Economy;

/// <summary>Inventory, purchases with golden leaves, the store video's reward and real-money receipts.</summary>
public sealed class EconomyOperations(Database db, ServerSettings settings, Idempotency idempotency, TitleCache cache, VideoTokens videos,
    ReceiptVerifier receipts)
{
    /// <summary>
    /// Written to the ledger with each video credit and used again to sum today's credits. Both
    /// uses must keep the same text, or earlier rewards stop counting towards the daily limit.
    /// </summary>
    public const string VideoRewardReason = "video-reward";
    /// <summary>The catalogue's price code for real money, in US cents.</summary>
    public const string RealMoney = "RM";
    /// <summary>
    /// The one currency a receipt may carry, because "RM" prices have no currency of their own.
    /// </summary>
    public const string CatalogueCurrency = "USD";

    public void Register(OperationTable ops)
    {
        ops.Add<NoArguments, InventoryAnswer>("ReadInventory", ReadInventory);
        ops.Add<BuyWithCurrencyRequest, ItemsAnswer>("BuyWithCurrency", BuyWithCurrency);
        ops.Add<GrantCurrencyRequest, BalanceAnswer>("GrantCurrency", GrantCurrency);
        ops.Add<ValidateStoreReceiptRequest, FulfillmentsAnswer>("ValidateStoreReceipt", ValidateStoreReceipt);
    }

    /// <summary>
    /// Refuses every code but GL, so the handlers can use the result directly as the wallet's key.
    /// </summary>
    private static string WalletCurrency(ApiCall call, string field)
    {
        string currency = call.Body.RequiredString(field, 10);
        if (currency != Wallet.GoldenLeaves) throw new ApiException(ApiError.Invalid(field, "must be GL"));
        return currency;
    }

    private async Task<object> ReadInventory(ApiCall call) =>
        await db.ReadAsync(async c => new InventoryAnswer(
            await Inventory.ForPlayerAsync(c, null, call.PlayerId),
            await Wallet.BalancesAsync(c, null, call.PlayerId)));

    private async Task<object> BuyWithCurrency(ApiCall call)
    {
        string itemId = call.Body.RequiredString("ItemId", 200);
        string currency = WalletCurrency(call, "VirtualCurrency");
        // Zero is allowed: for a free item DebitAsync returns the balance without writing a ledger
        // row, and the grant goes ahead.
        long price = call.Body.RequiredLong("Price", 0, 1_000_000_000);
        string storeId = call.Body.RequiredString("StoreId", 200);
        // Read before the transaction: a cache miss must not hold the write lock while it loads.
        var foundStore = await cache.StoreAsync(storeId);
        var catalog = await cache.CatalogAsync();
        // Ownership check, debit and grant share this connection and transaction, so they belong
        // to one unit of work.
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            var store = foundStore ?? throw new ApiException(ApiError.NotFound("Store"));
            JsonObject? storeEntry = null;
            // The first entry with this item id decides; a later duplicate in the same store is
            // not looked at.
            if (JsonNode.Parse(store.StoreJson) is JsonArray entries)
                foreach (var e in entries)
                    if (e is JsonObject o && o.Text("ItemId") == itemId) { storeEntry = o; break; }
            // An item must be listed in the store and also exist in the catalogue, since the grant
            // is made from the catalogue entry, not from the store's.
            var catalogEntry = storeEntry is null ? null : CatalogStore.Entry(catalog, itemId);
            if (storeEntry is null || catalogEntry is null)
                throw new ApiException(new ApiError(400, "ItemNotInStore", ErrorCodes.ItemNotInStore, "This item is not sold in this store."));
            // A store's own price wins over the catalogue's.
            if (!storeEntry.Amounts("VirtualCurrencyPrices").TryGetValue(currency, out long expected)
                && !catalogEntry.Amounts("VirtualCurrencyPrices").TryGetValue(currency, out expected))
                throw new ApiException(new ApiError(400, "ItemNotInStore", ErrorCodes.ItemNotInStore, "This item has no price in this currency."));
            // The client sends the price it showed. If the store lists 300 and the request says
            // 250, the purchase is refused instead of charging an amount the player did not see.
            if (expected != price)
                throw new ApiException(new ApiError(400, "PriceMismatch", ErrorCodes.PriceMismatch, "The price does not match the store's price."));
            // The transaction holds the player's row: two purchases of one avatar at once are checked one after the other.
            if (Inventory.IsKeptOnce(catalogEntry) && await Inventory.OwnsAsync(c, tx, call.PlayerId, itemId))
                throw new ApiException(new ApiError(400, "ItemAlreadyOwned", ErrorCodes.ItemAlreadyOwned, "The player already owns this item."));
            // The debit comes before the grant. Null means the balance was too low and nothing was
            // taken, and the throw leaves before an item is created.
            if (await Wallet.DebitAsync(c, tx, call.PlayerId, currency, price, "buy:" + itemId, call.NowMs) is null)
                throw new ApiException(ApiError.InsufficientFunds);
            var (items, _) = await Inventory.GrantAsync(c, tx, call.PlayerId, catalogEntry, "buy:" + itemId, catalog, call.NowMs);
            return new ItemsAnswer(items);
        });
    }

    /// <summary>The store video's reward, only against the token of a finished store video (see <see cref="VideoTokens"/>).</summary>
    private async Task<object> GrantCurrency(ApiCall call)
    {
        string currency = WalletCurrency(call, "VirtualCurrency");
        long amount = call.Body.RequiredLong("Amount", 1, 1_000_000_000);
        // The client can't choose the amount: it must equal the configured reward exactly.
        if (amount != settings.StoreVideoReward)
            throw new ApiException(ApiError.Invalid("Amount", $"must be the video's reward, {settings.StoreVideoReward}"));
        string? token = call.Body.String("VideoToken", 200);
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            await videos.RedeemAsync(c, tx, call.PlayerId, token, VideoPurpose.Store, call.Now);
            // Midnight UTC of the current day, in Unix milliseconds like the ledger's created_at.
            // A call at 23:30 UTC counts from 00:00 that same day, and half an hour later the sum
            // starts again at zero.
            long dayStart = new DateTimeOffset(call.Now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();
            long today = await Wallet.CreditedSinceAsync(c, tx, call.PlayerId, VideoRewardReason, dayStart);
            // Reaching the limit exactly is allowed. With a reward of 5 and a limit of 20, a
            // player at 15 gets the credit and a player at 20 is refused.
            if (today + amount > settings.GrantDailyLimit)
                throw new ApiException(new ApiError(400, "GrantLimitReached", ErrorCodes.GrantLimitReached, "Today's grants are used up."));
            return new BalanceAnswer(await Wallet.CreditAsync(c, tx, call.PlayerId, currency, amount, VideoRewardReason, call.NowMs));
        });
    }

    /// <summary>
    /// A real-money pack: the store's signed receipt (see <see cref="ReceiptVerifier"/>) for the
    /// calling account, at the catalogue's price and currency, credits the pack's contents once per
    /// transaction id.
    /// </summary>
    private async Task<object> ValidateStoreReceipt(ApiCall call)
    {
        // Taken verbatim because the signature covers the exact text: Verify hashes its UTF-8
        // bytes, so even trimmed whitespace would make it fail.
        string receiptJson = call.Body.RequiredVerbatim("ReceiptJson", 20_000);
        string signature = call.Body.RequiredString("Signature", 2_000);
        string currencyCode = call.Body.RequiredString("CurrencyCode", 10);
        long purchasePrice = call.Body.RequiredLong("PurchasePrice", 0, 100_000_000);
        // Throws unless the signature holds and the purchase is complete, so the checks below
        // compare against values the store signed.
        var receipt = receipts.Verify(receiptJson, signature);
        if (receipt.AccountId != call.PlayerId) throw ReceiptVerifier.Invalid("was bought for another account");
        var catalog = await cache.CatalogAsync();
        var entry = CatalogStore.Entry(catalog, receipt.ProductId);
        // A missing "RM" price means the product isn't sold for money. One cent is 10,000 micros,
        // so a price of 499 must match a receipt of 4,990,000.
        if (entry is null || !entry.Amounts("VirtualCurrencyPrices").TryGetValue(RealMoney, out long cents))
            throw ReceiptVerifier.Invalid("is for no product sold for money");
        // Catalogue prices are US cents; the receipt and the request must both say so.
        if (receipt.CurrencyCode != CatalogueCurrency || receipt.PriceMicros != cents * 10_000)
            throw ReceiptVerifier.Invalid("is not at the catalogue's price");
        if (currencyCode != receipt.CurrencyCode || purchasePrice != cents)
            throw ReceiptVerifier.Invalid("disagrees with the price and currency sent");
        // The try surrounds the whole run, so a unique violation raised at any point in it, commit
        // included, reaches the catch.
        try
        {
            return await idempotency.RunAsync(call, async (c, tx) =>
            {
                // Catches the ordinary repeat with a plain read. Two requests that both pass it
                // are separated by the insert below, whose unique violation becomes the same
                // answer.
                if (await c.TextAsync(tx, "SELECT receipt_id FROM receipts WHERE receipt_id = @r", ("@r", receipt.TransactionId)) is not null)
                    throw ReceiptUsed;
                await c.ExecAsync(tx, "INSERT INTO receipts (receipt_id, player_id, product_id, created_at) VALUES (@r, @p, @i, @t)",
                    ("@r", receipt.TransactionId), ("@p", call.PlayerId), ("@i", receipt.ProductId), ("@t", call.NowMs));
                var (_, currencies) = await Inventory.GrantAsync(c, tx, call.PlayerId, entry, "receipt:" + receipt.ProductId, catalog, call.NowMs);
                // A bundle may hold further bundles, so golden leaves can come in several credits.
                // Credits of 100 and 20 are answered as 120, and other currencies are left out of
                // the sum.
                long amount = 0;
                foreach (var f in currencies) if (f.ItemId == Wallet.GoldenLeaves) amount += f.Amount;
                return new FulfillmentsAnswer([new Fulfillment(receipt.ProductId, amount)]);
            });
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            // The same receipt committed first in a concurrent request.
            throw ReceiptUsed;
        }
    }

    /// <summary>
    /// Builds a new exception on each read, so the two throw sites never share an instance.
    /// </summary>
    private static ApiException ReceiptUsed =>
        new(new ApiError(400, "ReceiptAlreadyUsed", ErrorCodes.ReceiptAlreadyUsed, "This receipt has already been used."));
}
