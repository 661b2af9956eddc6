/*
 * Guards against stale in-memory copies by reading a value, changing it and reading it again on
 * the same host. The first read matters as much as the last: it gives the server the chance to
 * keep the old value, and without it the second read could pass even if a change never reached
 * memory. Changes come from admin calls for title data, statistic versions, catalogue and stores,
 * and from the player's own calls for name and avatar. Some tests go on to write or buy, because
 * those paths must use the new data too.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

/// <summary>Title data, catalogue, stores and leaderboard profiles are kept in memory: every change must be seen by the next read.</summary>
public class CacheInvalidationTests
{
    /// <summary>
    /// Title data is delivered as part of the login answer, so each call performs a complete login.
    /// Calls with the same device id return to the same account.
    /// </summary>
    private static async Task<JsonElement> LoginTitleDataAsync(TestHost host, string device) =>
        (await host.CallAsync("DeviceLogin", new { DeviceId = device, CreateAccount = true, TitleId = "sprigo-recycle" }))
            .AssertOk().Json.GetProperty("InfoResult").GetProperty("TitleData");

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_title_data_change_is_seen_by_the_next_login(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // Loads the old title data before anything is changed; see that "main" gives way to
        // "winter" below.
        Assert.Equal("main", (await LoginTitleDataAsync(host, "cache-phone")).GetProperty("ActiveStore").GetString());

        const string quests = """[{"day":"24/12/2026","prizeType":"GL","prizeId":"300","quests":[{"questId":1,"type":"Catch","title":"Catch 5","goalValue":5}]}]""";
        (await host.AdminAsync("SetStore", new { StoreId = "store_winter", Store = new[] { new { ItemId = "AvatarBag" } } })).AssertOk();
        (await host.AdminAsync("SetTitleData", new { Key = "ActiveStore", Value = "winter" })).AssertOk();
        (await host.AdminAsync("SetTitleData", new { Key = "Motto", Value = "winter \"sale\"" })).AssertOk();
        (await host.AdminAsync("SetTitleData", new { Key = "Quests", Value = quests })).AssertOk();
        // One login must show all three changes together. The store was created first because
        // ActiveStore may only name a store that exists.
        var changed = await LoginTitleDataAsync(host, "cache-phone");
        Assert.Equal("winter", changed.GetProperty("ActiveStore").GetString());
        // The inner quotes show that a value is escaped when it is placed in the login answer;
        // unescaped, they would break its JSON.
        Assert.Equal("winter \"sale\"", changed.GetProperty("Motto").GetString());
        // Quests arrives as a string holding JSON and must match the sent text character for
        // character.
        Assert.Equal(quests, changed.GetProperty("Quests").GetString());

        (await host.AdminAsync("SetTitleData", new { Key = "Quests", Value = (string?)null })).AssertOk();
        // A deleted key must be absent from the object, not present with a null value.
        Assert.False((await LoginTitleDataAsync(host, "cache-phone")).TryGetProperty("Quests", out _));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_reset_statistic_moves_the_next_read_and_write_to_the_new_version(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, new() { ["Scores:Allowance"] = "1000" });
        var p = await host.LoginDeviceAsync();
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 30 })).AssertOk();
        // Read before the reset so that version 0, with the score of 30, has been served once.
        var before = (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 3 })).AssertOk().Json;
        Assert.Equal(0, before.GetProperty("Version").GetInt32());

        (await host.AdminAsync("ResetStatistic", new { StatisticName = "Score" })).AssertOk();
        var after = (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 3 })).AssertOk().Json;
        // The request names no version, so the server picks the current one: 0 before the reset, 1
        // after it.
        Assert.Equal(1, after.GetProperty("Version").GetInt32());
        // The player is not listed with the old 30, as the new version starts without entries.
        Assert.Empty(after.GetProperty("Leaderboard").EnumerateArray());
        // A write that still used the old version would answer 0 here. It also puts a Score of 5
        // on the new board, which the next assertion relies on.
        Assert.Equal(1, (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 5 })).AssertOk().Result.GetProperty("version").GetInt32());
        Assert.Equal(1, (await p.FunctionAsync("saveGameOverData", new { accountId = p.Id, stat = "TWR", score = 5, goldLeaves = 0 }))
            .AssertOk().Result.GetProperty("leaderboardPosition").GetInt32()); // first on the new board
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Catalogue_and_store_changes_are_seen_by_the_next_read_and_purchase(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(1000);
        // This and the store read after it load the old data: four items, with AvatarBag sold in
        // store_main.
        Assert.Equal(4, (await p.FunctionAsync("getServerData")).AssertOk().Result.GetProperty("allItems").GetArrayLength());
        (await p.CallAsync("ReadStore", new { StoreId = "store_main" })).AssertOk();

        (await host.AdminAsync("SetCatalog", new
        {
            Catalog = new object[]
            {
                new { ItemId = "AvatarBag", ItemClass = "Avatar", DisplayName = "Bag", VirtualCurrencyPrices = new { GL = 500 } },
                new { ItemId = "AvatarSun", ItemClass = "Avatar", DisplayName = "Sun", VirtualCurrencyPrices = new { GL = 70 } },
            },
        })).AssertOk();
        (await host.AdminAsync("SetStore", new { StoreId = "store_main", Store = new[] { new { ItemId = "AvatarSun" } } })).AssertOk();
        (await host.AdminAsync("SetStore", new { StoreId = "store_new", Store = new[] { new { ItemId = "AvatarBag" } } })).AssertOk();

        var items = (await p.FunctionAsync("getServerData")).AssertOk().Result.GetProperty("allItems");
        // SetCatalog replaces the whole list and does not merge: only the two sent items remain,
        // in the order sent.
        Assert.Equal(["AvatarBag", "AvatarSun"], items.EnumerateArray().Select(i => i.GetProperty("ItemId").GetString()!).ToArray());
        var store = (await p.CallAsync("ReadStore", new { StoreId = "store_main" })).AssertOk().Json.GetProperty("Store");
        // store_main was replaced in the same way, so AvatarBag is no longer in it.
        Assert.Equal("AvatarSun", Assert.Single(store.EnumerateArray()).GetProperty("ItemId").GetString());

        // The price is what the buyer claims to pay. The first purchase repeats an offer that is
        // now out of date and must fail because AvatarBag has left store_main; the other two use
        // the new prices.
        object Buy(string item, long price, string storeId) => new { ItemId = item, VirtualCurrency = "GL", Price = price, StoreId = storeId };
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 400, "store_main"))).AssertError(HttpStatusCode.BadRequest, "ItemNotInStore");
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarSun", 70, "store_main"))).AssertOk();
        (await p.CallAsync("BuyWithCurrency", Buy("AvatarBag", 500, "store_new"))).AssertOk();
        // 1000 - 70 - 500 = 430, so the refused purchase cost nothing.
        Assert.Equal(430, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_name_or_avatar_change_is_seen_by_the_next_leaderboard_read(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, new() { ["Scores:Allowance"] = "1000" });
        var p = await host.LoginDeviceAsync();
        const string sprigo = "https://avatars.sprigorecycle.invalid/AvatarSprigo";
        const string smogglor = "https://avatars.sprigorecycle.invalid/AvatarSmogglor";
        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = sprigo })).AssertOk();
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 30 })).AssertOk();
        // One result around the player is the player's own row, so index 0 is safe once a score
        // has been written.
        async Task<JsonElement> RowAsync() =>
            (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 1 })).AssertOk()
                .Json.GetProperty("Leaderboard")[0];
        // Without a name the property is left out altogether. Together with the next read, this
        // also loads the profile before it is changed.
        Assert.False((await RowAsync()).TryGetProperty("DisplayName", out _));
        Assert.Equal(sprigo, (await RowAsync()).GetProperty("AvatarUrl").GetString());

        (await p.CallAsync("SetDisplayName", new { DisplayName = "Moss" })).AssertOk();
        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = smogglor })).AssertOk();
        // No new score is written in between, so the new name and picture must reach a row that
        // already stands on the board.
        var row = await RowAsync();
        Assert.Equal("Moss", row.GetProperty("DisplayName").GetString());
        Assert.Equal(smogglor, row.GetProperty("AvatarUrl").GetString());
        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = "" })).AssertError(System.Net.HttpStatusCode.BadRequest, "InvalidRequest");
        // An empty address is refused, not taken as "remove the picture", so the last accepted one
        // stays.
        Assert.Equal(smogglor, (await RowAsync()).GetProperty("AvatarUrl").GetString());
    }
}
