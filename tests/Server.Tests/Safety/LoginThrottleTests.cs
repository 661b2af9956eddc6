/*
 * Checks how failed logins are slowed, with a host whose clock moves only when told to. A login
 * may be held by the server until that clock has moved on, so awaiting it directly could hang; the
 * two helpers start the login and push the clock in small steps until it answers.
 * LoginMovingTimeAsync measures the time that took, and LoginWithinAsync allows a fixed amount.
 * The tests cover the owner's access, one address guessing, and many addresses guessing at one
 * account. LoginTimingTests then counts password hashes, to show that an unknown mail address
 * costs as much as a known one.
 */
using System.Net;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>Failed logins slow the guesser, per address and per account, and never lock the owner out.</summary>
public class LoginThrottleTests
{
    private const string Email = "leafy@example.com";
    private const string Right = "green-123";
    /// <summary>
    /// Lowers the allowance to two failures, so the delays begin at the third guess and the tests
    /// stay short.
    /// </summary>
    private static readonly Dictionary<string, string?> TwoFree = new() { ["RateLimiting:FailedLoginsPerAccount"] = "2" };

    /// <summary>
    /// Starts a host with one account that has a password, made by a device login followed by
    /// AttachCredentials. The caller owns the host and must dispose it.
    /// </summary>
    private static async Task<TestHost> HostWithAccountAsync(string provider)
    {
        var host = await TestHost.StartAsync(provider, TwoFree);
        var player = await host.LoginDeviceAsync();
        (await player.CallAsync("AttachCredentials", new { Username = "Leafy", Email, Password = Right })).AssertOk();
        return host;
    }

    private static Task<Answer> LoginAsync(TestHost host, string password, string address, string email = Email) =>
        host.PostAsync("/api/EmailLogin", new { Email = email, Password = password, TitleId = "sprigo-recycle" },
            headers: new Dictionary<string, string> { [ClientAddressFilter.Header] = address });

    /// <summary>Runs a login to its answer, moving the server's clock while it waits its turn; answers it with the time moved.</summary>
    private static async Task<(Answer Answer, TimeSpan Waited)> LoginMovingTimeAsync(TestHost host, string password, string address)
    {
        // Both times are read from the host's clock, so the result is server time and not the real
        // time of the test.
        var start = host.Clock.GetUtcNow();
        var login = LoginAsync(host, password, address);
        while (!login.IsCompleted)
        {
            // The short real pause lets the server run and answer before the clock moves again.
            // Without it the loop would race ahead and report far too long a wait.
            await Task.WhenAny(login, Task.Delay(30));
            if (!login.IsCompleted) host.Clock.Advance(TimeSpan.FromMilliseconds(250));
        }
        return (await login, host.Clock.GetUtcNow() - start);
    }

    /// <summary>Runs a login moving the server's clock by at most <paramref name="limit"/> in all: it must have answered by then.</summary>
    private static async Task<Answer> LoginWithinAsync(TestHost host, string password, string address, TimeSpan limit)
    {
        var login = LoginAsync(host, password, address);
        var moved = TimeSpan.Zero;
        // A limit of 4 seconds allows 16 steps of 250 ms. Once they are used up the clock stands
        // still, so a login that needs more stays unanswered and fails below.
        while (!login.IsCompleted && moved < limit)
        {
            await Task.WhenAny(login, Task.Delay(150));
            if (login.IsCompleted) break;
            host.Clock.Advance(TimeSpan.FromMilliseconds(250));
            moved += TimeSpan.FromMilliseconds(250);
        }
        // Bounded in real time only so that a login left waiting fails the test instead of hanging it.
        var done = await Task.WhenAny(login, Task.Delay(TimeSpan.FromSeconds(20)));
        // Compares the task objects: WhenAny gives back the login if it finished first, and the
        // delay otherwise.
        Assert.True(done == login, $"the login still waited after the clock moved {limit}");
        return await login;
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_owner_gets_in_within_seconds_while_another_address_guesses(string provider)
    {
        await using var host = await HostWithAccountAsync(provider);
        // Six wrong guesses go beyond the two free ones, so the account is already being guarded
        // when its owner arrives from another address.
        for (int i = 0; i < 6; i++)
        {
            var a = await LoginAsync(host, "guess-" + i, "203.0.113.5");
            Assert.True(a.Status is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, a.Text);
        }
        (await LoginWithinAsync(host, Right, "198.51.100.7", TimeSpan.FromSeconds(4))).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task One_address_waits_a_doubling_delay_and_is_told_how_long(string provider)
    {
        await using var host = await HostWithAccountAsync(provider);
        const string address = "203.0.113.9";
        (await LoginAsync(host, "guess-1", address)).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        (await LoginAsync(host, "guess-2", address)).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        // One round for each delay. The guess sent at once is refused with 429, the clock moves by
        // the expected delay, and the next guess is checked again and fails with 401, which
        // doubles the delay for the next round: 1, 2, 4, then 8 seconds.
        foreach (int seconds in new[] { 1, 2, 4, 8 })
        {
            var refused = await LoginAsync(host, "guess", address);
            refused.AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
            host.Clock.Advance(TimeSpan.FromSeconds(seconds));
            // The clock has to keep moving here, as a guess that its address may make again can
            // still be held back for the account.
            var (tried, _) = await LoginMovingTimeAsync(host, "guess", address);
            tried.AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        }
        // A burst from the address after that is refused whole: no guess is checked.
        var burst = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => LoginAsync(host, "burst-" + i, address)));
        Assert.All(burst, a => a.AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests"));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Guessing_from_many_addresses_stays_slow(string provider)
    {
        await using var host = await HostWithAccountAsync(provider);
        var total = TimeSpan.Zero;
        for (int i = 0; i < 12; i++)
        {
            var (a, waited) = await LoginMovingTimeAsync(host, "guess-" + i, $"198.18.0.{i + 1}");
            a.AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
            // The sum is compared with 0.5 + 1 + 2 + 4 * 6 = 27.5 seconds. After two free and
            // three shorter waits seven guesses remain, of which the bound counts six, so one wait
            // of 4 seconds is slack.
            total += waited;
        }
        // 2 free, then 0.5, 1, 2 and 4 s per guess from then on (the cap).
        Assert.True(total >= TimeSpan.FromSeconds(0.5 + 1 + 2 + 4 * 6), $"12 guesses took {total}");
        // A flood of parallel guesses at the account is held to a short queue: the rest are refused.
        var flood = Task.WhenAll(Enumerable.Range(0, 20).Select(i => LoginAsync(host, "flood-" + i, $"198.19.0.{i + 1}")));
        // The queued guesses finish only as the clock moves, so it is pushed until the whole flood
        // has its answers.
        while (!flood.IsCompleted) { await Task.WhenAny(flood, Task.Delay(30)); if (!flood.IsCompleted) host.Clock.Advance(TimeSpan.FromMilliseconds(500)); }
        var answers = await flood;
        Assert.Contains(answers, a => a.Status == HttpStatusCode.TooManyRequests);
        Assert.All(answers, a => Assert.True(a.Status is HttpStatusCode.TooManyRequests or HttpStatusCode.Unauthorized, a.Text));
        // Five seconds is more than the longest delay of 4, so the wait left by the last failed
        // guess is over before the owner tries.
        host.Clock.Advance(TimeSpan.FromSeconds(5));
        (await LoginWithinAsync(host, Right, "192.0.2.44", TimeSpan.FromSeconds(4))).AssertOk();
    }
}

/// <summary>Tests that count the server's password hashes run alone, so no other test's logins are counted.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}

/// <summary>
/// The count of password checks is static and so shared by all hosts in the process. A login in a
/// test running alongside would be counted here too, which is why the class joins the collection
/// that runs alone.
/// </summary>
[Collection(AloneCollection.Name)]
public class LoginTimingTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task An_unknown_address_costs_the_same_password_hash_as_a_known_one(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var player = await host.LoginDeviceAsync();
        (await player.CallAsync("AttachCredentials", new { Username = "Known", Email = "known@example.com", Password = "secret-1" })).AssertOk();
        // Sends one wrong login and returns by how much the count rose. The 401 with the same
        // error code is asserted for both addresses, so the answer does not tell them apart
        // either.
        async Task<long> ChecksOf(string email)
        {
            long before = Secrets.PasswordChecks;
            (await host.CallAsync("EmailLogin", new { Email = email, Password = "wrong-1", TitleId = "sprigo-recycle" }))
                .AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
            return Secrets.PasswordChecks - before;
        }
        Assert.Equal(1, await ChecksOf("known@example.com"));
        // No account has this address. A server that answered early without hashing would give 0
        // here, and its faster reply would reveal which addresses exist.
        Assert.Equal(1, await ChecksOf("nobody@example.com"));
    }
}
