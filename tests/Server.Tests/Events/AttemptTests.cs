/*
 * Plays the attempt limit of a leaderboard event through the server's own calls: three counted
 * runs, a refused fourth, then a purchase of new attempts. Each test starts its own host, stores
 * events with EventFixture, joins, and moves the host's clock between the opening and the end of a
 * run. Results are read from three sides, which must agree: the call's answer, the board value and
 * the progress a fresh login carries. The price shows only in the balances: 4999 leaves are too
 * few, 5000 are enough.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;
using static SprigoRecycle.Server.Tests.Events.EventFixture;

namespace SprigoRecycle.Server.Tests.Events;

public class AttemptTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_fourth_run_is_refused_until_three_more_are_bought(string provider)
    {
        // Generous keeps the score allowance high, so a refusal here comes from the attempt rules.
        await using var host = await TestHost.StartAsync(provider, Generous);
        await SetEventsAsync(host, Leaderboard(host, "Rush", TimeSpan.FromHours(5)));
        // The device id is named because ProgressAtLoginAsync logs in with it again later to read
        // the stored progress.
        var p = await host.LoginDeviceAsync("attempts-phone");
        (await JoinAsync(p, "Rush", "1")).AssertOk();
        // Scores 10, 20 and 30 use up the three attempts; the answer's count must rise 1, 2, 3
        // with them.
        for (int run = 1; run <= 3; run++)
            Assert.Equal(run, (await PlayAsync(host, p, "Rush", "1", run * 10)).AssertOk().Result.GetProperty("gameEventProgress").GetProperty("attempts").GetInt32());

        // Buying while attempts are left would waste them: refused, nothing charged.
        await p.GrantAsync(4999);

        // The fourth run: its event score is refused and its save counts nothing on the board.
        (await p.FunctionAsync("getCurrentTime")).AssertOk();
        // EventScoreAsync opens no run itself, so the run is opened and given a minute by hand.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        (await EventScoreAsync(p, "Rush", 90)).AssertError(HttpStatusCode.BadRequest, "GameEventNoAttemptsLeft");
        // The save itself still succeeds. Only "counted" tells that the run was left out of the
        // event.
        var fourth = (await SaveAsync(p, "Rush", "1", 90)).AssertOk().Result.GetProperty("gameEventProgress");
        Assert.False(fourth.GetProperty("counted").GetBoolean());
        // 30 is the best of the three counted runs; 90 here would mean the refused run had leaked
        // in.
        Assert.Equal(30, await BoardValueAsync(p, "Rush"));

        // Too few leaves: false, and nothing is charged or reset.
        Assert.False((await p.FunctionAsync("buyGameEventAttempts", new { code = "Rush", version = "1" })).AssertOk().Result.GetBoolean());
        Assert.Equal(4999, await p.BalanceAsync());
        Assert.Equal(3, (await ProgressAtLoginAsync(host, "attempts-phone", "Rush"))!.Value.GetProperty("attempts").GetInt32());

        // Enough leaves, in the game's own form of the call (the progress text with the attempts set back).
        await p.GrantAsync(1);
        // Stage 7 and claimed true are false claims, planted so that the checks below can tell the
        // server's record from the text sent.
        string sent = """{"gameEventProgress":[{"type":"Leaderboard","code":"Rush","version":"1","stage":7,"claimed":true,"attempts":0}]}""";
        Assert.True((await p.FunctionAsync("buyGameEventAttempts", new { Data = new { GameEventsProgress = sent } })).AssertOk().Result.GetBoolean());
        Assert.Equal(0, await p.BalanceAsync());
        var stored = (await ProgressAtLoginAsync(host, "attempts-phone", "Rush"))!.Value;
        Assert.Equal(0, stored.GetProperty("attempts").GetInt32());
        Assert.Equal(0, stored.GetProperty("stage").GetInt32()); // the text sent was not kept
        Assert.False(stored.GetProperty("claimed").GetBoolean());

        (await p.FunctionAsync("getCurrentTime")).AssertOk();
        // A new run must open after the purchase; the same score of 90 that was refused before is
        // now taken.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        (await EventScoreAsync(p, "Rush", 90)).AssertOk();
        Assert.Equal(90, await BoardValueAsync(p, "Rush"));
    }

    [Fact]
    public async Task A_purchase_with_attempts_left_or_without_a_limit_is_refused_and_charges_nothing()
    {
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        // "Rush" has the limit and "Free" has none, so one balance check covers both reasons for
        // refusal.
        await SetEventsAsync(host, Leaderboard(host, "Rush", TimeSpan.FromHours(5)), Leaderboard(host, "Free", TimeSpan.FromHours(5), disableAttempts: true));
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(20000);
        (await JoinAsync(p, "Rush", "1")).AssertOk();
        (await JoinAsync(p, "Free", "1")).AssertOk();
        (await PlayAsync(host, p, "Rush", "1", 5)).AssertOk();
        (await p.FunctionAsync("buyGameEventAttempts", new { code = "Rush", version = "1" })).AssertError(HttpStatusCode.BadRequest, "GameEventAttemptsLeft");
        (await p.FunctionAsync("buyGameEventAttempts", new { code = "Free", version = "1" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.FunctionAsync("buyGameEventAttempts", new { code = "Nope", version = "1" })).AssertError(HttpStatusCode.NotFound, "GameEventNotFound");
        // 20000 leaves would pay for four purchases, so none of the three refusals can come from a
        // lack of leaves.
        Assert.Equal(20000, await p.BalanceAsync());
        // Without a limit every run counts.
        for (int run = 1; run <= 5; run++) (await PlayAsync(host, p, "Free", "1", run)).AssertOk();
        // Five runs go past the limit of three, and the last score, 5, still reaches the board.
        Assert.Equal(5, await BoardValueAsync(p, "Free"));
    }

    /// <summary>
    /// Asks for a single row around the player, so the first entry is taken as the player's own.
    /// Version 1 matches the boards that EventFixture.Leaderboard sets up.
    /// </summary>
    private static async Task<long> BoardValueAsync(Player p, string code)
    {
        var board = (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = code, Version = 1, MaxResultsCount = 1 })).AssertOk().Json;
        return board.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt64();
    }
}
