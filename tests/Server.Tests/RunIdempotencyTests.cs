/*
 * Sends the calls that end a run to a started server, resends them under the same key, and
 * compares the answer texts and then the account's totals. Save builds the request body, and
 * AccountAsync reads the totals back through a device login, so the checks see what a client would
 * see. The test is one continuous story on one account: its expected totals build on each other,
 * so the steps must keep their order.
 */
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

/// <summary>The calls that end a run, sent again with their key after a lost answer, change the account once.</summary>
public class RunIdempotencyTests
{
    private static readonly Dictionary<string, string?> Generous = new() { ["Scores:Allowance"] = "1000000" };

    private static object Save(Player p, long score, long leaves) => new
    {
        accountId = p.Id, stat = "TWR", score, version = 0,
        gameEventsProgress = new { }, questsProgress = new { },
        goldLeaves = leaves, time = 40, gameEvent = (string?)null, eventAchieve = false,
    };

    private static async Task<(long twr, long score, long leaves)> AccountAsync(TestHost host, string device)
    {
        var info = (await host.CallAsync("DeviceLogin", new { DeviceId = device, CreateAccount = false, TitleId = "sprigo-recycle" }))
            .AssertOk().Json.GetProperty("InfoResult");
        // A statistic missing from the login answer reads as 0, so an account without scores
        // compares as zeros instead of failing.
        long Stat(string name)
        {
            foreach (var s in info.GetProperty("Statistics").EnumerateArray())
                if (s.GetProperty("StatisticName").GetString() == name) return s.GetProperty("Value").GetInt64();
            return 0;
        }
        long gl = info.GetProperty("VirtualCurrency").TryGetProperty("GL", out var v) ? v.GetInt64() : 0;
        return (Stat("TWR"), Stat("Score"), gl);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_repeated_game_over_save_and_best_score_count_once_and_a_new_run_counts_again(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        var p = await host.LoginDeviceAsync("run-phone");

        var best = (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 40, version = 0, time = 0 }, "run-a-setPlayerScore-Score")).AssertOk();
        var bestAgain = (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 40, version = 0, time = 0 }, "run-a-setPlayerScore-Score")).AssertOk();
        Assert.Equal(best.Text, bestAgain.Text);

        var first = (await p.FunctionAsync("saveGameOverData", Save(p, 40, 15), "run-a-saveGameOverData")).AssertOk();
        var repeat = (await p.FunctionAsync("saveGameOverData", Save(p, 40, 15), "run-a-saveGameOverData")).AssertOk();
        Assert.Equal(first.Text, repeat.Text);
        Assert.Equal(1, first.Result.GetProperty("leaderboardPosition").GetInt32());
        // TWR adds up saved scores while Score keeps the best one. A repeat counted twice would
        // show 80 and 30 leaves here.
        Assert.Equal((40L, 40L, 15L), await AccountAsync(host, "run-phone"));

        // The next run has its own keys.
        (await p.FunctionAsync("saveGameOverData", Save(p, 10, 0), "run-b-saveGameOverData")).AssertOk();
        // TWR grows from 40 to 50, and Score stays 40 because 10 does not beat it.
        Assert.Equal((50L, 40L, 15L), await AccountAsync(host, "run-phone"));

        // A key is kept for a day: after that the same key is a new call, counted once more (and once only).
        host.Clock.Advance(TimeSpan.FromHours(25));
        p = await host.LoginDeviceAsync("run-phone");
        var late = (await p.FunctionAsync("saveGameOverData", Save(p, 40, 15), "run-a-saveGameOverData")).AssertOk();
        var lateAgain = (await p.FunctionAsync("saveGameOverData", Save(p, 40, 15), "run-a-saveGameOverData")).AssertOk();
        Assert.Equal(late.Text, lateAgain.Text);
        // One more save on top of 50 and 15 gives 90 and 30; counting both late calls would give
        // 130 and 45.
        Assert.Equal((90L, 40L, 30L), await AccountAsync(host, "run-phone"));
    }
}
