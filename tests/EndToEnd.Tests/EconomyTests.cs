/*
 * Checks over HTTP how leaves and store items change hands, and that retries and parallel requests
 * take effect once. Each test creates its own players, funds them through GrantLeavesAsync, sends
 * a call, and then reads the balance or inventory back, so an answer that disagrees with the
 * stored state is caught. CheapestStoreItemAsync and NextStoreItemAsync take items and prices from
 * the live store rather than fixed values, and SendAsync gives the idempotency tests one way to
 * send three different charging calls. Since players are never shared, exact balances can be
 * asserted on a shared server.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Leaves in and out: grants, purchases, revives and safe retries.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class EconomyTests(StandaloneServer server) : IDisposable
{
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task Grant_currency_answers_the_new_balance_once_per_finished_video()
    {
        var player = await client.NewPlayerAsync();
        await client.GrantLeavesAsync(player, 100);
        // One grant body is used twice on purpose. The first use turns 100 leaves into 400; the
        // second carries no idempotency key, so it counts as a new request with a spent token and
        // is refused.
        var grant = await client.VideoGrantAsync(player);
        var first = (await client.PostAsync("GrantCurrency", grant, player.Ticket)).Ok();
        var replay = await client.PostAsync("GrantCurrency", grant, player.Ticket);
        // Leaves out the video token altogether, so a bare amount is not enough for a player to be
        // paid.
        var tokenless = await client.PostAsync("GrantCurrency", new { VirtualCurrency = "GL", Amount = 300 }, player.Ticket);

        ContractAssert.Fields(first, "Balance");
        Assert.Equal(400, first.GetProperty("Balance").GetInt64());
        ContractAssert.Error(replay, HttpStatusCode.BadRequest, "VideoTokenInvalid", 1041);
        ContractAssert.Error(tokenless, HttpStatusCode.BadRequest, "VideoTokenInvalid", 1041);
        // Read back separately to prove that neither refused call moved the balance.
        Assert.Equal(400, await client.LeavesAsync(player));
    }

    [Fact]
    public async Task Buying_with_too_few_leaves_answers_1059_and_takes_nothing()
    {
        var player = await client.NewPlayerAsync();
        var (itemId, price, storeId) = await CheapestStoreItemAsync(player);
        // One leaf short is the tightest case: a price check that is off by one would let this
        // purchase through.
        await client.GrantLeavesAsync(player, price - 1);

        var answer = await client.PostAsync("BuyWithCurrency",
            new { ItemId = itemId, VirtualCurrency = "GL", Price = price, StoreId = storeId }, player.Ticket);

        ContractAssert.Error(answer, HttpStatusCode.BadRequest, "InsufficientFunds", 1059);
        var inventory = (await client.PostAsync("ReadInventory", new { }, player.Ticket)).Ok();
        // The full price - 1 must still be there, and the empty inventory below shows that no item
        // was handed out before the refusal.
        Assert.Equal(price - 1, inventory.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
        Assert.Empty(inventory.GetProperty("Inventory").EnumerateArray());
    }

    [Fact]
    public async Task Buying_with_enough_leaves_charges_the_price_and_adds_the_item()
    {
        var player = await client.NewPlayerAsync();
        var (itemId, price, storeId) = await CheapestStoreItemAsync(player);
        // The 7 left over is what the balance must show afterwards, so charging too much or too
        // little is visible; an exact balance could not show an overcharge cut off at zero.
        await client.GrantLeavesAsync(player, price + 7);

        var answer = (await client.PostAsync("BuyWithCurrency",
            new { ItemId = itemId, VirtualCurrency = "GL", Price = price, StoreId = storeId }, player.Ticket)).Ok();

        ContractAssert.Fields(answer, "Items");
        var item = Assert.Single(answer.GetProperty("Items").EnumerateArray());
        AssertInventoryItem(item);
        Assert.Equal(itemId, item.GetProperty("ItemId").GetString());
        var inventory = (await client.PostAsync("ReadInventory", new { }, player.Ticket)).Ok();
        Assert.Equal(7, inventory.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
        var kept = Assert.Single(inventory.GetProperty("Inventory").EnumerateArray());
        // The instance id ties the item in the answer to the stored one, so an answer describing
        // some other instance would fail.
        Assert.Equal(item.GetProperty("ItemInstanceId").GetString(), kept.GetProperty("ItemInstanceId").GetString());
    }

    [Fact]
    public async Task Buy_retry_charges_when_the_balance_allows_and_otherwise_charges_nothing()
    {
        var player = await client.NewPlayerAsync();
        await client.GrantLeavesAsync(player, 500);

        var bought = await client.ResultAsync(player, "buyRetry", new { price = 300 });
        // The result is a bare JSON true or false. A revive the player can't afford is an ordinary
        // answer, not an error.
        Assert.Equal(JsonValueKind.True, bought.ValueKind);
        Assert.Equal(200, await client.LeavesAsync(player));

        // After the first revive 500 - 300 = 200 is left, less than the 300 offered, so nothing
        // may be taken.
        var refused = await client.ResultAsync(player, "buyRetry", new { price = 300 });
        Assert.Equal(JsonValueKind.False, refused.ValueKind);
        Assert.Equal(200, await client.LeavesAsync(player));
    }

    [Fact]
    public async Task Buy_retry_on_an_empty_wallet_answers_false()
    {
        // A new player starts with no leaves, which makes this the zero case of the test above.
        var player = await client.NewPlayerAsync();
        var refused = await client.ResultAsync(player, "buyRetry", new { price = 300 });
        Assert.Equal(JsonValueKind.False, refused.ValueKind);
        Assert.Equal(0, await client.LeavesAsync(player));
    }

    [Fact]
    public async Task Concurrent_revives_never_take_the_wallet_below_zero()
    {
        var player = await client.NewPlayerAsync();
        await client.GrantLeavesAsync(player, 6300);

        // 2400 is at least the price of any of a run's first eight revives, so only the balance
        // refuses: each is charged its own price, and the first six (300 + 600 + ... + 1800) use up 6300.
        var attempts = Enumerable.Range(0, 8).Select(_ => client.ResultAsync(player, "buyRetry", new { price = 2400 }));
        // WhenAll enumerates the lazy sequence, which starts all eight requests without waiting
        // for one another; a plain loop with await would never make them overlap.
        var results = await Task.WhenAll(attempts);

        // Six successes and a balance of zero have to hold together. If two requests read the same
        // balance and both wrote it back, a revive would go unpaid and leaves would remain, or
        // more than six would succeed.
        Assert.Equal(6, results.Count(r => r.ValueKind == JsonValueKind.True));
        Assert.Equal(0, await client.LeavesAsync(player));
    }

    /// <summary>
    /// MemberData reads this by name, so it has to stay public and static. A name added here also
    /// needs a matching arm in SendAsync and in the expected change.
    /// </summary>
    public static TheoryData<string> ChargingCalls => new() { "GrantCurrency", "buyRetry", "BuyWithCurrency" };

    [Theory]
    [MemberData(nameof(ChargingCalls))]
    public async Task A_repeated_idempotency_key_answers_the_first_answer_and_changes_nothing_again(string call)
    {
        var player = await client.NewPlayerAsync();
        var (itemId, price, storeId) = await CheapestStoreItemAsync(player);
        // Covers two requests of any kind. Two revives need 600; after the cheapest item is
        // bought, 2 * price + 600 is left for the next one, which may cost more. With a price of
        // 1000 that is 3600 at the start and 2600 for the second item.
        await client.GrantLeavesAsync(player, 3L * price + 600);
        // Measured rather than computed, so the later checks are about differences only.
        var before = await client.LeavesAsync(player);
        var key = "e2e-" + Guid.NewGuid().ToString("N");

        // Fetched for all three calls to keep the steps the same, though only GrantCurrency sends
        // it.
        var grant = await client.VideoGrantAsync(player);
        var first = await SendAsync(call, player, key, itemId, price, storeId, grant);
        var repeat = await SendAsync(call, player, key, itemId, price, storeId, grant);

        first.Ok();
        Assert.Equal(HttpStatusCode.OK, repeat.Status);
        // Compares the raw bodies: the repeat has to return the stored answer, not a freshly built
        // one with, for example, a new balance.
        Assert.Equal(first.Text, repeat.Text);
        // The signed effect of one request, which is expected once although two were sent.
        var change = call switch { "GrantCurrency" => 300, "buyRetry" => -300, _ => -price };
        Assert.Equal(before + change, await client.LeavesAsync(player));
        var inventory = (await client.PostAsync("ReadInventory", new { }, player.Ticket)).Ok();
        // A second item would show here even if the price had been charged only once.
        Assert.Equal(call == "BuyWithCurrency" ? 1 : 0, inventory.GetProperty("Inventory").GetArrayLength());

        // A new key is a new request (a revive of the next run: a run's second revive costs more);
        // a video's token, though, is spent whatever the key.
        if (call == "buyRetry") await client.ResultAsync(player, "getCurrentTime", new { });
        // Overwrites itemId and price, so from here on price is that of the second item, while
        // change still holds the first one.
        if (call == "BuyWithCurrency") (itemId, price) = await NextStoreItemAsync(player, itemId);
        var next = await SendAsync(call, player, key + "-next", itemId, price, storeId, grant);
        if (call == "GrantCurrency")
        {
            // The new key gets past the stored answer, and the request then fails on the spent
            // token, leaving the balance at one grant.
            ContractAssert.Error(next, HttpStatusCode.BadRequest, "VideoTokenInvalid", 1041);
            Assert.Equal(before + change, await client.LeavesAsync(player));
        }
        else
        {
            next.Ok();
            // Two revives cost 300 each, so 600 in all. For purchases change is minus the first
            // price and price is now the second, so items of 1000 and 1500 would leave before -
            // 2500.
            Assert.Equal(call == "buyRetry" ? before + 2 * change : before + change - price, await client.LeavesAsync(player));
        }
    }

    [Fact]
    public async Task An_idempotency_key_is_kept_per_account()
    {
        var one = await client.NewPlayerAsync();
        var other = await client.NewPlayerAsync();
        var key = "e2e-" + Guid.NewGuid().ToString("N");

        // Only the second player gets 100 up front, so the right answers differ: 300 and 400. If
        // the key were shared between accounts, the second player would be answered with 300.
        await client.GrantLeavesAsync(other, 100);
        var grant = await client.VideoGrantAsync(one);
        var first = (await client.PostAsync("GrantCurrency", grant, one.Ticket, key)).Ok();
        // Repeats the first player's request with the same key, so the 300 checked below also
        // proves that the repeat added nothing.
        await client.PostAsync("GrantCurrency", grant, one.Ticket, key);
        var others = (await client.PostAsync("GrantCurrency", await client.VideoGrantAsync(other), other.Ticket, key)).Ok();

        Assert.Equal(300, first.GetProperty("Balance").GetInt64());
        Assert.Equal(400, others.GetProperty("Balance").GetInt64());
        Assert.Equal(300, await client.LeavesAsync(one));
        Assert.Equal(400, await client.LeavesAsync(other));
    }

    [Fact]
    public async Task A_failed_attempt_does_not_use_up_its_idempotency_key()
    {
        var player = await client.NewPlayerAsync();
        var (itemId, price, storeId) = await CheapestStoreItemAsync(player);
        var key = "e2e-" + Guid.NewGuid().ToString("N");

        // Uses the key while the wallet is empty. The refusal must not be stored under it, or the
        // funded retry below would get the same error again.
        var poor = await SendAsync("BuyWithCurrency", player, key, itemId, price, storeId);
        ContractAssert.Error(poor, HttpStatusCode.BadRequest, "InsufficientFunds", 1059);

        // Grants exactly the price, so a balance of zero at the end means the retry charged once
        // and in full.
        await client.GrantLeavesAsync(player, price);
        (await SendAsync("BuyWithCurrency", player, key, itemId, price, storeId)).Ok();
        Assert.Equal(0, await client.LeavesAsync(player));
    }

    /// <summary>
    /// Any name other than the first two falls through to BuyWithCurrency, so a misspelt call
    /// becomes a purchase. The grant is needed for GrantCurrency only, and buyRetry ignores the
    /// item arguments and offers a fixed 300.
    /// </summary>
    private Task<Answer> SendAsync(string call, Player player, string key, string itemId, long price, string storeId, object? grant = null) => call switch
    {
        "GrantCurrency" => client.PostAsync("GrantCurrency", grant!, player.Ticket, key),
        "buyRetry" => client.CallAsync(player, "buyRetry", new { price = 300 }, key),
        _ => client.PostAsync("BuyWithCurrency",
            new { ItemId = itemId, VirtualCurrency = "GL", Price = price, StoreId = storeId }, player.Ticket, key),
    };

    /// <summary>Another store item than <paramref name="bought"/>: an avatar or skin is sold to a player once.</summary>
    private async Task<(string ItemId, long Price)> NextStoreItemAsync(Player player, string bought)
    {
        var storeId = "store_" + player.Login.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("ActiveStore").GetString();
        var store = (await client.PostAsync("ReadStore", new { StoreId = storeId }, player.Ticket)).Ok();
        // Entries without a GL price are dropped first, because reading their GL price in MinBy
        // would throw. MinBy also throws when nothing is left, so the store needs at least two
        // items priced in GL.
        var next = store.GetProperty("Store").EnumerateArray()
            .Where(e => e.GetProperty("ItemId").GetString() != bought && e.GetProperty("VirtualCurrencyPrices").TryGetProperty("GL", out _))
            .MinBy(e => e.GetProperty("VirtualCurrencyPrices").GetProperty("GL").GetInt64());
        return (next.GetProperty("ItemId").GetString()!, next.GetProperty("VirtualCurrencyPrices").GetProperty("GL").GetInt64());
    }

    private async Task<(string ItemId, long Price, string StoreId)> CheapestStoreItemAsync(Player player)
    {
        // The active store's name comes from the title data the player received at login, as a
        // game client would find it, and the prefix turns it into the store id.
        var storeId = "store_" + player.Login.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("ActiveStore").GetString();
        var store = (await client.PostAsync("ReadStore", new { StoreId = storeId }, player.Ticket)).Ok();
        var cheapest = store.GetProperty("Store").EnumerateArray()
            .Where(e => e.GetProperty("VirtualCurrencyPrices").TryGetProperty("GL", out _))
            .MinBy(e => e.GetProperty("VirtualCurrencyPrices").GetProperty("GL").GetInt64());
        // Returns the listed price together with the store id, because the purchase request sends
        // both along with the item.
        return (cheapest.GetProperty("ItemId").GetString()!, cheapest.GetProperty("VirtualCurrencyPrices").GetProperty("GL").GetInt64(), storeId);
    }

    /// <summary>
    /// Internal and static so that other test classes can hold items to the same shape.
    /// </summary>
    internal static void AssertInventoryItem(JsonElement item)
    {
        ContractAssert.Fields(item, "ItemId", "ItemInstanceId", "ItemClass", "DisplayName", "PurchaseDate");
        ContractAssert.IsoUtc(item.GetProperty("PurchaseDate"));
        // CustomData may be absent or null; when present it must be an object whose values are
        // strings, so a number or nested object fails.
        if (item.TryGetProperty("CustomData", out var custom) && custom.ValueKind != JsonValueKind.Null)
        {
            Assert.Equal(JsonValueKind.Object, custom.ValueKind);
            foreach (var value in custom.EnumerateObject())
                Assert.Equal(JsonValueKind.String, value.Value.ValueKind);
        }
    }

    [Fact]
    public async Task Concurrent_repeats_of_one_key_all_answer_the_single_effect()
    {
        var player = await client.NewPlayerAsync();
        var key = "e2e-" + Guid.NewGuid().ToString("N");
        var grant = await client.VideoGrantAsync(player);

        // Six overlapping requests share one key and one video token. Without the key only one
        // could spend the token and the others would answer with an error, which Ok would turn
        // into a failure.
        var repeats = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            client.PostAsync("GrantCurrency", grant, player.Ticket, key)));

        foreach (var answer in repeats)
            Assert.Equal(300, answer.Ok().GetProperty("Balance").GetInt64());
        Assert.Equal(300, await client.LeavesAsync(player));
    }

    [Fact]
    public async Task A_repeated_game_over_counts_once()
    {
        var player = await client.NewPlayerAsync();
        var key = "e2e-" + Guid.NewGuid().ToString("N");
        // The same body object is sent twice, so the requests differ in nothing but their time of
        // arrival.
        var gameOver = GameOverTests.GameOver(player, 12, 0, "{}", "{\"q\":1}");

        var first = await client.CallAsync(player, "saveGameOverData", gameOver, key);
        var repeat = await client.CallAsync(player, "saveGameOverData", gameOver, key);

        first.Ok();
        Assert.Equal(first.Text, repeat.Text);
        // Statistics are read from a new login of the same device, with account creation off so
        // that a wrong id can't quietly produce a fresh player.
        var stats = (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok()
            .GetProperty("InfoResult").GetProperty("Statistics");
        // Single also fails if the repeat had left a second TWR entry.
        var twr = stats.EnumerateArray().Single(s => s.GetProperty("StatisticName").GetString() == "TWR");
        Assert.Equal(12, twr.GetProperty("Value").GetInt64());
    }

    /// <summary>
    /// The lengths sit on the limits: 1 and 100 are the shortest and longest accepted, 101 the
    /// first refused.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public async Task An_idempotency_key_is_1_to_100_characters(int length, bool accepted)
    {
        var player = await client.NewPlayerAsync();
        var answer = await client.PostAsync("GrantCurrency", await client.VideoGrantAsync(player),
            player.Ticket, new string('k', length));

        if (accepted)
            answer.Ok();
        else
            ContractAssert.Error(answer, HttpStatusCode.BadRequest);
        // A refused key must stop the request before it pays out, so the balance stays at 0 even
        // though the video grant itself was valid.
        Assert.Equal(accepted ? 300 : 0, await client.LeavesAsync(player));
    }

    [Fact]
    public async Task The_admin_can_take_leaves_but_never_below_zero()
    {
        var player = await client.NewPlayerAsync();
        await client.GrantLeavesAsync(player, 100);

        // Taking 101 from 100 would leave -1. The request is refused as a whole rather than cut
        // down to 100, which the next call proves by still finding all 100 to take.
        var tooMuch = await client.AdminAsync("GrantCurrency", new { player.PlayerId, VirtualCurrency = "GL", Amount = -101 });
        ContractAssert.Error(tooMuch, HttpStatusCode.BadRequest, "InsufficientFunds", 1059);
        var taken = (await client.AdminAsync("GrantCurrency", new { player.PlayerId, VirtualCurrency = "GL", Amount = -100 })).Ok();
        Assert.Equal(0, taken.GetProperty("Balance").GetInt64());
    }
}
