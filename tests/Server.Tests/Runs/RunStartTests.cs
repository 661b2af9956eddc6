/*
 * Checks how the server deals runs through getCurrentTime and sells revives through buyRetry.
 * NewRunAsync supplies the run ids, and the tests of recorded runs use it too. The first revive of
 * a run costs 300, the second 600 and the third 900, counted separately for each run, so the order
 * of purchases decides the expected answers and balances. Results are checked through the API's
 * answers and balances, and the stored revive count is read from the runs table.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Runs;

/// <summary>A run begins on the server: its id and seed are dealt there, and its revives are counted on it.</summary>
public class RunStartTests
{
    /// <summary>
    /// The answer is an object only when newRun is true; without it the result is a plain number,
    /// and reading runId from it would throw.
    /// </summary>
    internal static async Task<(string RunId, long Seed)> NewRunAsync(Player p)
    {
        var run = (await p.FunctionAsync("getCurrentTime", new { newRun = true })).AssertOk().Result;
        return (run.GetProperty("runId").GetString()!, run.GetProperty("seed").GetInt64());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_time_stays_a_number_and_a_new_run_brings_its_own_id_and_seed(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();

        var time = (await p.FunctionAsync("getCurrentTime")).AssertOk().Result;
        // The server answers in seconds, so the clock's milliseconds are divided by 1000.0 and
        // compared to three decimals, which is one millisecond.
        Assert.Equal(host.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0, time.GetDouble(), 3);

        var run = (await p.FunctionAsync("getCurrentTime", new { newRun = true })).AssertOk().Result;
        Assert.Equal(time.GetDouble(), run.GetProperty("time").GetDouble(), 3);
        var runs = new List<(string, long)> { (run.GetProperty("runId").GetString()!, run.GetProperty("seed").GetInt64()) };
        for (int i = 0; i < 20; i++) runs.Add(await NewRunAsync(p));
        Assert.All(runs, r => Assert.Matches("^[0-9a-f]{32}$", r.Item1));
        Assert.All(runs, r => Assert.InRange(r.Item2, 0, int.MaxValue));
        Assert.Equal(runs.Count, runs.Select(r => r.Item1).Distinct().Count());
        // With 21 runs, at least 20 different seeds are required: one chance repeat is tolerated,
        // whereas the ids above must all differ.
        Assert.True(runs.Select(r => r.Item2).Distinct().Count() > runs.Count - 2, "the seeds repeat");
        (await p.FunctionAsync("getCurrentTime", new { newRun = "yes" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_revive_is_priced_by_its_place_in_its_own_run_whatever_runs_began_since(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var other = await host.LoginDeviceAsync();
        await p.GrantAsync(10_000);
        var (first, _) = await NewRunAsync(p);
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300, runId = first })).AssertOk().Result.GetBoolean());

        // Beginning another run in the middle of the first does not make the first's next revive cheaper.
        var (second, _) = await NewRunAsync(p);
        // The first run already has one revive, so its next costs 600 and an offer of 300 is
        // declined. The call still answers OK, with false as its result.
        Assert.False((await p.FunctionAsync("buyRetry", new { price = 300, runId = first })).AssertOk().Result.GetBoolean());
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 600, runId = first })).AssertOk().Result.GetBoolean());
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300, runId = second })).AssertOk().Result.GetBoolean());
        // Without an id the revive belongs to the run begun last.
        Assert.False((await p.FunctionAsync("buyRetry", new { price = 300 })).AssertOk().Result.GetBoolean());
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 600 })).AssertOk().Result.GetBoolean());
        // The two declined offers cost nothing: 10,000 - 1,800 leaves 8,200.
        Assert.Equal(10_000 - 300 - 600 - 300 - 600, await p.BalanceAsync());

        // Another player's run, or a run that does not exist, revives nothing.
        await other.GrantAsync(1000);
        // The first run's third revive would cost 900 and this player holds 1000, so neither price
        // nor balance explains the refusal, only the run's owner.
        Assert.False((await other.FunctionAsync("buyRetry", new { price = 900, runId = first })).AssertOk().Result.GetBoolean());
        Assert.False((await other.FunctionAsync("buyRetry", new { price = 300, runId = "0123456789abcdef0123456789abcdef" })).AssertOk().Result.GetBoolean());
        Assert.Equal(1000, await other.BalanceAsync());
        // Only the two paid revives are counted, not the declined offers or those bought on the
        // second run.
        Assert.Equal(2, await Books.ScalarAsync(host, $"SELECT revives FROM runs WHERE id = '{first}' AND player_id = @p", p.Id));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task An_offer_above_the_revive_price_is_charged_the_price(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(1000);
        var (run, _) = await NewRunAsync(p);
        // Returns whether the revive was sold. A declined offer is still an OK answer, so AssertOk
        // catches only failed calls.
        async Task<bool> Offer(long price) => (await p.FunctionAsync("buyRetry", new { price, runId = run })).AssertOk().Result.GetBoolean();

        Assert.True(await Offer(900));
        // The offer is an upper limit: 900 buys the first revive for 300, leaving 700, and 601
        // buys the second for 600, leaving 100.
        Assert.Equal(700, await p.BalanceAsync());
        Assert.True(await Offer(601));
        Assert.Equal(100, await p.BalanceAsync());
        // The third revive costs 900: a balance of 100 does not cover it, whatever is offered;
        // a balance of exactly 900 does, even when the offer is above the balance.
        Assert.False(await Offer(5000));
        // Brings the balance from 100 to exactly 900, the edge at which the third revive can be
        // paid.
        await p.GrantAsync(800);
        Assert.True(await Offer(5000));
        Assert.Equal(0, await p.BalanceAsync());
        // Four offers, three sales: the one the balance could not cover did not raise the count,
        // or the next price would have been 1200.
        Assert.Equal(3, await Books.ScalarAsync(host, $"SELECT revives FROM runs WHERE id = '{run}' AND player_id = @p", p.Id));
        await Books.AssertLedgerMatchesBalanceAsync(host, p.Id);
    }
}
