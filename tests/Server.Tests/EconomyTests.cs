/*
 * Checks the currency economy through a test host: store purchases, the wallet under parallel
 * calls, idempotency keys, the daily limit on video grants and the reading of a store. Each test
 * logs in a player, sets a known balance and then compares the balance with a sum worked out from
 * the accepted calls. Video grants need two steps, which FinishedVideoGrantAsync prepares: a token
 * from startRewardedVideo, then time passing on the host's clock. Time moves only when a test
 * advances that clock, so order and length of the steps count.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class EconomyTests
{
    /// <summary>
    /// The price is the client's claim, which the server compares with its own. The store can be
    /// changed to reach the case of an unknown one.
    /// </summary>
    private static object Buy(string item, long price, string store = "store_main") =>
        new { ItemId = item, VirtualCurrency = "GL", Price = price, StoreId = store };

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Buying_checks_store_price_and_balance(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))).AssertError(HttpStatusCode.BadRequest, "InsufficientFunds")
            .Json.GetProperty("ErrorCode").GetInt32().Equals(1059);
        // The refusal also carries a number in ErrorCode, not just the name InsufficientFunds. The
        // wallet is still empty here, so the same purchase fails again in the same way.
        Assert.Equal(1059, (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))).Json.GetProperty("ErrorCode").GetInt32());
        // Covers all the purchases below (400 + 1000 + 100), so from here on a refusal has a cause
        // other than the balance.
        await p.GrantAsync(2000);
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 500))).AssertError(HttpStatusCode.BadRequest, "PriceMismatch"); // catalogue price; the store's is 400
        (await p.CallAsync("BuyWithCurrency", Buy("currency_20000_gl", 199))).AssertError(HttpStatusCode.BadRequest, "ItemNotInStore");
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400, "store_other"))).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "RM", Price = 400, StoreId = "store_main" }))
            .AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // The four refusals since the grant took nothing.
        Assert.Equal(2000, await p.BalanceAsync());

        var bought = (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))).AssertOk().Json.GetProperty("Items")[0];
        Assert.Equal("AvatarBag", bought.GetProperty("ItemId").GetString());
        Assert.Equal("Avatar", bought.GetProperty("ItemClass").GetString());
        Assert.False(string.IsNullOrEmpty(bought.GetProperty("ItemInstanceId").GetString()));
        Assert.True(DateTimeOffset.TryParse(bought.GetProperty("PurchaseDate").GetString(), out _));
        (await p.CallAsync("BuyWithCurrency", Buy("SkinNight", 1000))).AssertOk(); // no store price: the catalogue's counts
        // A bundle gives its contents: the skin and 50 leaves.
        var bundle = (await p.CallAsync("BuyWithCurrency", Buy("OfferPack", 100))).AssertOk().Json.GetProperty("Items");
        // The player already owns SkinNight, yet the bundle is sold and gives a second one: the
        // sold-once rule does not stop a skin that comes inside a bundle.
        Assert.Equal("SkinNight", bundle[0].GetProperty("ItemId").GetString());
        // Leaves 550; the 50 leaves from the bundle go to the wallet.
        Assert.Equal(2000 - 400 - 1000 - 100 + 50, await p.BalanceAsync());

        var inventory = (await p.CallAsync("ReadInventory", new { })).AssertOk().Json.GetProperty("Inventory");
        // AvatarBag, SkinNight and the bundle's SkinNight. The two skins share an ItemId, so the
        // instance ids have to tell them apart.
        Assert.Equal(3, inventory.GetArrayLength());
        Assert.Equal(3, inventory.EnumerateArray().Select(i => i.GetProperty("ItemInstanceId").GetString()).Distinct().Count());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_wallet_never_goes_below_zero_under_concurrent_buys(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Pays for exactly three purchases at 400, so seven of the ten parallel ones must fail.
        await p.GrantAsync(1200);
        // An item sold any number of times: avatars and skins are sold once.
        (await host.AdminAsync("SetCatalog", new
        {
            Catalog = new object[] { new { ItemId = "LeafBoost", ItemClass = "Boost", DisplayName = "Boost", VirtualCurrencyPrices = new { GL = 400 } } },
        })).AssertOk();
        (await host.AdminAsync("SetStore", new { StoreId = "store_main", Store = new[] { new { ItemId = "LeafBoost" } } })).AssertOk();
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => p.CallAsync("BuyWithCurrency", Buy("LeafBoost", 400))));
        // A balance read before another buy is written would let a fourth through; a lost update
        // would leave more than 0.
        Assert.Equal(3, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "InsufficientFunds"));
        Assert.Equal(0, await p.BalanceAsync());
        Assert.Equal(3, (await p.CallAsync("ReadInventory", new { })).Json.GetProperty("Inventory").GetArrayLength());
    }

    /// <summary>
    /// Starts a rewarded video, moves the host's clock 15 seconds on instead of waiting, and
    /// returns the grant request without sending it. The caller can therefore send one token twice
    /// or add an idempotency key. The clock belongs to the host, so time moves for all its players.
    /// </summary>
    private static async Task<object> FinishedVideoGrantAsync(Player p)
    {
        string token = (await p.FunctionAsync("startRewardedVideo", new { purpose = "store" })).AssertOk().Result.GetProperty("token").GetString()!;
        p.Host.Clock.Advance(TimeSpan.FromSeconds(15));
        return new { VirtualCurrency = "GL", Amount = 300, VideoToken = token };
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Repeats_of_an_idempotency_key_answer_the_first_answer_and_change_nothing(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var other = await host.LoginDeviceAsync();
        // One request object serves both calls, so the repeat brings the same token as well as the
        // same key.
        var grant = await FinishedVideoGrantAsync(p);
        var first = (await p.CallAsync("GrantCurrency", grant, "video-1")).AssertOk();
        var repeat = (await p.CallAsync("GrantCurrency", grant, "video-1")).AssertOk();
        // The raw text is compared, so the repeat must return the stored answer and not a newly
        // made one.
        Assert.Equal(first.Text, repeat.Text);
        Assert.Equal(300, await p.BalanceAsync());
        // Keys belong to one account.
        (await other.CallAsync("GrantCurrency", await FinishedVideoGrantAsync(other), "video-1")).AssertOk();
        // The other player used the key video-1 too and still got a grant of its own.
        Assert.Equal(300, await other.BalanceAsync());

        // Concurrent repeats of one key: only one applies, all answer alike.
        await p.GrantAsync(2700);
        // The balance is now 3000 and eight charges would come to 2400, so lack of funds cannot
        // hide a repeated charge.
        var revives = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => p.FunctionAsync("buyRetry", new { price = 300 }, "revive-run-7")));
        Assert.All(revives, a => Assert.Equal(revives[0].Text, a.AssertOk().Text));
        Assert.True(revives[0].Result.GetBoolean());
        // One charge leaves 2700, while eight would leave 600.
        Assert.Equal(3000 - 300, await p.BalanceAsync());

        (await p.CallAsync("GrantCurrency", new { VirtualCurrency = "GL", Amount = 300 }, new string('k', 101))).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Video_grants_are_bounded_per_day(string provider)
    {
        // Noon today in UTC keeps the test inside one day: its steps add up to 80 seconds, and a
        // start just before midnight could split the grants over two daily limits.
        var noon = new DateTimeOffset(DateTimeOffset.UtcNow.UtcDateTime.Date.AddHours(12), TimeSpan.Zero);
        // A limit of 600 allows two grants of 300.
        await using var host = await TestHost.StartAsync(provider, new() { ["Grants:DailyLimit"] = "600" },
            clock: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(noon));
        var p = await host.LoginDeviceAsync();
        Assert.Equal(300, (await p.CallAsync("GrantCurrency", await FinishedVideoGrantAsync(p))).AssertOk().Json.GetProperty("Balance").GetInt64());
        // Together with the 15 seconds in FinishedVideoGrantAsync, the second grant comes 23
        // seconds after the first.
        host.Clock.Advance(TimeSpan.FromSeconds(8));
        (await p.CallAsync("GrantCurrency", await FinishedVideoGrantAsync(p))).AssertOk();
        // The third comes 42 seconds after the second, on the same day, and would bring the total
        // to 900.
        host.Clock.Advance(TimeSpan.FromSeconds(27));
        (await p.CallAsync("GrantCurrency", await FinishedVideoGrantAsync(p))).AssertError(HttpStatusCode.BadRequest, "GrantLimitReached");
        // The grant over the limit is refused whole and adds nothing.
        Assert.Equal(600, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_store_answers_its_entries_and_marketing_text(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var store = (await p.CallAsync("ReadStore", new { StoreId = "store_main" })).AssertOk().Json;
        Assert.Equal(3, store.GetProperty("Store").GetArrayLength());
        // The answer gives the store's own price of 400, the one a purchase is checked against.
        Assert.Equal(400, store.GetProperty("Store")[0].GetProperty("VirtualCurrencyPrices").GetProperty("GL").GetInt64());
        // MarketingData is a string that itself holds JSON, so it has to be parsed a second time
        // before its fields can be read.
        var marketing = System.Text.Json.JsonDocument.Parse(store.GetProperty("MarketingData").GetString()!).RootElement;
        Assert.Equal("OfferPack", marketing.GetProperty("specialOfferId").GetString());
        (await p.CallAsync("ReadStore", new { StoreId = "store_none" })).AssertError(HttpStatusCode.NotFound, "NotFound");
    }
}
