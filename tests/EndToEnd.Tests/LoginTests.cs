/*
 * Checks how accounts and sessions come into being, what a login answers and when it is refused,
 * against a real server shared by the collection. Accounts outlive a test there, so device ids,
 * user names and e-mail addresses are built from fresh GUIDs. Where a call must have no effect, a
 * follow-up login proves it: NewlyCreated or the status tells whether the account exists or is
 * banned. Bans go through the admin endpoint, which is also tried without the right key.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Device and e-mail logins, the login answer, titles and bans.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class LoginTests(StandaloneServer server) : IDisposable
{
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task Device_login_creates_the_account_once_and_then_finds_it()
    {
        var deviceId = "e2e-" + Guid.NewGuid().ToString("N");

        var first = (await client.DeviceLoginAsync(deviceId, createAccount: true)).Ok();
        var again = (await client.DeviceLoginAsync(deviceId, createAccount: true)).Ok();
        // With createAccount false the login can only find an account, which shows that the first
        // call stored it.
        var withoutCreating = (await client.DeviceLoginAsync(deviceId, createAccount: false)).Ok();

        Assert.True(first.GetProperty("NewlyCreated").GetBoolean());
        Assert.False(again.GetProperty("NewlyCreated").GetBoolean());
        Assert.False(withoutCreating.GetProperty("NewlyCreated").GetBoolean());
        var playerId = first.GetProperty("PlayerId").GetString();
        Assert.False(string.IsNullOrEmpty(playerId));
        Assert.Equal(playerId, again.GetProperty("PlayerId").GetString());
        Assert.Equal(playerId, withoutCreating.GetProperty("PlayerId").GetString());

        // Each login is its own session, and every one of them works.
        var tickets = new[] { first, again, withoutCreating }.Select(l => l.GetProperty("SessionTicket").GetString()!).ToList();
        Assert.Equal(3, tickets.Distinct().Count());
        // The tickets are tried only after all three logins, so a login that ended earlier
        // sessions would fail here.
        foreach (var ticket in tickets)
        {
            var profile = (await client.PostAsync("ReadPlayerProfile", new { }, ticket)).Ok();
            Assert.Equal(playerId, profile.GetProperty("Profile").GetProperty("PlayerId").GetString());
        }
    }

    [Fact]
    public async Task Two_devices_get_two_accounts()
    {
        var one = await client.NewPlayerAsync();
        var other = await client.NewPlayerAsync();
        Assert.NotEqual(one.PlayerId, other.PlayerId);
    }

    [Fact]
    public async Task Device_login_without_creating_an_unknown_device_creates_nothing()
    {
        var deviceId = "e2e-" + Guid.NewGuid().ToString("N");
        var answer = await client.DeviceLoginAsync(deviceId, createAccount: false);
        ContractAssert.Error(answer, HttpStatusCode.NotFound, "AccountNotFound", 1001);

        // NewlyCreated is true only if the refused login above left no account behind for this
        // device.
        var created = (await client.DeviceLoginAsync(deviceId, createAccount: true)).Ok();
        Assert.True(created.GetProperty("NewlyCreated").GetBoolean());
    }

    [Theory]
    [InlineData("other-title")]
    [InlineData("")]
    public async Task A_login_for_another_title_answers_400(string titleId)
    {
        var deviceId = "e2e-" + Guid.NewGuid().ToString("N");
        var answer = await client.DeviceLoginAsync(deviceId, createAccount: true, titleId);
        ContractAssert.Error(answer, HttpStatusCode.BadRequest);

        // and it made no account
        ContractAssert.Error(await client.DeviceLoginAsync(deviceId, createAccount: false), HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task An_email_login_for_another_title_answers_400()
    {
        // A wrong password answers 401 in the test of attached credentials; 400 here shows that
        // the request is refused for its title.
        var answer = await client.PostAsync("EmailLogin",
            new { Email = "someone@example.org", Password = "whatever1", TitleId = "other-title" });
        ContractAssert.Error(answer, HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task The_login_answer_has_the_documented_shape()
    {
        var player = await client.NewPlayerAsync();
        var login = player.Login;

        ContractAssert.Fields(login, "PlayerId", "NewlyCreated", "SessionTicket", "InfoResult");
        var info = login.GetProperty("InfoResult");
        ContractAssert.Fields(info, "Profile", "Statistics", "TitleData", "UserData", "Inventory", "VirtualCurrency");
        ContractAssert.Fields(info.GetProperty("Profile"), "PlayerId");
        Assert.Equal(player.PlayerId, info.GetProperty("Profile").GetProperty("PlayerId").GetString());
        Assert.Equal(JsonValueKind.Array, info.GetProperty("Statistics").ValueKind);
        Assert.Equal(JsonValueKind.Object, info.GetProperty("UserData").ValueKind);
        Assert.Equal(JsonValueKind.Array, info.GetProperty("Inventory").ValueKind);
        Assert.Equal(JsonValueKind.Object, info.GetProperty("VirtualCurrency").ValueKind);
        // Title data values are strings even where they hold lists, which is why SeededTitleData
        // has to parse them a second time.
        foreach (var entry in info.GetProperty("TitleData").EnumerateObject())
            Assert.Equal(JsonValueKind.String, entry.Value.ValueKind);
    }

    [Fact]
    public async Task The_login_answer_carries_the_seeded_title_data()
    {
        var player = await client.NewPlayerAsync();
        var titleData = player.Login.GetProperty("InfoResult").GetProperty("TitleData");

        var extraData = SeededTitleData.KeyValues(titleData.GetProperty("ExtraData").GetString()!);
        // Pinned to the seed's value: a seed with another GameVersion needs this line changed too.
        Assert.Equal("1176", extraData["GameVersion"]);
        Assert.True(extraData.ContainsKey("BundleVersion"));
        Assert.True(extraData.ContainsKey("BannedWords"));

        var versions = SeededTitleData.StatsVersions(titleData.GetProperty("StatsVersions").GetString()!);
        Assert.True(versions.ContainsKey("Score"));
        Assert.True(versions.ContainsKey("TWR"));

        Assert.False(string.IsNullOrWhiteSpace(titleData.GetProperty("ActiveStore").GetString()));
    }

    [Fact]
    public async Task Email_login_finds_the_account_the_credentials_were_attached_to()
    {
        var player = await client.NewPlayerAsync();
        // Twelve hex digits keep the names short yet different for each run: "e2e" plus the suffix
        // is 15 characters.
        var suffix = Guid.NewGuid().ToString("N")[..12];
        var email = $"e2e.{suffix}@example.org";
        ContractAssert.Empty(await client.PostAsync("AttachCredentials",
            new { Username = "e2e" + suffix, Email = email, Password = "green-leaves-7" }, player.Ticket));

        // The anonymous type takes the property name from the member, so the constant is sent as
        // "TitleId".
        var login = (await client.PostAsync("EmailLogin",
            new { Email = email, Password = "green-leaves-7", ContractClient.TitleId })).Ok();
        Assert.Equal(player.PlayerId, login.GetProperty("PlayerId").GetString());
        // The account came from the device login, so the e-mail login must find it and not make a
        // second one.
        Assert.False(login.GetProperty("NewlyCreated").GetBoolean());
        ContractAssert.Fields(login, "PlayerId", "NewlyCreated", "SessionTicket", "InfoResult");

        var wrong = await client.PostAsync("EmailLogin",
            new { Email = email, Password = "green-leaves-8", ContractClient.TitleId });
        ContractAssert.Error(wrong, HttpStatusCode.Unauthorized);
        // The right and the wrong password both start with "green-leaves", so this one check
        // covers an answer that repeats either.
        Assert.DoesNotContain("green-leaves", wrong.Text);
    }

    [Fact]
    public async Task A_banned_account_cannot_log_in_and_loses_its_sessions_until_unbanned()
    {
        var player = await client.NewPlayerAsync();
        (await client.AdminAsync("BanPlayer", new { player.PlayerId })).Ok();

        // createAccount is true on purpose: a banned device must be refused, not given a new
        // account.
        var login = await client.DeviceLoginAsync(player.DeviceId, createAccount: true);
        ContractAssert.Error(login, HttpStatusCode.Forbidden, "AccountBanned", 1002);
        // This ticket was issued before the ban. It now answers 401 because its session is no
        // longer accepted, whereas a new login answers 403 with the ban's own code.
        ContractAssert.Error(await client.PostAsync("ReadInventory", new { }, player.Ticket), HttpStatusCode.Unauthorized);

        (await client.AdminAsync("UnbanPlayer", new { player.PlayerId })).Ok();
        // createAccount is false, so success means that the old account is usable again; the id
        // below confirms it is the same one.
        var back = (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok();
        Assert.Equal(player.PlayerId, back.GetProperty("PlayerId").GetString());
    }

    [Fact]
    public async Task A_banned_email_account_gets_1002_too()
    {
        var player = await client.NewPlayerAsync();
        var suffix = Guid.NewGuid().ToString("N")[..12];
        var email = $"banned.{suffix}@example.org";
        ContractAssert.Empty(await client.PostAsync("AttachCredentials",
            new { Username = "ban" + suffix, Email = email, Password = "brown-leaves-3" }, player.Ticket));
        (await client.AdminAsync("BanPlayer", new { player.PlayerId })).Ok();

        // The password is the right one, so the answer must be the ban's 403 and not the 401 for
        // wrong credentials.
        var login = await client.PostAsync("EmailLogin",
            new { Email = email, Password = "brown-leaves-3", ContractClient.TitleId });
        ContractAssert.Error(login, HttpStatusCode.Forbidden, "AccountBanned", 1002);
    }

    /// <summary>
    /// Null sends no key header at all, the other case sends a wrong key; both must get the same
    /// 403.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-the-key")]
    public async Task The_admin_endpoint_needs_the_configured_key(string? key)
    {
        var player = await client.NewPlayerAsync();
        var headers = new Dictionary<string, string>();
        if (key != null)
            headers["X-Admin-Key"] = key;
        // The headers are given by hand so that the key can be left out or wrong. The player
        // exists, so the ban would take effect if the key were not checked; the login at the end
        // would then answer 403 and fail the test.
        var answer = await client.PostTextAsync("admin/BanPlayer",
            JsonSerializer.Serialize(new { player.PlayerId }), headers: headers);
        ContractAssert.Error(answer, HttpStatusCode.Forbidden);
        (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok();
    }
}
