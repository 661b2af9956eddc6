/*
 * Checks the limits and the hashing of stored player data, and where content URLs get their host,
 * through calls to a running test host. The data tests run on each provider and confirm the
 * answers with direct SQL. The migration test builds an older database by hand, and its order
 * matters: rewrite the device rows, remove the migration's record, then restart so that startup
 * applies it again. The URL test runs on Sqlite alone and compares a default host with one that
 * has a public URL set.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>Per-player data is capped, and device identifiers are kept only as hashes.</summary>
public class PlayerDataSafetyTests
{
    /// <summary>
    /// Covers both limits at their edge. For the size, 10,240 one-byte characters pass, while
    /// 10,239 of them plus an é, two bytes in UTF-8, make 10,241 bytes and are refused although the
    /// character count is the same.
    /// </summary>
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Player_data_holds_at_most_100_keys_of_10_kb(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Fills the set exactly to the cap with K0 to K99, so that K100 is the first key too many.
        var hundred = Enumerable.Range(0, 100).ToDictionary(i => "K" + i, _ => "v");
        (await p.CallAsync("WritePlayerData", new { Data = hundred })).AssertOk();
        var over = (await p.CallAsync("WritePlayerData", new { Data = new { K100 = "v" } })).AssertError(HttpStatusCode.BadRequest, "DataLimitReached");
        Assert.Equal(1061, over.Json.GetProperty("ErrorCode").GetInt32());
        // Replacing and deleting stay possible at the cap; a deleted key's place can be taken.
        (await p.CallAsync("WritePlayerData", new { Data = new { K0 = "changed" } })).AssertOk();
        (await p.CallAsync("WritePlayerData", new Dictionary<string, object> { ["Data"] = new Dictionary<string, string?> { ["K1"] = null, ["K100"] = "v" } })).AssertOk();
        // Deleting K1 and adding K100 in one request keeps the count at 100, so the cap has to be
        // judged on the result of the whole write, not key by key.
        Assert.Equal(100, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM player_data WHERE player_id = @p", p.Id));

        (await p.CallAsync("WritePlayerData", new { Data = new { K0 = new string('x', 10 * 1024) } })).AssertOk();
        (await p.CallAsync("WritePlayerData", new { Data = new { K0 = new string('x', 10 * 1024 - 1) + "\u00e9" } }))
            .AssertError(HttpStatusCode.BadRequest, "DataLimitReached"); // counted in bytes
        // The server's own keys are not held back by a full set: a game-over save still records its run.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        (await p.FunctionAsync("saveGameOverData", new { stat = "TWR", score = 10, goldLeaves = 0 })).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Device_ids_are_stored_hashed_and_old_rows_are_migrated(string provider)
    {
        // Not an await using, because RestartAsync replaces the host halfway; the finally block
        // disposes whichever one the variable holds by then.
        var host = await TestHost.StartAsync(provider);
        try
        {
            var p = await host.LoginDeviceAsync("phone-in-the-clear");
            Assert.Equal(0, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM devices WHERE device_id = @p", "phone-in-the-clear"));
            // Shows that the device row does exist, so the zero above means a changed id and not a
            // missing row.
            Assert.Equal(1, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM devices WHERE player_id = @p", p.Id));

            // A database from before: its device rows in the clear, the hashing migration not yet applied.
            var old = await host.LoginDeviceAsync("old-phone");
            // Puts the plain id back over the hash, as the rows looked before the migration.
            await Books.ExecAsync(host, "UPDATE devices SET device_id = @d WHERE player_id = @p", ("@d", "old-phone"), ("@p", old.Id));
            await Books.ExecAsync(host, "UPDATE devices SET device_id = @d WHERE player_id = @p", ("@d", "phone-in-the-clear"), ("@p", p.Id));
            // Without its record the migration counts as not applied, so the restart runs it again
            // over the plain rows.
            await Books.ExecAsync(host, "DELETE FROM schema_migrations WHERE version = 6");
            host = await host.RestartAsync();

            Assert.Equal(0, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM devices WHERE device_id = @p", "old-phone"));
            // CreateAccount is false, so the login can succeed only by finding the migrated row;
            // the next line makes sure that it leads to the same player.
            var again = (await host.CallAsync("DeviceLogin", new { DeviceId = "old-phone", CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk();
            Assert.Equal(old.Id, again.Json.GetProperty("PlayerId").GetString());
            var first = (await host.CallAsync("DeviceLogin", new { DeviceId = "phone-in-the-clear", CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk();
            Assert.Equal(p.Id, first.Json.GetProperty("PlayerId").GetString());
            (await host.AdminAsync("FindPlayer", new { DeviceId = "old-phone" })).AssertOk();
        }
        finally
        {
            await host.DisposeAsync();
        }
    }
}

/// <summary>
/// Sends a foreign Host header with a valid ticket, first with no public URL set and then with one.
/// </summary>
public class ContentUrlTests
{
    [Fact]
    public async Task A_content_url_never_comes_from_the_host_header()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        var a = (await host.PostAsync("/api/ResolveContentUrl", new { Key = "AssetBundles/bundleAndroid" }, p.Ticket,
            headers: new Dictionary<string, string> { ["Host"] = "evil.test" })).AssertOk();
        // No public URL is set here, so only the absence of the header's host is checked, not the
        // exact address.
        Assert.DoesNotContain("evil.test", a.Json.GetProperty("Url").GetString());
        await using var configured = await TestHost.StartAsync("Sqlite", new() { ["Server:PublicUrl"] = "https://cdn.example.com/" });
        var q = await configured.LoginDeviceAsync();
        var b = (await configured.PostAsync("/api/ResolveContentUrl", new { Key = "AssetBundles/bundleAndroid" }, q.Ticket,
            headers: new Dictionary<string, string> { ["Host"] = "evil.test" })).AssertOk();
        // The setting ends in a slash and the expected URL has just one before content, so the two
        // must be joined without doubling it.
        Assert.Equal("https://cdn.example.com/content/AssetBundles/bundleAndroid", b.Json.GetProperty("Url").GetString());
    }
}
