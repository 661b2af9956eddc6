/*
 * Sends the same claim or purchase fifty times without waiting between calls, then checks that one
 * call took effect. Each test first brings the player to the state where a single call would
 * succeed, since the race means nothing before that. The answers and the final balance are checked
 * together, because a double grant could hide behind correct answers.
 */
using SprigoRecycle.Server.Tests.Support;
using static SprigoRecycle.Server.Tests.Events.EventFixture;

namespace SprigoRecycle.Server.Tests.Events;

/// <summary>Fifty calls of one player at once: each prize and each purchase happens once.</summary>
public class EventConcurrencyTests
{
    private const int Parallel = 50;

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_claims_at_once_grant_the_prize_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        await SetEventsAsync(host, Leaderboard(host, "Rush", TimeSpan.FromHours(1)));
        var p = await host.LoginDeviceAsync();
        (await JoinAsync(p, "Rush", "1")).AssertOk();
        (await PlayAsync(host, p, "Rush", "1", 12)).AssertOk();
        // The event ends after one hour, so two hours put the clock past its end and open the
        // claim.
        host.Clock.Advance(TimeSpan.FromHours(2));

        // Select is lazy, but WhenAll walks it at once, so the calls start without awaiting one
        // another.
        var answers = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => ClaimAsync(p, "Rush", "1")));
        Assert.Single(answers, a => a.Status == System.Net.HttpStatusCode.OK);
        // The other 49 must fail for this one reason; a server error or a timeout would not pass.
        Assert.All(answers.Where(a => a.Status != System.Net.HttpStatusCode.OK), a => a.AssertError(System.Net.HttpStatusCode.BadRequest, "GameEventPrizeClaimed"));
        // The only player on the board holds first place, worth 500. Two grants would show as
        // 1000.
        Assert.Equal(500, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_purchases_at_once_charge_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        await SetEventsAsync(host, Leaderboard(host, "Rush", TimeSpan.FromHours(5)));
        var p = await host.LoginDeviceAsync("buyer");
        (await JoinAsync(p, "Rush", "1")).AssertOk();
        for (int run = 0; run < 3; run++) (await PlayAsync(host, p, "Rush", "1", 1)).AssertOk();
        // Enough for twenty purchases, so an empty balance cannot be what stops the second one.
        await p.GrantAsync(100_000);

        var answers = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => p.FunctionAsync("buyGameEventAttempts", new { code = "Rush", version = "1" })));
        // The other answers may be errors or false; the test only requires that a single one is a
        // true.
        Assert.Single(answers, a => a.Status == System.Net.HttpStatusCode.OK && a.Result.GetBoolean());
        Assert.Equal(95_000, await p.BalanceAsync());
        Assert.Equal(0, (await ProgressAtLoginAsync(host, "buyer", "Rush"))!.Value.GetProperty("attempts").GetInt32());
    }
}
