/*
 * Makes admin calls and reads the audit trail back through ReadAudit to compare rows with calls.
 * Rows come newest first, and a read does not list itself, only the reads before it; the expected
 * positions and counts rest on both rules. Throttled calls are the exception to one row per call,
 * since a flood is gathered into few rows. The last test covers the limits themselves: wrong keys
 * lock a caller out, while players' traffic does not count against admin calls.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Admin;

/// <summary>Every admin call leaves one audit row, whatever its outcome, timed by the server's clock.</summary>
public class AdminAuditTests
{
    /// <summary>
    /// Without a filter a limit of 1000 is sent, so that the whole trail fits. A given filter
    /// replaces that object, so it sends no limit unless it names one.
    /// </summary>
    private static async Task<List<JsonElement>> AuditAsync(TestHost host, object? filter = null) =>
        (await host.AdminAsync("ReadAudit", filter ?? new { Limit = 1000 })).AssertOk().Json.GetProperty("Entries").EnumerateArray().ToList();

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Allowed_refused_and_denied_calls_each_leave_a_row_with_target_amount_and_time(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Taken before the clock moves, so rows stamped with system time instead of the server's
        // clock would fall about five hours outside the range checked below.
        var start = host.Clock.GetUtcNow();
        host.Clock.Advance(TimeSpan.FromHours(5));

        (await host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "GL", Amount = 250 })).AssertOk();
        (await host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "ZZ", Amount = 7 })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.PostAsync("/admin/BanPlayer", new { PlayerId = p.Id }, headers: new Dictionary<string, string> { ["X-Admin-Key"] = "wrong" }))
            .AssertError(HttpStatusCode.Forbidden, "Forbidden");
        (await host.AdminAsync("NoSuchAction", new { })).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await host.AdminAsync("SetTitleData", new { Key = "Motto", Value = "hello" })).AssertOk();

        var rows = await AuditAsync(host);
        Assert.Equal(5, rows.Count);
        // Newest first: the SetTitleData call made last is rows[0], and the grant made first is
        // rows[4].
        var (motto, unknown, denied, refused, granted) = (rows[0], rows[1], rows[2], rows[3], rows[4]);
        Assert.Equal(("GrantCurrency", "allowed", 200, p.Id, 250L, "GL"),
            (Text(granted, "Action"), Text(granted, "Outcome"), granted.GetProperty("Status").GetInt32(), Text(granted, "Target"),
                granted.GetProperty("Amount").GetInt64(), Text(granted, "Detail")));
        // A refused call keeps what was asked for, here the amount 7 and the currency ZZ, although
        // nothing was granted.
        Assert.Equal(("refused", 400, 7L, "ZZ"), (Text(refused, "Outcome"), refused.GetProperty("Status").GetInt32(), refused.GetProperty("Amount").GetInt64(), Text(refused, "Detail")));
        Assert.StartsWith("InvalidRequest: ", Text(refused, "Error"));
        Assert.Equal(("BanPlayer", "denied", 403), (Text(denied, "Action"), Text(denied, "Outcome"), denied.GetProperty("Status").GetInt32()));
        Assert.Equal(("NoSuchAction", "refused", 404), (Text(unknown, "Action"), Text(unknown, "Outcome"), unknown.GetProperty("Status").GetInt32()));
        // The detail gives the length of the value, and "hello" has 5 characters.
        Assert.Equal(("Motto", "5 characters"), (Text(motto, "Target"), Text(motto, "Detail")));
        foreach (var row in rows)
        {
            var at = DateTimeOffset.Parse(Text(row, "Time"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(at, start.AddHours(5).AddSeconds(-1), start.AddHours(5).AddSeconds(1));
            Assert.False(string.IsNullOrEmpty(Text(row, "Caller")));
        }
        Assert.Single(await AuditAsync(host, new { Action = "BanPlayer" }));
        // Both filters must match. The allowed and the refused grant name the same player, which
        // makes two.
        Assert.Equal(2, (await AuditAsync(host, new { Target = p.Id, Action = "GrantCurrency" })).Count);
        // The rows so far, including those of the reads above, are stamped at five hours, so a
        // start of six hours leaves none.
        Assert.Empty(await AuditAsync(host, new { Since = start.AddHours(6).ToString("O") }));
        // The reads of the trail are themselves in it.
        Assert.Equal("ReadAudit", Text((await AuditAsync(host))[0], "Action"));
    }

    [Fact]
    public async Task Every_registered_action_leaves_exactly_one_row_per_call()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        // The names come from the running server, so a newly registered action is tested without a
        // change here. Sorting fixes the order of the calls, which is compared below.
        var actions = host.Services.GetRequiredService<SprigoRecycle.Server.Admin.AdminEndpoint>().Actions.Order(StringComparer.Ordinal).ToList();
        // These two names guard against an empty or partial list, with which the loop would prove
        // little.
        Assert.Contains("GrantCurrency", actions);
        Assert.Contains("SetEventsSwitch", actions);
        foreach (var action in actions)
            await host.AdminAsync(action, new { }); // most refuse an empty body; each must still be recorded

        // Reversed from newest first into the order of the calls.
        var rows = (await AuditAsync(host)).AsEnumerable().Reverse().ToList();
        // Comparing the full sequences catches a missing row, a doubled row and a wrong name
        // alike.
        Assert.Equal(actions, rows.Select(r => Text(r, "Action")));
        Assert.All(rows, r => Assert.Contains(Text(r, "Outcome"), new[] { "allowed", "refused" }));
    }

    [Fact]
    public async Task Throttled_admin_calls_are_refused_and_recorded_without_a_row_each()
    {
        // Declared without await using because the test goes on with the reader that RestartAsync
        // returns, and that one is disposed of.
        var host = await TestHost.StartAsync("Sqlite", new() { ["RateLimiting:AdminPerMinute"] = "3" });
        for (int i = 0; i < 3; i++) (await host.AdminAsync("GetTitleData", new { })).AssertOk();
        // A flood of throttled calls is one row, and the next row (a span later) counts the rest.
        for (int i = 0; i < 20; i++) (await host.AdminAsync("GetTitleData", new { })).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        // Once this span has passed, a throttled call may write a row again. The next call is
        // still over the limit, so it adds the second throttled row.
        host.Clock.Advance(SprigoRecycle.Server.Admin.AuditLog.ThrottledRowSpan);
        (await host.AdminAsync("GetTitleData", new { })).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");

        // Under the limit of 3 the read of the trail would itself be refused, so the host is
        // restarted with a setting that lets it pass.
        await using var reader = await host.RestartAsync(new() { ["RateLimiting:AdminPerMinute"] = "0" });
        var rows = await AuditAsync(reader);
        // The 24 calls leave five rows: three allowed, one for the first throttled call, and one
        // for the call after the span.
        Assert.Equal(["throttled", "throttled", "allowed", "allowed", "allowed"], rows.Select(r => Text(r, "Outcome")));
        Assert.Equal(429, rows[0].GetProperty("Status").GetInt32());
        // Of the 20 throttled calls the first wrote its own row, which leaves 19 for the next row
        // to count.
        Assert.Equal("and 19 more throttled calls since the last row", Text(rows[0], "Detail"));
        // The first throttled row has nothing to count, so its Detail may be absent or null.
        Assert.False(rows[1].TryGetProperty("Detail", out var first) && first.ValueKind != JsonValueKind.Null);
    }

    [Fact]
    public async Task Wrong_keys_lock_the_caller_out_for_the_minute_and_players_never_throttle_admin()
    {
        await using var host = await TestHost.StartAsync("Sqlite", new()
        {
            ["RateLimiting:AdminWrongKeysPerMinute"] = "2",
            ["RateLimiting:PerAddressPerMinute"] = "5",
        });
        // Players' traffic uses up the players' limit of this address; the operator's calls still pass.
        for (int i = 0; i < 6; i++) await host.CallAsync("DeviceLogin", new { DeviceId = "d" + i, CreateAccount = true, TitleId = "sprigo-recycle" });
        (await host.CallAsync("DeviceLogin", new { DeviceId = "x", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        (await host.AdminAsync("GetTitleData", new { })).AssertOk();

        // Two wrong keys are answered Forbidden and the third TooManyRequests. The right key is
        // then refused as well, so the lock is on the caller and not on the key.
        var wrong = new Dictionary<string, string> { ["X-Admin-Key"] = "guess" };
        (await host.PostAsync("/admin/GetTitleData", new { }, headers: wrong)).AssertError(HttpStatusCode.Forbidden, "Forbidden");
        (await host.PostAsync("/admin/GetTitleData", new { }, headers: wrong)).AssertError(HttpStatusCode.Forbidden, "Forbidden");
        (await host.PostAsync("/admin/GetTitleData", new { }, headers: wrong)).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        (await host.AdminAsync("GetTitleData", new { })).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
    }

    /// <summary>
    /// A JSON null becomes an empty string, but a missing property throws, so a row without the
    /// expected field fails the test.
    /// </summary>
    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";
}
