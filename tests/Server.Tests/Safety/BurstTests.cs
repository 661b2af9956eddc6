/*
 * Fires parallel requests at a test host and counts how many pass, to show that the limits hold
 * exactly when requests race each other. Two tests lower one limit through configuration, per
 * address or per account, and the third uses the default allowance for failed logins. Requests
 * choose their client address through a header, so one test client can play many addresses. The
 * counts go to Faults.Add after the assertions.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>Bursts from one address and from many accounts meet their limits with 429s in the error shape, never a 5xx.</summary>
public class BurstTests
{
    /// <summary>
    /// Posts to an operation as if from the given address; with a ticket the call also carries it
    /// as a bearer token.
    /// </summary>
    private static Task<Answer> FromAsync(TestHost host, string address, string operation, object body, string? ticket = null)
    {
        var headers = new Dictionary<string, string> { [ClientAddressFilter.Header] = address };
        if (ticket is not null) headers["Authorization"] = "Bearer " + ticket;
        return host.PostAsync("/api/" + operation, body, headers: headers);
    }

    [Fact]
    public async Task A_burst_from_one_address_is_cut_at_its_limit_and_other_addresses_go_on()
    {
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["RateLimiting:PerAddressPerMinute"] = "50" });
        var burst = await Task.WhenAll(Enumerable.Range(0, 120).Select(i =>
            FromAsync(host, "203.0.113.1", "DeviceLogin", new { DeviceId = "burst-" + i, CreateAccount = true, TitleId = "sprigo-recycle" })));
        // Exactly 50, not about 50: a counter that was read and then raised in two steps could let
        // more through under 120 parallel calls. The other 70 must be 429s.
        Assert.Equal(50, burst.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(burst.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests"));
        var others = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            FromAsync(host, $"198.51.100.{i + 1}", "DeviceLogin", new { DeviceId = "other-" + i, CreateAccount = true, TitleId = "sprigo-recycle" })));
        Assert.All(others, a => a.AssertOk());
        Faults.Add("burst address", ("sent", 120), ("passed", 50), ("refused-429", 70), ("other-addresses-passed", others.Length));
    }

    [Fact]
    public async Task Many_accounts_bursting_at_once_each_keep_their_own_limit()
    {
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["RateLimiting:PerAccountPerMinute"] = "20" });
        var players = new List<Player>();
        for (int i = 0; i < 10; i++) players.Add(await host.LoginDeviceAsync());
        // Ten accounts send 30 reads each, 300 in all and interleaved. With 20 allowed per
        // account, 200 pass and 100 are refused.
        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 30).Select(_ => p.CallAsync("ReadInventory", new { }))));
        Assert.All(answers, a => Assert.True(a.Status is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, a.Text));
        Assert.Equal(10 * 20, answers.Count(a => a.Status == HttpStatusCode.OK));
        Faults.Add("burst accounts", ("accounts", 10), ("sent", answers.Length), ("passed", 200));
    }

    [Fact]
    public async Task A_burst_of_wrong_passwords_at_many_accounts_from_one_address_is_refused_after_the_free_ones()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        // The 60 guesses go round 12 mail addresses, five at each, so what they all share is the
        // client address.
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            FromAsync(host, "203.0.113.77", "EmailLogin", new { Email = $"user{i % 12}@example.com", Password = "guess-" + i, TitleId = "sprigo-recycle" })));
        Assert.All(answers, a => Assert.True(a.Status is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, a.Text));
        // A 401 means the guess was checked, a 429 that it was refused before that. At least 55
        // refusals of 60 leave at most 5 checked.
        int refused = answers.Count(a => a.Status == HttpStatusCode.TooManyRequests);
        // The free failures only (5), however many arrive at once.
        Assert.True(refused >= 55, $"only {refused} of 60 guesses from one address were refused");
        Faults.Add("burst logins", ("guesses", 60), ("refused-429", refused), ("checked", 60 - refused));
    }
}
