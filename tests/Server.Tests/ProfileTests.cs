/*
 * Exercises the account calls of a running server: display name, avatar url, player data, device
 * unlinking and the recovery email. Each test starts its own host for the provider it is given and
 * logs players in by device, so no state passes from one test to another. Refusals are checked by
 * status and error code together. Where a change must last, it is read back through a second call,
 * ReadPlayerProfile or a new DeviceLogin, and not taken from the answer to the write.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class ProfileTests
{
    /// <summary>
    /// Joined to an item id to form the full address; the profile must give back exactly the joined
    /// text.
    /// </summary>
    private const string Prefix = "https://avatars.sprigorecycle.invalid/";

    /// <summary>
    /// Two players are needed because the clash is between accounts: "LEAFY" from b differs from
    /// a's "Leafy" only in letter case and must be refused as taken. The length is tried from
    /// outside its limits, with an empty name and with one of 26 characters.
    /// </summary>
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Display_names_are_unique_without_letter_case(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var a = await host.LoginDeviceAsync();
        var b = await host.LoginDeviceAsync();
        // The answer must carry the name in the letter case it was sent in. This call also spends
        // a's only change, which the "LeaFy" step relies on.
        Assert.Equal("Leafy", (await a.CallAsync("SetDisplayName", new { DisplayName = "Leafy" })).AssertOk().Json.GetProperty("DisplayName").GetString());
        (await b.CallAsync("SetDisplayName", new { DisplayName = "LEAFY" })).AssertError(HttpStatusCode.BadRequest, "NameNotAvailable");
        // The one change is used: not even the letter case of the own name changes again.
        (await a.CallAsync("SetDisplayName", new { DisplayName = "LeaFy" })).AssertError(HttpStatusCode.Forbidden, "NameChangeUsed");
        (await b.CallAsync("SetDisplayName", new { DisplayName = "" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await b.CallAsync("SetDisplayName", new { DisplayName = new string('x', 26) })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");

        // Player b reads a's profile by id after the refusals, so a name that still reads "Leafy"
        // shows that neither "LEAFY" nor "LeaFy" was stored.
        var profile = (await b.CallAsync("ReadPlayerProfile", new { PlayerId = a.Id })).AssertOk().Json.GetProperty("Profile");
        Assert.Equal("Leafy", profile.GetProperty("DisplayName").GetString());
        (await b.CallAsync("ReadPlayerProfile", new { PlayerId = "nobody" })).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Avatar_url_is_kept_and_checked(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // The purchase below costs 400, so the 500 granted here must come first.
        await p.GrantAsync(500);
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" })).AssertOk();
        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = Prefix + "AvatarBag" })).AssertOk();
        (await p.CallAsync("SetAvatarUrl", new { ImageUrl = "javascript:alert(1)" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // The request names no PlayerId, and the server then answers with the caller's own
        // profile; the comparison with p.Id below proves it. This read comes after the refused
        // "javascript:" address, so it also shows that a refusal keeps the earlier avatar.
        var profile = (await p.CallAsync("ReadPlayerProfile", new { })).AssertOk().Json.GetProperty("Profile");
        Assert.Equal(Prefix + "AvatarBag", profile.GetProperty("AvatarUrl").GetString());
        Assert.Equal(p.Id, profile.GetProperty("PlayerId").GetString());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Player_data_writes_versions_and_deletes_with_null(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // The device id is fixed because the login further down must reach this same account to
        // read its data.
        var p = await host.LoginDeviceAsync("data-phone");
        // The values are nullable strings, since a null value is a request to delete the key.
        long v1 = (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["NameChanges"] = "1", ["Email"] = "fern@example.com" } }))
            .AssertOk().Json.GetProperty("DataVersion").GetInt64();
        // Only Email is named here. A write merges into the stored data, so NameChanges must
        // survive although this call leaves it out.
        long v2 = (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["Email"] = null } }))
            .AssertOk().Json.GetProperty("DataVersion").GetInt64();
        // Deleting counts as a change too and must raise the version. Only growth is required, not
        // a step of exactly one.
        Assert.True(v2 > v1);
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, object> { ["Skin"] = 5 } })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.CallAsync("WritePlayerData", new { })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");

        // Stored player data comes back with the login, under InfoResult and UserData.
        // CreateAccount is true, so a lost device link would give a new account here, and the
        // check for NameChanges would then fail.
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "data-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json;
        var data = login.GetProperty("InfoResult").GetProperty("UserData");
        Assert.Equal("1", data.GetProperty("NameChanges").GetProperty("Value").GetString());
        // The key has to be gone altogether; an entry left behind with a null value would fail
        // here.
        Assert.False(data.TryGetProperty("Email", out _));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Unlink_device_leaves_the_account_to_its_email(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // The first unlink names a device that is not this player's and must answer NotFound; the
        // second names the player's own and succeeds.
        var p = await host.LoginDeviceAsync("old-phone");
        (await p.CallAsync("UnlinkDevice", new { DeviceId = "someone-elses" })).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await p.CallAsync("UnlinkDevice", new { DeviceId = "old-phone" })).AssertOk();
        // With CreateAccount set, the login succeeds even though the device is no longer linked,
        // and it opens a new account. A PlayerId different from p.Id is therefore the proof that
        // the old link is gone.
        var again = (await host.CallAsync("DeviceLogin", new { DeviceId = "old-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json;
        Assert.NotEqual(p.Id, again.GetProperty("PlayerId").GetString());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Recovery_email_answers_the_same_for_known_and_unknown_addresses(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("AttachCredentials", new { Username = "Leafy", Email = "leafy@example.com", Password = "green123" })).AssertOk();
        var known = (await host.CallAsync("SendRecoveryEmail", new { Email = "leafy@example.com", TitleId = "sprigo-recycle" })).AssertOk();
        var unknown = (await host.CallAsync("SendRecoveryEmail", new { Email = "ghost@example.com", TitleId = "sprigo-recycle" })).AssertOk();
        // The whole answer text is compared, not chosen fields, so any difference in the body that
        // tells whether an address has an account fails the test.
        Assert.Equal(known.Text, unknown.Text);
    }
}
