/*
 * Runs the functions the game calls by name: server data, saving a finished run, paid revives,
 * event scores and the refusal of unknown names or foreign accounts. A test logs a player in,
 * calls functions through that player and then checks the outcome from another side, such as a new
 * login, the balance or a leaderboard. For saved runs the second login uses the same device id, so
 * it shows what was stored and not what the function claimed. Revive tests depend on the order of
 * calls, as each price follows from the revives already bought in the run.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class CloudFunctionTests
{
    /// <summary>
    /// Passed by the tests that call saveGameOverData, whose scores would otherwise be subject to
    /// the host's own allowance setting. The dictionary is shared between tests, so none may change
    /// it.
    /// </summary>
    private static readonly Dictionary<string, string?> Generous = new() { ["Scores:Allowance"] = "1000000" };

    /// <summary>
    /// Builds a complete game-over message in which a test varies only score, leaves and progress.
    /// The account is the caller's own, and progress left out becomes an empty object, so it
    /// carries no records.
    /// </summary>
    private static object Save(Player p, long score, long leaves, object? events = null, object? quests = null) => new
    {
        accountId = p.Id, stat = "TWR", score, version = "0",
        gameEventsProgress = events ?? new { }, questsProgress = quests ?? new { },
        goldLeaves = leaves, time = 95, gameEvent = "River", eventAchieve = false,
    };

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Server_data_carries_the_time_and_the_whole_catalogue(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var data = (await p.FunctionAsync("getServerData")).AssertOk().Result;
        // Unix time in seconds, with a minute's margin on both sides for slow runs.
        Assert.InRange(data.GetProperty("serverDateTime").GetDouble(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        var items = data.GetProperty("allItems").EnumerateArray().Select(i => i.GetProperty("ItemId").GetString()).ToList();
        // The exact list also fixes the order, which the next line needs: index 3 is
        // currency_20000_gl.
        Assert.Equal(["AvatarBag", "SkinNight", "OfferPack", "currency_20000_gl"], items);
        Assert.Equal(20000, data.GetProperty("allItems")[3].GetProperty("Bundle").GetProperty("BundledVirtualCurrencies").GetProperty("GL").GetInt64());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Game_over_saves_twr_leaves_and_progress(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        var p = await host.LoginDeviceAsync("over-phone");
        // The record travels as text: a JSON string under the key QuestsSetProgress, not a nested
        // object.
        string progress = """{"setId":"23/12/2026","claimed":false,"quests":[{"questId":1,"progress":3}],"prizeType":""}""";
        var answer = (await p.FunctionAsync("saveGameOverData", Save(p, 60, 80, quests: new Dictionary<string, string> { ["QuestsSetProgress"] = progress }))).AssertOk();
        // The run saved TWR, but this player has never written a Score; the expected position is
        // 0.
        Assert.Equal(0, answer.Result.GetProperty("leaderboardPosition").GetInt32());

        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "over-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json.GetProperty("InfoResult");
        // The account began empty, so its balance is just the 80 leaves of the run.
        Assert.Equal(80, login.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
        // The game's quest progress is a cross-check only: what is stored is what the server derives.
        Assert.False(login.GetProperty("UserData").TryGetProperty("QuestsSetProgress", out _));
        // TWR must hold the 60 of this run. The refused save after it names "Tester" as a progress
        // record, which would otherwise let a player set a key that belongs to the operator.
        Assert.Contains(login.GetProperty("Statistics").EnumerateArray(), s => s.GetProperty("StatisticName").GetString() == "TWR" && s.GetProperty("Value").GetInt64() == 60);

        // Only the progress records it is meant to carry.
        (await p.FunctionAsync("saveGameOverData", Save(p, 10, 0, events: new Dictionary<string, string> { ["Tester"] = "True" })))
            .AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_game_over_save_is_all_or_nothing(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        var p = await host.LoginDeviceAsync("atomic-phone");
        // Leaves room for only 10 more: adding the run's 80 would end 70 above the ceiling.
        await p.GrantAsync(1_000_000_000_000 - 10); // the wallet's ceiling is 10^12
        string events = """{"gameEventProgress":[{"type":"Sequential","code":"EventForest","version":"1","stage":2,"claimed":false,"attempts":1}]}""";
        // The leaves would pass the ceiling, which fails after TWR and the progress were written.
        (await p.FunctionAsync("saveGameOverData", Save(p, 50, 80, events: new Dictionary<string, string> { ["GameEventsProgress"] = events })))
            .AssertError(HttpStatusCode.BadRequest, "BalanceLimitReached");

        // A new login reads the stored state. TWR and the event progress must both be missing,
        // since the failed payment has to undo the writes made before it.
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "atomic-phone", CreateAccount = true, TitleId = "sprigo-recycle" })).AssertOk().Json.GetProperty("InfoResult");
        Assert.DoesNotContain(login.GetProperty("Statistics").EnumerateArray(), s => s.GetProperty("StatisticName").GetString() == "TWR");
        Assert.False(login.GetProperty("UserData").TryGetProperty("GameEventsProgress", out _));
        // The balance is still 10 below the ceiling; the leaves were not topped up to the limit.
        Assert.Equal(1_000_000_000_000 - 10, login.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_revive_charges_its_price_when_the_balance_allows(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(900);
        // The three offers rise as in one run: 300 leaves 600, 600 leaves 0, and 900 cannot be
        // paid.
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300 })).AssertOk().Result.GetBoolean());
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 600 })).AssertOk().Result.GetBoolean());
        // Too little money is a normal answer of false with status OK. An offer of 299, or no
        // price at all, is a bad request instead.
        Assert.False((await p.FunctionAsync("buyRetry", new { price = 900 })).AssertOk().Result.GetBoolean());
        Assert.Equal(0, await p.BalanceAsync());
        (await p.FunctionAsync("buyRetry", new { price = 299 })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.FunctionAsync("buyRetry", new { })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Each_revive_of_a_run_costs_300_more_and_a_new_run_starts_again_at_300(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // More than the revives here can use up, so a false answer below is due to the price and
        // not to lack of leaves.
        await p.GrantAsync(5000);
        (await p.FunctionAsync("getCurrentTime", null)).AssertOk();

        // First revive of the run: 5000 - 300 = 4700. From now on the price is 600.
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300 })).AssertOk().Result.GetBoolean());
        // The second revive of the run offered at the first one's price: refused, nothing charged.
        Assert.False((await p.FunctionAsync("buyRetry", new { price = 300 })).AssertOk().Result.GetBoolean());
        Assert.Equal(4700, await p.BalanceAsync());
        // 4700 - 600 = 4100. Repeating 600 then fails because the third revive costs 900.
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 600 })).AssertOk().Result.GetBoolean());
        Assert.False((await p.FunctionAsync("buyRetry", new { price = 600 })).AssertOk().Result.GetBoolean());
        Assert.Equal(4100, await p.BalanceAsync());

        // The next run's window opens with its server time: the first revive is 300 again.
        host.Clock.Advance(TimeSpan.FromSeconds(30));
        (await p.FunctionAsync("getCurrentTime", null)).AssertOk();
        // Without the new getCurrentTime call this would be the run's third revive at 900, and 300
        // would be refused. Now 4100 - 300 = 3800.
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300 })).AssertOk().Result.GetBoolean());
        Assert.Equal(3800, await p.BalanceAsync());
    }

    /// <summary>
    /// The spellings show that the account check ignores letter case; otherwise a differently
    /// written field could slip past it.
    /// </summary>
    [Theory]
    [InlineData("accountId")]
    [InlineData("AccountId")]
    [InlineData("accountid")]
    public async Task A_function_naming_another_account_is_forbidden(string field)
    {
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        var p = await host.LoginDeviceAsync();
        var victim = await host.LoginDeviceAsync();
        // A dictionary is used because the field name varies from case to case, which an anonymous
        // object cannot express.
        var args = new Dictionary<string, object> { [field] = victim.Id, ["stat"] = "TWR", ["score"] = 10, ["goldLeaves"] = 0 };
        (await p.FunctionAsync("saveGameOverData", args)).AssertError(HttpStatusCode.Forbidden, "Forbidden");
        // Only the id changes before the second call, so its success proves that the foreign
        // account was the reason for the refusal.
        args[field] = p.Id;
        (await p.FunctionAsync("saveGameOverData", args)).AssertOk();
    }

    /// <summary>
    /// A name the server does not know gives 404, while a call that names no function at all gives
    /// 400.
    /// </summary>
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Unknown_functions_answer_404(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        (await p.FunctionAsync("mintLeaves", new { amount = 5 })).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await p.CallAsync("CallCloudFunction", new { })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    /// <summary>
    /// The player joins the event first, then sends a score of 0. The entry must appear even though
    /// 0 is no gain, so a player is on the board from the start.
    /// </summary>
    [Fact]
    public async Task The_event_score_creates_the_entry_on_the_event_board()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        (await p.FunctionAsync("joinGameEvent", new { code = "EventRiver", version = "2" })).AssertOk();
        (await p.FunctionAsync("setPlayerScore", new { stat = "EventRiver", score = 0, version = "2" })).AssertOk();
        var board = (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "EventRiver", Version = 2, MaxResultsCount = 5 })).AssertOk().Json;
        // With one player on a fresh host, the first row must be this player's.
        var row = board.GetProperty("Leaderboard")[0];
        Assert.Equal(p.Id, row.GetProperty("PlayerId").GetString());
        Assert.Equal(0, row.GetProperty("StatValue").GetInt64());
        // The version was sent as the text "2" when writing, but the board must return it as a
        // JSON number.
        Assert.Equal(JsonValueKind.Number, board.GetProperty("Version").ValueKind);
    }
}
