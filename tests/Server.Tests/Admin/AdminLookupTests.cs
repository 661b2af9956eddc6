/*
 * Exercises the operator's read calls, and the small changes that go with them, against a freshly
 * started host for each provider. The tests first build up state through player calls, admin calls
 * and, in one case, direct SQL, then read it back through the admin calls and compare exact
 * values. Where the effect matters outside the admin side, it is also checked there: the tester
 * flag through a device login, deleted content through a plain HTTP request. Several assertions
 * compare whole ordered lists, so the order in which the server returns entries is part of what is
 * tested.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Admin;

/// <summary>What an operator reads: players by every handle, one player's whole account, title data, news, stores and content.</summary>
public class AdminLookupTests
{
    /// <summary>
    /// Keeps the server's order and demands a successful answer, so an empty list means "nobody
    /// found" and not a failed call. Searches expected to be refused therefore call the host
    /// directly.
    /// </summary>
    private static async Task<List<string>> FindAsync(TestHost host, object by) =>
        (await host.AdminAsync("FindPlayers", by)).AssertOk().Json.GetProperty("Players").EnumerateArray()
            .Select(p => p.GetProperty("PlayerId").GetString()!).ToList();

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Players_are_found_by_id_name_prefix_user_name_email_and_device(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // Three accounts with known devices: two names share the prefix "ann", and the third must
        // stay out of those results.
        var anna = await host.LoginDeviceAsync("phone-anna");
        var annika = await host.LoginDeviceAsync("phone-annika");
        var bob = await host.LoginDeviceAsync("phone-bob");
        // The game's names are letters and digits; an operator's hand (or an older server) may have stored others.
        await host.ExecByHandAsync("UPDATE players SET display_name = @n, display_name_key = @k WHERE id = @p", ("n", "Anna_1"), ("k", "anna_1"), ("p", anna.Id));
        (await annika.CallAsync("SetDisplayName", new { DisplayName = "Annika" })).AssertOk();
        (await bob.CallAsync("SetDisplayName", new { DisplayName = "Bob" })).AssertOk();
        (await bob.CallAsync("AttachCredentials", new { Username = "bobby", Email = "Bob@Example.org", Password = "secret-1" })).AssertOk();

        // A full id gives exactly one player, in the same list form as the wider searches.
        Assert.Equal([anna.Id], await FindAsync(host, new { PlayerId = anna.Id }));
        // Upper-case "ANN" finds both names, so the search ignores case. The update by hand sets
        // display_name_key to the lower-case form along with the name, since the key would
        // otherwise not belong to it.
        Assert.Equal([anna.Id, annika.Id], await FindAsync(host, new { NamePrefix = "ANN" }));
        Assert.Equal([anna.Id], await FindAsync(host, new { NamePrefix = "anna_" }));   // '_' is a letter here, not a wildcard
        // Were "%" passed on as a LIKE wildcard, it would match the stored names; as a plain
        // character it begins none of them.
        Assert.Empty(await FindAsync(host, new { NamePrefix = "%" }));
        // Stored as "bobby" and searched as "BOBBY"; the address below differs from its stored
        // form in the same way.
        Assert.Equal([bob.Id], await FindAsync(host, new { Username = "BOBBY" }));
        Assert.Equal([bob.Id], await FindAsync(host, new { Email = "bob@example.org" }));
        Assert.Equal([annika.Id], await FindAsync(host, new { DeviceId = "phone-annika" }));
        // Two names begin with "a", so the single result comes from the limit. The two calls after
        // it show that a search needs exactly one handle: two are refused, and so is none.
        Assert.Single(await FindAsync(host, new { NamePrefix = "a", Limit = 1 }));
        (await host.AdminAsync("FindPlayers", new { NamePrefix = "a", Email = "x" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.AdminAsync("FindPlayers", new { })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Show_player_gives_profile_money_items_statistics_data_bans_logins_and_ledger(string provider)
    {
        // The allowance is set for the score of 42 written below.
        await using var host = await TestHost.StartAsync(provider, new() { ["Scores:Allowance"] = "1000" });
        var p = await host.LoginDeviceAsync("show-phone");
        // The player's own calls all come before the ban, because the ban ends the session they
        // run on.
        await p.GrantAsync(1000);
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" })).AssertOk();
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 42 })).AssertOk();
        (await p.CallAsync("WritePlayerData", new { Data = new { Skin = "default" } })).AssertOk();
        (await host.AdminAsync("BanPlayer", new { PlayerId = p.Id })).AssertOk();
        (await host.AdminAsync("UnbanPlayer", new { PlayerId = p.Id })).AssertOk();
        // Logs in again on the same device after the unban, which gives the view a live session to
        // show.
        await host.LoginDeviceAsync("show-phone");

        var view = (await host.AdminAsync("ShowPlayer", new { PlayerId = p.Id })).AssertOk().Json;
        Assert.Equal(p.Id, view.GetProperty("Profile").GetProperty("PlayerId").GetString());
        // Two logins with one device id still count as one device.
        Assert.Equal(1, view.GetProperty("Profile").GetProperty("Devices").GetInt32());
        // 1000 granted - 400 paid for AvatarBag = 600; the ledger further down must list the same
        // two movements.
        Assert.Equal(600, view.GetProperty("Balances").GetProperty("GL").GetInt64());
        Assert.Equal("AvatarBag", Assert.Single(view.GetProperty("Inventory").EnumerateArray()).GetProperty("ItemId").GetString());
        // Searched with Contains, so further statistics in the view would not break the test; the
        // same goes for the player data.
        Assert.Contains(view.GetProperty("Statistics").EnumerateArray(), s => s.GetProperty("Name").GetString() == "Score" && s.GetProperty("Value").GetInt64() == 42);
        Assert.Contains(view.GetProperty("Data").EnumerateArray(), d => d.GetProperty("Key").GetString() == "Skin" && d.GetProperty("Value").GetString() == "default");
        // Newest first: the unban came after the ban. The ledger has the same order, with the
        // purchase before the grant.
        Assert.Equal(["UnbanPlayer", "BanPlayer"], view.GetProperty("Bans").EnumerateArray().Select(b => b.GetProperty("Action").GetString()));
        Assert.Single(view.GetProperty("LastLogins").EnumerateArray()); // the ban ended the first session
        Assert.Equal([-400L, 1000L], view.GetProperty("Ledger").EnumerateArray().Select(l => l.GetProperty("Delta").GetInt64()));
        (await host.AdminAsync("ShowPlayer", new { PlayerId = "nobody" })).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_tester_flag_is_set_and_cleared_by_the_operator(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync("tester-phone");
        // Reads the flag as the game receives it, from the user data of a login on the same
        // device. A missing entry gives null, which differs from a stored "False".
        async Task<string?> TesterAsync() =>
            (await host.CallAsync("DeviceLogin", new { DeviceId = "tester-phone", CreateAccount = true, TitleId = "sprigo-recycle" }))
                .AssertOk().Json.GetProperty("InfoResult").GetProperty("UserData").TryGetProperty("Tester", out var t)
                ? t.GetProperty("Value").GetString() : null;

        (await host.AdminAsync("SetTester", new { PlayerId = p.Id, Tester = true })).AssertOk();
        // The operator sends a JSON boolean, but the game gets the text "True", with a capital
        // letter.
        Assert.Equal("True", await TesterAsync());
        (await host.AdminAsync("SetTester", new { PlayerId = p.Id, Tester = false })).AssertOk();
        // Clearing the flag stores "False" and does not remove the entry; removal would make the
        // helper return null. Leaving Tester out is refused and not read as false.
        Assert.Equal("False", await TesterAsync());
        (await host.AdminAsync("SetTester", new { PlayerId = p.Id })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.AdminAsync("SetTester", new { PlayerId = "nobody", Tester = true })).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Title_data_news_and_content_are_read_and_deleted(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        (await host.AdminAsync("SetTitleData", new { Key = "Motto", Value = "recycle" })).AssertOk();
        Assert.Equal("recycle", (await host.AdminAsync("GetTitleData", new { Key = "Motto" })).AssertOk().Json.GetProperty("Value").GetString());
        // Without a key the same call lists the keys in place of one value.
        var keys = (await host.AdminAsync("GetTitleData", new { })).AssertOk().Json.GetProperty("Keys").EnumerateArray()
            .Select(k => k.GetProperty("Key").GetString()).ToList();
        Assert.Contains("Motto", keys);
        Assert.Contains("ActiveStore", keys);
        // A null value deletes the key. The cast is needed because an anonymous type cannot infer
        // a member's type from a bare null.
        Assert.True((await host.AdminAsync("SetTitleData", new { Key = "Motto", Value = (string?)null })).AssertOk().Json.GetProperty("Deleted").GetBoolean());
        // Deleting a missing key still succeeds and only reports Deleted as false, whereas
        // deleting missing news or content answers 404.
        Assert.False((await host.AdminAsync("SetTitleData", new { Key = "Motto", Value = (string?)null })).AssertOk().Json.GetProperty("Deleted").GetBoolean());
        (await host.AdminAsync("GetTitleData", new { Key = "Motto" })).AssertError(HttpStatusCode.NotFound, "NotFound");

        var news = (await host.AdminAsync("ListNews", new { })).AssertOk().Json.GetProperty("News").EnumerateArray().ToList();
        // Nothing was published in this test, so both entries come with the started host; n2 is
        // listed before n1.
        Assert.Equal(["n2", "n1"], news.Select(n => n.GetProperty("NewsId").GetString()));
        (await host.AdminAsync("DeleteNews", new { NewsId = "n2" })).AssertOk();
        (await host.AdminAsync("DeleteNews", new { NewsId = "n2" })).AssertError(HttpStatusCode.NotFound, "NotFound");

        var content = (await host.AdminAsync("ListContent", new { })).AssertOk().Json.GetProperty("Content").EnumerateArray().ToList();
        // The listed size must equal the length of the seeded bytes, so it is checked against the
        // real content and not a copied number.
        Assert.Contains(content, c => c.GetProperty("Key").GetString() == "AssetBundles/bundleAndroid" && c.GetProperty("Bytes").GetInt64() == SeedFolder.Bundle.Length);
        (await host.AdminAsync("DeleteContent", new { Key = "Images/News/news_river.png" })).AssertOk();
        // Asks for the file by its public path, so the deletion must reach the content route and
        // not just the operator's list.
        Assert.Equal(HttpStatusCode.NotFound, (await host.Client.GetAsync("/content/Images/News/news_river.png")).StatusCode);
        (await host.AdminAsync("DeleteContent", new { Key = "Images/News/news_river.png" })).AssertError(HttpStatusCode.NotFound, "NotFound");
    }
}
