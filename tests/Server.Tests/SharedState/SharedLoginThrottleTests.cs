using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.SharedState;

/// <summary>Failed logins through two server processes on one Redis count as through one.</summary>
public sealed class SharedLoginThrottleTests
{
    private const string Email = "leafy@example.com";
    private const string Right = "green-123";

    private static Task<Answer> LoginAsync(TestHost host, string password, string address) =>
        host.PostAsync("/api/EmailLogin", new { Email, Password = password, TitleId = "sprigo-recycle" },
            headers: new Dictionary<string, string> { [ClientAddressFilter.Header] = address });

    /// <summary>
    /// Runs a login to its answer, moving the shared clock while it waits its turn (by at most
    /// <paramref name="limit"/>); answers it with the time moved.
    /// </summary>
    private static async Task<(Answer Answer, TimeSpan Waited)> LoginMovingTimeAsync(TestHost host, string password, string address,
        TimeSpan? limit = null)
    {
        var start = host.Clock.GetUtcNow();
        var login = LoginAsync(host, password, address);
        while (!login.IsCompleted && (limit is null || host.Clock.GetUtcNow() - start < limit))
        {
            await Task.WhenAny(login, Task.Delay(30));
            if (!login.IsCompleted) host.Clock.Advance(TimeSpan.FromMilliseconds(250));
        }
        // Bounded in real time only so that a login left waiting fails the test instead of hanging it.
        Assert.True(await Task.WhenAny(login, Task.Delay(TimeSpan.FromSeconds(20))) == login, $"the login still waited after the clock moved {limit}");
        return (await login, host.Clock.GetUtcNow() - start);
    }

    private static async Task<(TestHost A, TestHost B)> TwoWithAccountAsync(RedisProcess redis)
    {
        var settings = TwoProcessesTests.Shared(redis);
        settings["RateLimiting:FailedLoginsPerAccount"] = "2";
        var a = await TestHost.StartAsync("Postgres", settings);
        var b = await a.BesideAsync();
        var player = await a.LoginDeviceAsync();
        (await player.CallAsync("AttachCredentials", new { Username = "Leafy", Email, Password = Right })).AssertOk();
        return (a, b);
    }

    [RedisAndPostgresFact]
    public async Task Attempts_a_dead_process_left_waiting_hold_the_queue_only_until_their_claims_lapse()
    {
        await using var redis = await RedisProcess.StartAsync();
        var (a, b) = await TwoWithAccountAsync(redis);
        await using var _a = a;
        await using var _b = b;
        for (int i = 0; i < 3; i++)
            (await LoginMovingTimeAsync(a, "guess-" + i, $"198.18.1.{i + 1}")).Answer.AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");

        // Three attempts begun in A that never end, as when A dies while they wait their turn.
        var throttle = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<SprigoRecycle.Server.Accounts.ILoginThrottle>(a.Services);
        var account = SprigoRecycle.Server.Accounts.AccountStore.NameKey(Email);
        var abandoned = Enumerable.Range(0, 3).Select(i => throttle.BeginAsync($"198.18.2.{i + 1}", account, CancellationToken.None)).ToList();
        // Each claims its place in two round trips to Redis: B is asked only once all three are in the queue.
        await WaitForAccountClaimsAsync(a, account, 3);

        // B sees the queue full and says so at once; once the claims lapse the owner gets in through B.
        (await LoginAsync(b, Right, "192.0.2.44")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        b.Clock.Advance(TimeSpan.FromSeconds(61));
        (await LoginMovingTimeAsync(b, Right, "192.0.2.44", TimeSpan.FromSeconds(5))).Answer.AssertOk();
        GC.KeepAlive(abandoned);
    }

    private static async Task WaitForAccountClaimsAsync(TestHost host, string account, int claims)
    {
        var redis = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<SprigoRecycle.Server.SharedState.RedisConnection>(host.Services);
        var key = redis.Key("lt:n:" + SprigoRecycle.Server.Accounts.Secrets.Sha256Hex("account:" + account));
        for (int tries = 0; tries < 1000; tries++)
        {
            var fields = await redis.Db.HashKeysAsync(key);
            if (fields.Count(f => f.ToString().StartsWith("b:", StringComparison.Ordinal)) >= claims) return;
            await Task.Delay(10);
        }
        Assert.Fail($"the account's queue never held {claims} claims");
    }

    [RedisAndPostgresFact]
    public async Task Guesses_spread_over_both_processes_are_slowed_as_by_one_and_the_owner_still_gets_in()
    {
        await using var redis = await RedisProcess.StartAsync();
        var (a, b) = await TwoWithAccountAsync(redis);
        await using var _a = a;
        await using var _b = b;

        // One address: its two free failures are spent over both processes, then both refuse it at once.
        const string address = "203.0.113.9";
        (await LoginAsync(a, "guess-1", address)).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        (await LoginAsync(b, "guess-2", address)).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        (await LoginAsync(a, "guess-3", address)).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        (await LoginAsync(b, "guess-3", address)).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        a.Clock.Advance(TimeSpan.FromSeconds(1));
        (await LoginMovingTimeAsync(b, "guess-3", address)).Answer.AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        (await LoginAsync(a, "guess-4", address)).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");

        // Many addresses taking turns at the two processes: the account's delay grows as on one
        // process (1, 2, then 4 s a guess), not as two counts of half the failures each.
        var total = TimeSpan.Zero;
        for (int i = 0; i < 8; i++)
        {
            var (answer, waited) = await LoginMovingTimeAsync(i % 2 == 0 ? a : b, "guess-" + i, $"198.18.0.{i + 1}");
            answer.AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
            total += waited;
        }
        Assert.True(total >= TimeSpan.FromSeconds(1 + 2 + 4 * 6), $"8 guesses took {total}");

        // The owner, from an address of their own, gets in within the account's few seconds.
        (await LoginMovingTimeAsync(b, Right, "192.0.2.44", TimeSpan.FromSeconds(5))).Answer.AssertOk();

        // Redis gone: each process counts alone meanwhile; no attempt fails for want of Redis.
        await redis.StopAsync();
        for (int i = 0; i < 4; i++)
        {
            var (answer, _) = await LoginMovingTimeAsync(i % 2 == 0 ? a : b, "guess-" + i, $"198.19.0.{i + 1}");
            answer.AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        }
        (await LoginMovingTimeAsync(a, Right, "192.0.2.44", TimeSpan.FromSeconds(5))).Answer.AssertOk();
    }
}
