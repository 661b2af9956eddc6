/*
 * Exercises signing in over HTTP by device id and by email and password, and then using the
 * session ticket that a login hands out. Each test runs once per database provider on a host it
 * starts itself, with settings passed at the start where a limit or lifetime matters. Email login
 * needs an account first, so those tests log a device in and attach credentials to the player they
 * get back. AssertOk and AssertError check an answer and return it, which lets a test go on to
 * read its JSON.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class LoginTests
{
    /// <summary>
    /// The defaults make a request that is accepted; a refusal test changes the one argument it is
    /// about.
    /// </summary>
    private static object Device(string id, bool create = true, string title = "sprigo-recycle") =>
        new { DeviceId = id, CreateAccount = create, TitleId = title };

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Device_login_creates_the_account_once_then_finds_it(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var first = (await host.CallAsync("DeviceLogin", Device("phone-1"))).AssertOk().Json;
        var second = (await host.CallAsync("DeviceLogin", Device("phone-1"))).AssertOk().Json;
        var other = (await host.CallAsync("DeviceLogin", Device("phone-2"))).AssertOk().Json;

        Assert.True(first.GetProperty("NewlyCreated").GetBoolean());
        Assert.False(second.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("PlayerId").GetString(), second.GetProperty("PlayerId").GetString());
        Assert.NotEqual(first.GetProperty("PlayerId").GetString(), other.GetProperty("PlayerId").GetString());
        // Logging in again finds the same account but issues a different ticket.
        Assert.NotEqual(first.GetProperty("SessionTicket").GetString(), second.GetProperty("SessionTicket").GetString());

        var info = first.GetProperty("InfoResult");
        Assert.Equal("main", info.GetProperty("TitleData").GetProperty("ActiveStore").GetString());
        Assert.Equal(0, info.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
        // TryGetProperty is false only when the property is missing, so a new account must leave
        // DisplayName out; sending it as null would fail.
        Assert.False(info.GetProperty("Profile").TryGetProperty("DisplayName", out _));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Concurrent_first_logins_of_one_device_make_one_account(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // WhenAll runs through the whole sequence before anything is awaited, so all eight
        // requests are under way together and can race to create the account.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => host.CallAsync("DeviceLogin", Device("racing-phone"))));
        var ids = answers.Select(a => a.AssertOk().Json.GetProperty("PlayerId").GetString()).Distinct().ToList();
        Assert.Single(ids);
        // Exactly one answer may claim to have created the account; the other seven must report
        // finding it.
        Assert.Equal(1, answers.Count(a => a.Json.GetProperty("NewlyCreated").GetBoolean()));
    }

    /// <summary>
    /// An unknown device without CreateAccount is a 404, and a foreign title has its own error
    /// code. A missing DeviceId, JSON that is cut off and an array in place of an object must each
    /// end as a 400 InvalidRequest, not as a server error.
    /// </summary>
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Login_refusals(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        (await host.CallAsync("DeviceLogin", Device("unknown", create: false))).AssertError(HttpStatusCode.NotFound, "AccountNotFound");
        (await host.CallAsync("DeviceLogin", Device("x", title: "another-game"))).AssertError(HttpStatusCode.BadRequest, "InvalidTitleId");
        (await host.CallAsync("DeviceLogin", new { CreateAccount = true, TitleId = "sprigo-recycle" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.CallAsync("DeviceLogin", "{\"DeviceId\": ")).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.CallAsync("DeviceLogin", "[1,2]")).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Email_login_after_attaching_credentials(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var player = await host.LoginDeviceAsync();
        (await player.CallAsync("AttachCredentials", new { Username = "Leafy", Email = "Leafy@Example.com", Password = "green123" })).AssertOk();

        var ok = (await host.CallAsync("EmailLogin", new { Email = "leafy@example.com", Password = "green123", TitleId = "sprigo-recycle" })).AssertOk().Json;
        Assert.Equal(player.Id, ok.GetProperty("PlayerId").GetString());
        Assert.False(ok.GetProperty("NewlyCreated").GetBoolean());

        var wrong = (await host.CallAsync("EmailLogin", new { Email = "leafy@example.com", Password = "green124", TitleId = "sprigo-recycle" }))
            .AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        var unknown = (await host.CallAsync("EmailLogin", new { Email = "nobody@example.com", Password = "green123", TitleId = "sprigo-recycle" }))
            .AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        // A wrong password and an unknown address must agree in status, code and message; a
        // difference would reveal which addresses have an account.
        Assert.Equal(wrong.Json.GetProperty("ErrorMessage").GetString(), unknown.Json.GetProperty("ErrorMessage").GetString());
        // The attached and the attempted password both start with "green", so this catches either
        // one being echoed in the error.
        Assert.DoesNotContain("green", wrong.Text);

        // Another account may not take the same address, in any letter case.
        var other = await host.LoginDeviceAsync();
        (await other.CallAsync("AttachCredentials", new { Username = "Other", Email = "LEAFY@example.com", Password = "green123" }))
            .AssertError(HttpStatusCode.BadRequest, "EmailNotAvailable");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Failed_email_logins_are_throttled_per_account(string provider)
    {
        // With a limit of 2, the first two failures are still answered as wrong passwords and the
        // third attempt is refused whatever its password.
        await using var host = await TestHost.StartAsync(provider, new() { ["RateLimiting:FailedLoginsPerAccount"] = "2" });
        var player = await host.LoginDeviceAsync();
        (await player.CallAsync("AttachCredentials", new { Username = "Leafy", Email = "leafy@example.com", Password = "green123" })).AssertOk();
        // Attempts differ in the password alone, so the failures add up against one account.
        object Attempt(string password) => new { Email = "leafy@example.com", Password = password, TitleId = "sprigo-recycle" };

        (await host.CallAsync("EmailLogin", Attempt("bad-1"))).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        (await host.CallAsync("EmailLogin", Attempt("bad-2"))).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        // Even the right password waits now.
        (await host.CallAsync("EmailLogin", Attempt("green123"))).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        // Other accounts, tried from another address, are not affected.
        (await host.PostAsync("/api/EmailLogin", new { Email = "someone@example.com", Password = "x1234567", TitleId = "sprigo-recycle" },
                headers: new Dictionary<string, string> { [ClientAddressFilter.Header] = "10.9.8.7" }))
            .AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_banned_account_cannot_log_in_or_use_its_ticket(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // The device id is named because the logins below must find this same account, not create
        // a new one.
        var player = await host.LoginDeviceAsync("banned-phone");
        (await player.CallAsync("AttachCredentials", new { Username = "Cheater", Email = "cheat@example.com", Password = "green123" })).AssertOk();
        (await host.AdminAsync("BanPlayer", new { PlayerId = player.Id })).AssertOk();

        var device = (await host.CallAsync("DeviceLogin", Device("banned-phone"))).AssertError(HttpStatusCode.Forbidden, "AccountBanned");
        // Clients also get a numeric code beside the error name, and this pins its value for a
        // ban.
        Assert.Equal(1002, device.Json.GetProperty("ErrorCode").GetInt32());
        (await host.CallAsync("EmailLogin", new { Email = "cheat@example.com", Password = "green123", TitleId = "sprigo-recycle" }))
            .AssertError(HttpStatusCode.Forbidden, "AccountBanned");
        // This ticket was issued before the ban and must stop working with it. Either 401 or 403
        // passes, so the test leaves open whether the session or the account is what gets refused.
        var status = (await player.CallAsync("ReadInventory", new { })).Status;
        Assert.True(status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden);

        (await host.AdminAsync("UnbanPlayer", new { PlayerId = player.Id })).AssertOk();
        (await host.CallAsync("DeviceLogin", Device("banned-phone"))).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Tickets_are_required_valid_and_kept_only_hashed(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var player = await host.LoginDeviceAsync();
        (await host.CallAsync("ReadInventory", new { })).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await host.CallAsync("ReadInventory", new { }, ticket: "not-a-ticket")).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await host.CallAsync("ReadInventory", new { }, ticket: player.Ticket + "x")).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await player.CallAsync("ReadInventory", new { })).AssertOk();
        // At least 32 bytes means 256 bits or more. The decoding also throws if the ticket is not
        // valid Base64Url.
        Assert.True(System.Buffers.Text.Base64Url.DecodeFromChars(player.Ticket).Length >= 32);

        // The stored value is checked for this provider alone, since the code below opens the
        // database with the Sqlite client.
        if (provider == "Sqlite")
        {
            await using var c = new SqliteConnection(host.ConnectionString);
            await c.OpenAsync();
            // The query has no filter and ExecuteScalar takes the first column of the first row.
            // That works because this test logs in once; another login before this point would
            // make it unclear whose hash is read.
            await using var cmd = new SqliteCommand("SELECT ticket_hash FROM sessions", c);
            var stored = (string)(await cmd.ExecuteScalarAsync())!;
            // the one-way SHA-256 of the ticket, not the ticket in any encoding that could be turned back
            var expected = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player.Ticket)));
            // ToHexString gives upper-case digits, so ignoring case accepts a hash stored in
            // either form.
            Assert.Equal(expected, stored, ignoreCase: true);
        }
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Expired_tickets_are_refused(string provider)
    {
        // A lifetime of minus one hour makes a ticket expired from the moment it is issued, so the
        // test needs no waiting or clock change. The login itself still succeeds, and the first
        // use of the ticket is what gets refused.
        await using var host = await TestHost.StartAsync(provider, new() { ["Sessions:LifetimeHours"] = "-1" });
        var player = await host.LoginDeviceAsync();
        (await player.CallAsync("ReadInventory", new { })).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
    }
}
