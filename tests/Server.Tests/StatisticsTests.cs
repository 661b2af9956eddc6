/*
 * Tests how player statistics are stored, versioned and validated, through the server's own calls.
 * Each test starts a fresh host and logs a device in, then sends scores with the Score and
 * GameOver helpers. Results are read back from the answers, from leaderboards, from the balance,
 * or from a second login of the same device through LoginStatsAsync. Tests that are not about the
 * pace of scoring start the host with Generous where they need high scores accepted at once.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class StatisticsTests
{
    /// <summary>
    /// Lifts the limit on how much can be scored soon after login. Without it, a score of 500 sent
    /// at once is refused as ScoreNotPossible.
    /// </summary>
    private static readonly Dictionary<string, string?> Generous = new() { ["Scores:Allowance"] = "1000000" };

    /// <summary>
    /// For statistics a client may set directly; TWR is refused on this route and goes through
    /// GameOver.
    /// </summary>
    private static Task<Answer> Score(Player p, long score, string stat = "Score") =>
        p.FunctionAsync("setPlayerScore", new { stat, score, version = 0 });

    private static Task<Answer> GameOver(Player p, long score, long leaves = 0) =>
        p.FunctionAsync("saveGameOverData", new
        {
            accountId = p.Id, stat = "TWR", score, version = "0", gameEventsProgress = new { }, questsProgress = new { },
            goldLeaves = leaves, time = 60, gameEvent = (string?)null, eventAchieve = false,
        });

    /// <summary>
    /// Logs the device in again and maps each statistic in the answer to its value and version. The
    /// device id must be the one the player used, or another account's statistics are read. A
    /// statistic without a value in its current version has no entry, so looking it up throws.
    /// </summary>
    private static async Task<Dictionary<string, (long Value, int Version)>> LoginStatsAsync(TestHost host, string device)
    {
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = device, CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json;
        var d = new Dictionary<string, (long, int)>();
        foreach (var s in login.GetProperty("InfoResult").GetProperty("Statistics").EnumerateArray())
            d[s.GetProperty("StatisticName").GetString()!] = (s.GetProperty("Value").GetInt64(), s.GetProperty("Version").GetInt32());
        return d;
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Score_keeps_the_best_and_TWR_adds_up(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        var p = await host.LoginDeviceAsync("stats-phone");
        (await Score(p, 40)).AssertOk();
        // A lower score is not an error: the call succeeds and answers with the best kept so far,
        // 40 rather than 25.
        var lower = (await Score(p, 25)).AssertOk();
        Assert.Equal(40, lower.Result.GetProperty("value").GetInt64());
        (await GameOver(p, 40)).AssertOk();
        (await GameOver(p, 25)).AssertOk();
        (await p.FunctionAsync("joinGameEvent", new { code = "EventRiver", version = "2" })).AssertOk();
        (await Score(p, 7, "EventRiver")).AssertOk();

        var stats = await LoginStatsAsync(host, "stats-phone");
        Assert.Equal((40, 0), stats["Score"]);
        // The same two scores as above, but added: 40 + 25 = 65.
        Assert.Equal((65, 0), stats["TWR"]);
        Assert.Equal((7, 2), stats["EventRiver"]); // an event statistic counts at the event's version
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_reset_statistic_starts_a_new_version(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        var p = await host.LoginDeviceAsync("reset-phone");
        (await Score(p, 30)).AssertOk();
        // Versions start at 0, so the first reset gives 1.
        var reset = (await host.AdminAsync("ResetStatistic", new { StatisticName = "Score" })).AssertOk();
        Assert.Equal(1, reset.Json.GetProperty("Version").GetInt32());

        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "reset-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json;
        // StatsVersions is a string that itself holds JSON, so it needs a second parse; the
        // versions inside are strings, not numbers.
        var versions = JsonDocument.Parse(login.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("StatsVersions").GetString()!).RootElement;
        Assert.Contains(versions.EnumerateArray(), v => v.GetProperty("name").GetString() == "Score" && v.GetProperty("version").GetString() == "1");
        // Resetting one statistic leaves the version of the others alone.
        Assert.Contains(versions.EnumerateArray(), v => v.GetProperty("name").GetString() == "TWR" && v.GetProperty("version").GetString() == "0");
        // The old 30 belongs to version 0, so the login lists no Score until one is set in version
        // 1.
        Assert.DoesNotContain(login.GetProperty("InfoResult").GetProperty("Statistics").EnumerateArray(),
            s => s.GetProperty("StatisticName").GetString() == "Score");

        var current = (await p.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 10 })).AssertOk().Json;
        Assert.Equal(1, current.GetProperty("Version").GetInt32());
        Assert.Empty(current.GetProperty("Leaderboard").EnumerateArray());
        // Asking for version 0 by number still finds the board from before the reset; leaving the
        // version out reads the current one.
        var old = (await p.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 10, Version = 0 })).AssertOk().Json;
        Assert.Equal(30, old.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt64());

        (await Score(p, 12)).AssertOk();
        // 12 is kept although 30 was higher, because the best is compared only within one version.
        Assert.Equal((12, 1), (await LoginStatsAsync(host, "reset-phone"))["Score"]);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Statistic_values_are_checked(string provider)
    {
        // Runs without Generous, yet 5,000,000,000 must be refused as InvalidRequest, not as
        // ScoreNotPossible: the bounds of the value decide before the pace of play does.
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        (await Score(p, -1)).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await Score(p, 5_000_000_000)).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await Score(p, 5, "NoSuchStat")).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await Score(p, 5, "TWR")).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 2.5 })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_score_must_be_possible_in_the_time_since_the_run_started(string provider)
    {
        // The default allowance is what is tested here, so Generous must stay out.
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var time = (await p.FunctionAsync("getCurrentTime")).AssertOk().Result.GetDouble();
        // The server answers in Unix seconds; a minute either way leaves room for a slow run.
        Assert.InRange(time, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);

        // Right after the start only the small allowance is reachable.
        (await Score(p, 15)).AssertOk();
        (await Score(p, 500)).AssertError(HttpStatusCode.BadRequest, "ScoreNotPossible");
        (await GameOver(p, 500)).AssertError(HttpStatusCode.BadRequest, "ScoreNotPossible");
        // Nothing of the refused save was kept.
        var inv = (await p.CallAsync("ReadInventory", new { })).AssertOk().Json;
        Assert.Equal(0, inv.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(24, 0, true)]
    [InlineData(25, 15, true)]
    [InlineData(25, 16, false)]
    [InlineData(50, 80, true)]   // 50 for a 50 streak, 2 x 15 for the score
    [InlineData(50, 81, false)]
    [InlineData(100, 160, true)]
    [InlineData(100, 161, false)]
    public async Task Game_over_leaves_may_not_exceed_what_the_score_earns(long score, long leaves, bool accepted)
    {
        // Generous matters here because a score made too fast and a claim of too many leaves share
        // the error ScoreNotPossible; without it a refusal would not show which rule applied. The
        // accepted rows fit 15 leaves for each full 25 points plus streak rewards: 25 gives 15,
        // and 50 gives 2 x 15 + 50 = 80. One leaf more is refused each time.
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        var p = await host.LoginDeviceAsync();
        var a = await GameOver(p, score, leaves);
        if (accepted)
        {
            a.AssertOk();
            // A new account starts with no leaves, so the balance equals exactly what this save
            // paid.
            Assert.Equal(leaves, await p.BalanceAsync());
        }
        else a.AssertError(HttpStatusCode.BadRequest, "ScoreNotPossible");
    }
}
