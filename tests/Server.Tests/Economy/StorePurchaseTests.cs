/*
 * Buys avatars and skins from the main store and checks that a second copy is refused without a
 * charge, also when the purchases race. Every test starts a host for the given provider, logs a
 * player in, grants enough currency and buys through the Buy request. Balance and inventory are
 * then read back, since an error answer alone does not show that nothing was taken. The last test
 * follows a bought item by its instance id into setPurchaseItemData.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Economy;

public class StorePurchaseTests
{
    /// <summary>
    /// Price is what the client believes it will pay. It has to equal the server's own price, 400
    /// for AvatarBag and 1000 for SkinNight, or the purchase ends in PriceMismatch before ownership
    /// matters.
    /// </summary>
    private static object Buy(string item, long price) => new { ItemId = item, VirtualCurrency = "GL", Price = price, StoreId = "store_main" };

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task An_owned_avatar_or_skin_is_not_sold_again_and_nothing_is_charged(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(5000);
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))).AssertOk();
        (await p.CallAsync("BuyWithCurrency", Buy("SkinNight", 1000))).AssertOk();
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))).AssertError(HttpStatusCode.BadRequest, "ItemAlreadyOwned");
        (await p.CallAsync("BuyWithCurrency", Buy("SkinNight", 1000))).AssertError(HttpStatusCode.BadRequest, "ItemAlreadyOwned");
        // Leaves 3600: each item is paid for once, and the two refused repeats cost nothing.
        Assert.Equal(5000 - 400 - 1000, await p.BalanceAsync());
        Assert.Equal(2, (await p.CallAsync("ReadInventory", new { })).Json.GetProperty("Inventory").GetArrayLength());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_parallel_buys_of_one_avatar_sell_one_copy(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Enough for all fifty purchases, so the 49 refusals must come from ownership and not from
        // an empty wallet.
        await p.GrantAsync(50 * 400);
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "ItemAlreadyOwned"));
        // One charge of 400 from 20000 leaves 19600; a buyer charged and then refused would show
        // up here.
        Assert.Equal(49 * 400, await p.BalanceAsync());
        Assert.Equal(1, (await p.CallAsync("ReadInventory", new { })).Json.GetProperty("Inventory").GetArrayLength());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Purchase_details_are_the_server_s_day_on_the_caller_s_own_item_only(string provider)
    {
        // Late evening in UTC: a zone two and a half hours or more ahead would already give the
        // 25th, so the expected 24/12/2026 pins the day to UTC.
        var when = new DateTimeOffset(2026, 12, 24, 21, 30, 0, TimeSpan.Zero);
        await using var host = await TestHost.StartAsync(provider, clock: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(when));
        var p = await host.LoginDeviceAsync();
        // A second account tries the owner's instance id and gets the same NotFound as an id that
        // does not exist, so the answer does not reveal that the item is there.
        var other = await host.LoginDeviceAsync();
        await p.GrantAsync(400);
        string instance = (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400))).AssertOk()
            .Json.GetProperty("Items")[0].GetProperty("ItemInstanceId").GetString()!;

        (await other.FunctionAsync("setPurchaseItemData", new { ItemInstanceId = instance })).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await p.FunctionAsync("setPurchaseItemData", new { ItemInstanceId = "no-such-item" })).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await p.FunctionAsync("setPurchaseItemData", new { })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // The client sends no date; a date it adds is ignored.
        Assert.Equal("24/12/2026", (await p.FunctionAsync("setPurchaseItemData", new { ItemInstanceId = instance, Date = "01/01/2000" })).AssertOk().Result.GetString());
        (await p.FunctionAsync("setPurchaseItemData", new { ItemInstanceId = instance })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");

        // Read after the owner's second call was refused, so these are the details from the first.
        // The caller sent neither Achievement nor GameEvent.
        var custom = (await p.CallAsync("ReadInventory", new { })).Json.GetProperty("Inventory")[0].GetProperty("CustomData");
        Assert.Equal("24/12/2026", custom.GetProperty("Date").GetString());
        Assert.Equal("-", custom.GetProperty("Achievement").GetString());
        Assert.Equal("Store Purchase", custom.GetProperty("GameEvent").GetString());
    }
}
