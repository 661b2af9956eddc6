/*
 * Checks content files, news and the first loading of seed data against a running test host. Each
 * test starts its own host, logs a device in where it needs a player, changes data through admin
 * calls and reads the result back as a player or by plain GET. Theories fed from
 * TestHost.Providers run once per provider, while the key test stays on Sqlite and varies the key
 * instead. The expected values, such as the news titles Newer and Older, come from the seed the
 * host starts with.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class ContentAndTitleTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Content_resolves_to_a_plain_get_url(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        string url = (await p.CallAsync("ResolveContentUrl", new { Key = "AssetBundles/bundleAndroid" })).AssertOk().Json.GetProperty("Url").GetString()!;
        Assert.EndsWith("/content/AssetBundles/bundleAndroid", url);
        // The client is given just the path and query, so the host name inside the resolved URL
        // plays no part in the download.
        Assert.Equal(SeedFolder.Bundle, await host.Client.GetByteArrayAsync(new Uri(url).PathAndQuery));
        var picture = await host.Client.GetAsync("/content/Images/News/news_river.png");
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);

        (await host.AdminAsync("PutContent", new { Key = "Images/News/news_new.png", Base64 = Convert.ToBase64String([9, 9]) })).AssertOk();
        // The upload is served straight away under its key, with no restart and no resolving call
        // first.
        Assert.Equal([9, 9], await host.Client.GetByteArrayAsync("/content/Images/News/news_new.png"));
        Assert.Equal(HttpStatusCode.NotFound, (await host.Client.GetAsync("/content/Images/none.png")).StatusCode);
    }

    /// <summary>
    /// The rows cover parent steps at the start and in the middle, a rooted path, a backslash and
    /// an empty segment. Both the player's resolving call and the admin's upload must refuse them,
    /// so reading and writing keep the same rule.
    /// </summary>
    [Theory]
    [InlineData("../server.db")]
    [InlineData("Images/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("Images\\x.png")]
    [InlineData("Images//x.png")]
    [InlineData("")]
    public async Task Content_keys_cannot_leave_the_content_root(string key)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("ResolveContentUrl", new { Key = key })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.AdminAsync("PutContent", new { Key = key, Base64 = "AA==" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task News_comes_newest_first(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Returns the titles in the order the server sent them; sorting here would hide a wrong
        // order.
        async Task<List<string>> Titles(object body) => (await p.CallAsync("ReadNews", body)).AssertOk().Json.GetProperty("News")
            .EnumerateArray().Select(n => n.GetProperty("Title").GetString()!).ToList();
        Assert.Equal(["Newer", "Older"], await Titles(new { }));
        // The limit applies after the ordering: one item asked for is the newest, not the first
        // stored.
        Assert.Equal(["Newer"], await Titles(new { Count = 1 }));

        string id = (await host.AdminAsync("PublishNews", new { Title = "Newest", Body = """{"content":"c","image":"news_river.png","url":""}""", Timestamp = "2026-12-22T08:00:00Z" })).AssertOk()
            .Json.GetProperty("NewsId").GetString()!;
        Assert.Equal(["Newest", "Newer", "Older"], await Titles(new { }));
        // Count = 1 leaves the item just published at index 0, so its timestamp and id can be
        // compared with what was sent and answered.
        var item = (await p.CallAsync("ReadNews", new { Count = 1 })).Json.GetProperty("News")[0];
        Assert.Equal("2026-12-22T08:00:00Z", item.GetProperty("Timestamp").GetString());
        Assert.Equal(id, item.GetProperty("NewsId").GetString());
        (await host.AdminAsync("DeleteNews", new { NewsId = id })).AssertOk();
        Assert.Equal(["Newer", "Older"], await Titles(new { }));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_seed_is_loaded_once_and_never_over_data(string provider)
    {
        var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync("seed-phone");
        (await host.AdminAsync("SetStore", new { StoreId = "store_winter", Store = new[] { new { ItemId = "AvatarBag" } } })).AssertOk();
        (await host.AdminAsync("SetTitleData", new { Key = "ActiveStore", Value = "winter" })).AssertOk();
        (await host.AdminAsync("SetCatalog", new { Catalog = new[] { new { ItemId = "AvatarSun", ItemClass = "Avatar", DisplayName = "Sun" } } })).AssertOk();

        // The three admin writes come before the restart, so a seed loaded a second time would
        // overwrite them and fail the checks below.
        await using var restarted = await host.RestartAsync();
        var login = (await restarted.CallAsync("DeviceLogin", new { DeviceId = "seed-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json;
        // The same device id gives the same player, although CreateAccount is true: the account
        // outlived the restart.
        Assert.Equal(p.Id, login.GetProperty("PlayerId").GetString());
        var titleData = login.GetProperty("InfoResult").GetProperty("TitleData");
        Assert.Equal("winter", titleData.GetProperty("ActiveStore").GetString());
        // ExtraData was not touched by the admin calls, so the seeded value has to be there still,
        // next to the changed ActiveStore.
        Assert.StartsWith("[{\"key\":\"GameVersion\"", titleData.GetProperty("ExtraData").GetString());
        var ticket = login.GetProperty("SessionTicket").GetString();
        var items = (await restarted.CallAsync("CallCloudFunction", new { FunctionName = "getServerData" }, ticket)).AssertOk().Result.GetProperty("allItems");
        // SetCatalog replaced the whole catalogue with AvatarSun. Seeded items such as AvatarBag
        // coming back would make this more than one entry.
        Assert.Equal("AvatarSun", Assert.Single(items.EnumerateArray()).GetProperty("ItemId").GetString());
    }
}
