/*
 * Talks to a running server over HTTP and checks the status code and error name of each answer.
 * Tests start their own host, with a storage provider and a few settings replaced, so request
 * counts and limits from one test don't reach the next. Limits are set very low, so a handful of
 * calls is enough to hit them. The last test starts EmbeddedServer instead and uses a plain
 * HttpClient.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class HttpShapeTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Health_and_unknown_operations(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var health = await host.Client.GetAsync("/health");
        // The whole body is compared as text, so the letter case of the property and the spacing
        // are part of the contract.
        Assert.Equal("""{"Status":"ok"}""", await health.Content.ReadAsStringAsync());
        // The unknown names are called by a logged-in player, so NotFound is about the operation
        // and not about a missing login.
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("DeleteEverything", new { })).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await p.CallAsync("devicelogin", new { })).AssertError(HttpStatusCode.NotFound, "NotFound"); // names are exact
        // Property names are read without letter case.
        (await host.CallAsync("DeviceLogin", new { deviceid = "lower", createaccount = true, titleid = "sprigo-recycle" })).AssertOk();
    }

    [Fact]
    public async Task Requests_are_limited_per_address()
    {
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["RateLimiting:PerAddressPerMinute"] = "4" });
        // Every login uses a new DeviceId, so the refusal that follows can't come from a count
        // kept per account; what the calls share is the address.
        for (int i = 0; i < 3; i++) (await host.CallAsync("DeviceLogin", new { DeviceId = "d" + i, CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk();
        (await host.CallAsync("DeviceLogin", new { DeviceId = "d9", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
    }

    [Fact]
    public async Task Requests_are_limited_per_account()
    {
        // With a limit of 2, the player's first two reads pass and the third is refused. The other
        // player's read from the same client still passes afterwards, which shows that the count
        // belongs to the account.
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["RateLimiting:PerAccountPerMinute"] = "2" });
        var p = await host.LoginDeviceAsync();
        var other = await host.LoginDeviceAsync();
        (await p.CallAsync("ReadInventory", new { })).AssertOk();
        (await p.CallAsync("ReadInventory", new { })).AssertOk();
        (await p.CallAsync("ReadInventory", new { })).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        (await other.CallAsync("ReadInventory", new { })).AssertOk();
    }

    [Fact]
    public async Task Bodies_are_size_limited()
    {
        // 200 bytes leave room for the login, while the 300 letters of the Skin value exceed the
        // limit by themselves.
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["Limits:MaxBodyBytes"] = "200" });
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("WritePlayerData", new { Data = new { Skin = new string('x', 300) } })).AssertError(HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge");
    }

    [Fact]
    public async Task Admin_needs_the_configured_key()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        // The wrong key is the right one plus a letter, so a check that compared only the
        // beginning would let it through.
        var wrong = await host.PostAsync("/admin/SetTitleData", new { Key = "ActiveStore", Value = "x" },
            headers: new Dictionary<string, string> { ["X-Admin-Key"] = TestHost.AdminKey + "x" });
        wrong.AssertError(HttpStatusCode.Forbidden, "Forbidden");
        (await host.PostAsync("/admin/SetTitleData", new { Key = "ActiveStore", Value = "x" })).AssertError(HttpStatusCode.Forbidden, "Forbidden");
        (await host.AdminAsync("NoSuchAction", new { })).AssertError(HttpStatusCode.NotFound, "NotFound");
        // The device id is chosen here so that FindPlayer has a known value to search for and must
        // lead back to the same player.
        var p = await host.LoginDeviceAsync("admin-phone");
        var found = (await host.AdminAsync("FindPlayer", new { DeviceId = "admin-phone" })).AssertOk().Json;
        Assert.Equal(p.Id, found.GetProperty("PlayerId").GetString());
        Assert.False(found.GetProperty("Banned").GetBoolean());
    }

    [Fact]
    public async Task Without_an_admin_key_admin_is_disabled()
    {
        // With this setting both calls answer AdminDisabled, even the one made through AdminAsync.
        // The status is 403 just as for a wrong key, so only the error name tells the two cases
        // apart.
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["Admin:Key"] = "" });
        (await host.PostAsync("/admin/SetTitleData", new { Key = "ActiveStore", Value = "x" }, headers: new Dictionary<string, string> { ["X-Admin-Key"] = "" }))
            .AssertError(HttpStatusCode.Forbidden, "AdminDisabled");
        (await host.AdminAsync("SetTitleData", new { Key = "ActiveStore", Value = "x" })).AssertError(HttpStatusCode.Forbidden, "AdminDisabled");
    }

    [Fact]
    public async Task The_embedded_server_listens_on_loopback_with_its_file_in_the_data_folder()
    {
        string folder = Directory.CreateTempSubdirectory("sprigo-embedded-").FullName;
        await using var server = await EmbeddedServer.StartAsync(folder);
        // The test doesn't choose the port, so the address must be read from BaseUrl once the
        // server has started.
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        var login = await client.PostAsync("/api/DeviceLogin", new StringContent(
            """{"DeviceId":"embedded","CreateAccount":true,"TitleId":"sprigo-recycle"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        // Checked after the login, which needs the database, and while the server is still
        // running.
        Assert.True(File.Exists(Path.Combine(folder, "sprigo-server.db")));
        // The server is disposed again when the method ends, so disposal after an explicit stop
        // has to work.
        await server.StopAsync();
    }
}
