/*
 * Checks that two server hosts, A and B, behave as one when they share a database and Redis. Each
 * test starts its own Redis, starts A with settings from Shared, and gets B from A through
 * BesideAsync. A player logs in at one host, and a copy of that player with another Host sends the
 * same account's calls to the other. The tests cover leaderboards, idempotent saves, purchases,
 * rate limits, a Redis outage and the loss of one host.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.SharedState;

/// <summary>Two server processes on one PostgreSQL and one Redis, as behind a load balancer.</summary>
public sealed class TwoProcessesTests
{
    /// <summary>
    /// Each call makes a new key prefix, so a test calls this once and both hosts work from that
    /// one result. The large score allowance and default account limit keep those rules from
    /// refusing calls in tests about something else; a test about a limit passes or sets a small
    /// one.
    /// </summary>
    internal static Dictionary<string, string?> Shared(RedisProcess redis, int perAccount = 100000) => new()
    {
        ["SharedState:Provider"] = "Redis",
        ["SharedState:Redis"] = redis.Configuration,
        ["SharedState:KeyPrefix"] = "test-" + Guid.NewGuid().ToString("N"),
        ["Scores:Allowance"] = "1000000",
        ["RateLimiting:PerAccountPerMinute"] = perAccount.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Waits (bounded) for what another process publishes to arrive; not a measure of time.</summary>
    private static async Task<T> EventuallyAsync<T>(Func<Task<T>> read, Func<T, bool> done)
    {
        // Reads once, then up to 500 more times, 10 ms apart. The last value is returned even if
        // the condition was never met, so the caller has to assert on the result.
        T value = await read();
        for (int i = 0; i < 500 && !done(value); i++)
        {
            await Task.Delay(10);
            value = await read();
        }
        return value;
    }

    /// <summary>
    /// Gives up to ten entries in rank order as name=value. A player without a display name yields
    /// an empty name, as in "=30".
    /// </summary>
    private static async Task<List<string>> TopNamesAsync(Player reader) =>
        (await reader.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 10 })).AssertOk()
            .Json.GetProperty("Leaderboard").EnumerateArray().Select(e => $"{(e.TryGetProperty("DisplayName", out var n) ? n.GetString() : "")}={e.GetProperty("StatValue").GetInt64()}").ToList();

    [RedisAndPostgresFact]
    public async Task Scores_names_and_ranks_written_through_one_process_are_read_through_the_other()
    {
        // Declared first, so disposed last: B and then A shut down while this Redis object is
        // still undisposed.
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await TestHost.StartAsync("Postgres", Shared(redis));
        await using var b = await a.BesideAsync();
        var ann = await a.LoginDeviceAsync("ann");
        var bob = await b.LoginDeviceAsync("bob");
        (await bob.CallAsync("SetDisplayName", new { DisplayName = "Bob" })).AssertOk();
        (await ann.FunctionAsync("setPlayerScore", new { stat = "Score", score = 30 })).AssertOk();
        (await bob.FunctionAsync("setPlayerScore", new { stat = "Score", score = 20 })).AssertOk();

        // The copy differs only in its host: Ann logged in at A, and B has to accept her calls
        // without a login of its own.
        var annOnB = ann with { Host = b };
        Assert.Equal(["=30", "Bob=20"], await TopNamesAsync(annOnB));
        var around = (await (bob with { Host = a }).CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 3 })).AssertOk()
            .Json.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("Position").GetInt32()).ToList();
        // Positions count from 0: Ann with 30 is at 0 and Bob with 20 at 1, although the request
        // goes through A and Bob's score was written through B.
        Assert.Equal([0, 1], around);

        // B keeps profiles in memory (Ann's, still without a name): her naming through A reaches it.
        (await ann.CallAsync("SetDisplayName", new { DisplayName = "Annie" })).AssertOk();
        // The rename reaches B with a delay, so this read is repeated until the first entry
        // changes; a single read could still see "=30".
        var names = await EventuallyAsync(() => TopNamesAsync(annOnB), n => n[0] == "Annie=30");
        Assert.Equal(["Annie=30", "Bob=20"], names);
    }

    [RedisAndPostgresFact]
    public async Task One_key_sent_to_both_at_once_pays_once_and_fifty_buys_over_both_sell_one_copy()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await TestHost.StartAsync("Postgres", Shared(redis));
        await using var b = await a.BesideAsync();
        var p = await a.LoginDeviceAsync();
        var onB = p with { Host = b };
        // Builds an equal body for each call, so the two requests match in content as well as in
        // key.
        object Save() => new { accountId = p.Id, stat = "TWR", score = 50, goldLeaves = 20 };
        // Both requests are started before either is awaited, so they can overlap. Both must
        // answer OK, yet the balance may rise by 20 only once, not to 40.
        var both = await Task.WhenAll(p.FunctionAsync("saveGameOverData", Save(), "same-key"), onB.FunctionAsync("saveGameOverData", Save(), "same-key"));
        Assert.All(both, x => x.AssertOk());
        Assert.Equal(20, await p.BalanceAsync());

        await p.GrantAsync(10_000);
        // Even numbers go to A and odd ones to B, 25 each. The balance of 10,020 would pay for 25
        // copies at 400, so lack of money cannot be what holds the sales to one.
        var buys = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => (i % 2 == 0 ? p : onB)
            .CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" })));
        // The losing purchases must be refused in an orderly way; a conflict between the hosts may
        // not surface as a server error.
        Assert.DoesNotContain(buys, x => x.Status == HttpStatusCode.InternalServerError);
        Assert.Single(buys, x => x.Status == HttpStatusCode.OK);
        // One price is taken: 10,020 - 400 = 9,620.
        Assert.Equal(10_020 - 400, await p.BalanceAsync());
    }

    [RedisAndPostgresFact]
    public async Task An_account_limit_counts_the_calls_to_both_processes()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await TestHost.StartAsync("Postgres", Shared(redis, perAccount: 10));
        await using var b = await a.BesideAsync();
        var p = await a.LoginDeviceAsync();
        var answers = new List<Answer>();
        // Six calls go to each host. Hosts counting separately would let all twelve through, since
        // six is below the limit of 10.
        for (int i = 0; i < 12; i++) answers.Add(await (i % 2 == 0 ? p : p with { Host = b }).CallAsync("ReadInventory", new { }));
        Assert.Equal(10, answers.Count(x => x.Status == HttpStatusCode.OK));
        Assert.Equal(2, answers.Count(x => x.Status == HttpStatusCode.TooManyRequests));
    }

    [RedisAndPostgresFact]
    public async Task The_shared_limits_count_in_windows_of_the_servers_clock()
    {
        await using var redis = await RedisProcess.StartAsync();
        var settings = Shared(redis, perAccount: 3);
        // Above the four account calls made below, so the account limit is met first and the
        // address limit later in the same window.
        settings["RateLimiting:PerAddressPerMinute"] = "8";
        await using var a = await TestHost.StartAsync("Postgres", settings);
        await using var b = await a.BesideAsync();
        var p = await a.LoginDeviceAsync();
        var onB = p with { Host = b };
        // Both processes share this clock; the counts' windows are its minutes. The next one starts fresh.
        long now = a.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Moves to the start of the next minute: 12,345 ms into a minute, it advances 47,655 ms.
        // Exactly on a boundary it advances a full 60,000, so the login's requests always fall in
        // an earlier window.
        a.Clock.Advance(TimeSpan.FromMilliseconds(60_000 - now % 60_000));

        async Task<HttpStatusCode[]> CallsAsync(int n)
        {
            var answers = new HttpStatusCode[n];
            for (int i = 0; i < n; i++) answers[i] = (await (i % 2 == 0 ? p : onB).CallAsync("ReadInventory", new { })).Status;
            return answers;
        }
        async Task<HttpStatusCode[]> HealthAsync(int n)
        {
            var answers = new HttpStatusCode[n];
            for (int i = 0; i < n; i++) answers[i] = (await (i % 2 == 0 ? a : b).Client.GetAsync("/health")).StatusCode;
            return answers;
        }

        // The account's 3 a minute, then the address's 8 (the refused call counted at the address too).
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], await CallsAsync(4));
        // Four account calls, the refused one included, leave four of the address's eight; the
        // fifth health request is the ninth in all.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], await HealthAsync(5));

        a.Clock.Advance(TimeSpan.FromSeconds(59)); // the same minute of the server's clock still
        Assert.Equal([HttpStatusCode.TooManyRequests], await HealthAsync(1));
        // 59 + 1 seconds after the boundary the next window begins, and both counts start again
        // from zero.
        a.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], await CallsAsync(4));
        // The fifth request from this address in the new window, well under eight.
        Assert.Equal([HttpStatusCode.OK], await HealthAsync(1));
    }

    [RedisAndPostgresFact]
    public async Task Redis_going_away_and_coming_back_loses_nothing_and_the_ranks_are_loaded_again()
    {
        await using var redis = await RedisProcess.StartAsync();
        await using var a = await TestHost.StartAsync("Postgres", Shared(redis));
        await using var b = await a.BesideAsync();
        var ann = await a.LoginDeviceAsync("ann");
        (await ann.CallAsync("SetDisplayName", new { DisplayName = "Ann" })).AssertOk();
        (await ann.FunctionAsync("setPlayerScore", new { stat = "Score", score = 30 })).AssertOk();

        // From here until the restart, Bob's login, name and score must all succeed through B
        // without Redis.
        await redis.StopAsync();
        var bob = await b.LoginDeviceAsync("bob");
        (await bob.CallAsync("SetDisplayName", new { DisplayName = "Bob" })).AssertOk();
        (await bob.FunctionAsync("setPlayerScore", new { stat = "Score", score = 40 })).AssertOk(); // ranks from the database meanwhile
        // Read through A, while Bob's score was written through B: the hosts still agree because
        // the database holds the scores.
        Assert.Equal(["Bob=40", "Ann=30"], await TopNamesAsync(ann));

        await redis.StartAgainAsync(); // empty: the boards are loaded again from the database
        // The condition ignores the names and asks whether A's leaderboard index is ready again;
        // the names come from the read just before that check. The services in the tuple are not
        // used, only Item2.
        var names = await EventuallyAsync(async () => (a.Services, await TopNamesAsync(bob with { Host = a })), _ =>
            Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
                .GetRequiredService<SprigoRecycle.Server.Leaderboards.ILeaderboardIndex>(a.Services).IsReady);
        Assert.Equal(["Bob=40", "Ann=30"], names.Item2);
        // Bob's own host is B, whose index is not waited for; the order must be the same whether
        // or not it is ready.
        Assert.Equal(["Bob=40", "Ann=30"], await TopNamesAsync(bob));
    }

    [RedisAndPostgresFact]
    public async Task When_one_process_goes_the_other_serves_every_player()
    {
        await using var redis = await RedisProcess.StartAsync();
        // Not declared with await using, because the test itself stops A partway through.
        var a = await TestHost.StartAsync("Postgres", Shared(redis));
        await using var b = await a.BesideAsync();
        var ann = await a.LoginDeviceAsync("ann");
        (await ann.FunctionAsync("setPlayerScore", new { stat = "Score", score = 10 })).AssertOk();
        // Stops A alone; B, the database and Redis must stay usable for the rest of the test.
        await a.StopOnlyAsync();

        // Ann does not log in again: the session she got from A has to work at B.
        var onB = ann with { Host = b };
        (await onB.FunctionAsync("setPlayerScore", new { stat = "Score", score = 15 })).AssertOk();
        // 15 replaces the 10 written through A, so B both accepts the new score and ranks it.
        Assert.Equal(15, (await onB.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 1 })).AssertOk()
            .Json.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt64());
    }
}
