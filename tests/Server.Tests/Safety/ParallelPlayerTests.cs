/*
 * Races fifty calls of one operation by one player against each other, case by case and on each
 * database provider. The theory at the bottom starts a host with the case's settings, logs a
 * player in, runs the arrangement, releases the calls together, turns down any 5xx answer and then
 * runs the case's check. Arrangements pass tokens, receipts and request bodies to their calls
 * through the static Made dictionary under the player's id, so an arrangement has to finish before
 * the first call. Checks compare the answers with values read straight from the database, so a
 * write done twice shows even when the answers look right.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>
/// Every operation that checks and then writes a player's money, statistics, inventory,
/// progress, attempts or prizes, called 50 times at once by one player: the checks hold (caps,
/// windows, prices, receipts), and the ledger adds up to the balance. Add a case for each new one.
/// </summary>
public class ParallelPlayerTests
{
    /// <summary>
    /// Checks depend on this number: it must stay above the 19 purchases and the 10 takings that
    /// fit in 1000 leaves, or those cases would not reach their limit. setPlayerScore also expects
    /// it as the best score.
    /// </summary>
    private const int Calls = 50;

    /// <summary>One operation under test: its settings, what the player has before, the call (given its index) and what must hold after.</summary>
    public sealed record Case(
        Dictionary<string, string?> Settings,
        Func<TestHost, Player, Task> Arrange,
        Func<Player, int, Task<Answer>> Call,
        Func<TestHost, Player, Answer[], Task> Check);

    /// <summary>
    /// Counts status 200 alone. Operations that say no inside a 200 answer, such as buyRetry, need
    /// their Result counted instead.
    /// </summary>
    private static int Oks(Answer[] answers) => answers.Count(a => a.Status == HttpStatusCode.OK);

    /// <summary>What a case's arrangement made for its calls (a video token, a receipt), by player.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> Made = new();

    /// <summary>
    /// The key is both the test's argument and the way back to its case, and ProvidersAndCases
    /// reads the keys, so a new entry runs on each provider without being registered anywhere else.
    /// A check should pin the number of successes and the stored state, since either can be wrong
    /// alone.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["GrantCurrency of one finished video"] = new(
            new(),
            async (host, p) =>
            {
                // One token is fetched before the race, so all fifty calls present the same one
                // and only its single use is in question.
                var token = (await p.FunctionAsync("startRewardedVideo", new { purpose = "store" })).AssertOk().Result.GetProperty("token").GetString()!;
                // Moves the host's clock, with no real waiting, so the video counts as finished
                // when the calls arrive.
                host.Clock.Advance(TimeSpan.FromSeconds(15));
                Made[p.Id] = new { VirtualCurrency = "GL", Amount = 300, VideoToken = token };
            },
            (p, _) => p.CallAsync("GrantCurrency", Made[p.Id]),
            async (host, p, answers) =>
            {
                Assert.Equal(1, Oks(answers));
                // The losers must fail because the token is spent; another error would mean they
                // were stopped before reaching that check.
                Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid"));
                // The helper returns the balance: 300 is one grant, where two would give 600.
                Assert.Equal(300, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
            }),
        ["startRewardedVideo of the store during its wait"] = new(
            new(),
            (_, _) => Task.CompletedTask,
            (p, _) => p.FunctionAsync("startRewardedVideo", new { purpose = "store" }),
            async (host, p, answers) =>
            {
                Assert.Equal(1, Oks(answers));
                Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "VideoNotReady"));
                // A refused call must leave no token behind either, so the rows are counted as
                // well as the answers.
                Assert.Equal(1, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM video_tokens WHERE player_id = @p", p.Id));
            }),
        ["saveGameOverData of one short run"] = new(
            new() { ["Scores:Allowance"] = "0" },
            (host, _) => { host.Clock.Advance(TimeSpan.FromSeconds(10)); return Task.CompletedTask; },
            (p, _) => p.FunctionAsync("saveGameOverData", new { stat = "TWR", score = 25, goldLeaves = 15 }),
            async (host, p, answers) =>
            {
                // With an allowance of 0, the ten seconds on the clock cover one score of 25 but
                // not a second, so the first save has to use that time up before another is
                // judged.
                Assert.Equal(1, Oks(answers));
                Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "ScoreNotPossible"));
                Assert.Equal(15, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
                // COALESCE turns the NULL of an empty sum into 0, so a missing score fails as 0
                // against 25.
                Assert.Equal(25, await Books.ScalarAsync(host, "SELECT COALESCE(SUM(value), 0) FROM statistics WHERE player_id = @p AND name = 'TWR'", p.Id));
            }),
        ["saveGameOverData sent again and again under one key"] = new(
            new() { ["Scores:Allowance"] = "1000000" },
            (_, _) => Task.CompletedTask,
            (p, _) => p.FunctionAsync("saveGameOverData", new { stat = "TWR", score = 30, goldLeaves = 12, time = 30 }, "one-game-over"),
            async (host, p, answers) =>
            {
                // The last argument of the call gives all fifty the same key, so a repeat gets the
                // first one's answer instead of a refusal.
                Assert.All(answers, a => a.AssertOk());
                // One distinct text means that the repeats got the stored answer, not one worked
                // out again.
                Assert.Single(answers.Select(a => a.Text).Distinct());
                // The large allowance would let more saves through, so only the key keeps the
                // leaves at 12 instead of 24 or more.
                Assert.Equal(12, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
                Assert.Equal(30, await Books.ScalarAsync(host, "SELECT COALESCE(SUM(value), 0) FROM statistics WHERE player_id = @p AND name = 'TWR'", p.Id));
            }),
        ["buyRetry at the first revive's price"] = new(
            new(),
            async (_, p) => { await p.GrantAsync(3000); (await p.FunctionAsync("getCurrentTime")).AssertOk(); },
            (p, _) => p.FunctionAsync("buyRetry", new { price = 300 }),
            async (host, p, answers) =>
            {
                // A retry that is not sold still answers 200, with false as its Result, so the
                // next line counts the booleans.
                Assert.All(answers, a => a.AssertOk());
                Assert.Equal(1, answers.Count(a => a.Result.GetBoolean()));
                // 3000 - 300 = 2700. The balance would pay for ten revives at 300, so it is not a
                // lack of leaves that stops the second.
                Assert.Equal(2700, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
            }),
        ["saveGameOverData of one recorded run"] = new(
            Runs.RecordedRuns.Verified,
            async (host, p) => Made[p.Id] = Runs.RecordedRuns.Save(p, await Runs.RecordedRuns.PlayAsync(host, p, catchSeconds: 30, revives: 1)),
            (p, _) => p.FunctionAsync("saveGameOverData", Made[p.Id]),
            async (host, p, answers) =>
            {
                Assert.Equal(1, Oks(answers));
                Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "RunNotReproduced"));
                // The expected numbers are read from the request itself, because they come out of
                // the run that was played and are not fixed in the case.
                var save = (Dictionary<string, object?>)Made[p.Id];
                long leaves = Convert.ToInt64(save["goldLeaves"], System.Globalization.CultureInfo.InvariantCulture);
                // The run was played with a revive, so the ledger can hold other entries than this
                // payout; only those with the reason 'game-over' are summed.
                Assert.Equal(leaves, await Books.ScalarAsync(host, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND reason = 'game-over'", p.Id));
                Assert.Equal(Convert.ToInt64(save["score"], System.Globalization.CultureInfo.InvariantCulture),
                    await Books.ScalarAsync(host, "SELECT COALESCE(SUM(value), 0) FROM statistics WHERE player_id = @p AND name = 'TWR'", p.Id));
                // The returned balance is ignored here; what counts is that the ledger adds up to
                // it.
                await Books.AssertLedgerMatchesBalanceAsync(host, p.Id);
            }),
        ["buyRetry of one run at every price"] = new(
            new(),
            async (_, p) =>
            {
                // Fifty revives would cost 300 * 50 * 51 / 2 = 382,500, so the money never limits
                // this case.
                await p.GrantAsync(1_000_000);
                // All calls share this one run id, which makes them compete for the same revive
                // counter.
                Made[p.Id] = (await p.FunctionAsync("getCurrentTime", new { newRun = true })).AssertOk().Result.GetProperty("runId").GetString()!;
            },
            // Call i offers the price of the run's revive i + 1; whichever order they land in, the
            // run's k-th paid revive costs exactly 300 k, whatever its call offered.
            (p, i) => p.FunctionAsync("buyRetry", new { price = 300 * (i + 1), runId = (string)Made[p.Id] }),
            async (host, p, answers) =>
            {
                Assert.All(answers, a => a.AssertOk());
                // How many calls pay depends on the order they land in, so the number is taken
                // from the answers and only has to be above zero.
                long paid = answers.Count(a => a.Result.GetBoolean());
                Assert.True(paid > 0);
                // The run id is written into the SQL because only the player's id is passed as a
                // parameter here.
                Assert.Equal(paid, await Books.ScalarAsync(host, $"SELECT revives FROM runs WHERE id = '{Made[p.Id]}' AND player_id = @p", p.Id));
                // Numbers the revive entries in ledger order and counts those off the price list:
                // -300, -600, -900 gives 0, while -300, -300 gives 1 because the second row should
                // be -600.
                Assert.Equal(0, await Books.ScalarAsync(host,
                    """
                    SELECT COUNT(*) FROM (
                      SELECT delta, ROW_NUMBER() OVER (ORDER BY id) AS k FROM ledger WHERE player_id = @p AND reason = 'revive') t
                    WHERE delta <> -300 * k
                    """, p.Id));
                // Sums 300 + 600 + ... over the paid revives: with three paid, 300 * 3 * 4 / 2 =
                // 1800, which leaves 998,200.
                Assert.Equal(1_000_000 - 300 * paid * (paid + 1) / 2, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
            }),
        ["BuyWithCurrency of a bundle until the leaves run out"] = new(
            new(),
            (_, p) => p.GrantAsync(1000),
            // 100 leaves each, 50 of them given back by the bundle: 19 fit in 1000.
            (p, _) => p.CallAsync("BuyWithCurrency", new { ItemId = "OfferPack", VirtualCurrency = "GL", Price = 100, StoreId = "store_main" }),
            async (host, p, answers) =>
            {
                // Each purchase needs 100 leaves but costs 50 in the end. After 18 the balance is
                // 100, enough for the 19th, which leaves 50, too little for a 20th. The order of
                // the calls does not change this.
                Assert.Equal(19, Oks(answers));
                Assert.Equal(50, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
                Assert.Equal(19, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM inventory WHERE player_id = @p", p.Id));
            }),
        ["BuyWithCurrency of one avatar"] = new(
            new(),
            (_, p) => p.GrantAsync(4000),
            (p, _) => p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" }),
            async (host, p, answers) =>
            {
                // 4000 leaves would pay for ten avatars at 400, so only the ownership check can
                // stop the second purchase.
                Assert.Equal(1, Oks(answers));
                Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "ItemAlreadyOwned"));
                Assert.Equal(3600, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
                Assert.Equal(1, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM inventory WHERE player_id = @p", p.Id));
            }),
        ["ValidateStoreReceipt of one receipt"] = new(
            new(),
            (_, p) => { Made[p.Id] = StoreReceipts.Request(StoreReceipts.Json(p.Id)); return Task.CompletedTask; },
            (p, _) => p.CallAsync("ValidateStoreReceipt", Made[p.Id]),
            async (host, p, answers) =>
            {
                // The same receipt goes in fifty times; it has to be marked as used together with
                // its payout, or two calls could both find it unused.
                Assert.Equal(1, Oks(answers));
                Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "ReceiptAlreadyUsed"));
                Assert.Equal(20000, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
            }),
        ["setPlayerScore keeps the best"] = new(
            new() { ["Scores:Allowance"] = "1000" },
            (_, p) => p.FunctionAsync("getCurrentTime"),
            (p, i) => p.FunctionAsync("setPlayerScore", new { stat = "Score", score = i + 1 }),
            async (host, p, answers) =>
            {
                // A score below the best is accepted without changing it, so no call fails,
                // whatever order they land in.
                Assert.All(answers, a => a.AssertOk());
                // Call i sends i + 1, so the best is 50, the same as Calls; a late lower score
                // must not replace it.
                Assert.Equal(Calls, await Books.ScalarAsync(host, "SELECT MAX(value) FROM statistics WHERE player_id = @p AND name = 'Score'", p.Id));
                // No row exists at the start, so parallel first writes could each insert one;
                // there must be a single row.
                Assert.Equal(1, await Books.ScalarAsync(host, "SELECT COUNT(*) FROM statistics WHERE player_id = @p AND name = 'Score'", p.Id));
            }),
        ["WritePlayerData counts every write"] = new(
            new(),
            (_, _) => Task.CompletedTask,
            (p, i) => p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string> { ["K" + i] = "v" } }),
            async (host, p, answers) =>
            {
                Assert.All(answers, a => a.AssertOk());
                // Each call writes a key of its own, so they meet only at the version counter. Two
                // writes that read the same old version would report the same new one and lower
                // this count.
                Assert.Equal(Calls, answers.Select(a => a.Json.GetProperty("DataVersion").GetInt64()).Distinct().Count());
                Assert.Equal(Calls, await Books.ScalarAsync(host, "SELECT data_version FROM players WHERE id = @p", p.Id));
            }),
        ["admin GrantCurrency taking leaves"] = new(
            new(),
            (_, p) => p.GrantAsync(1000),
            (p, _) => p.Host.AdminAsync("GrantCurrency", new { PlayerId = p.Id, VirtualCurrency = "GL", Amount = -100 }),
            async (host, p, answers) =>
            {
                // 1000 / 100 = 10 takings fit; an eleventh would push the balance below zero.
                Assert.Equal(10, Oks(answers));
                Assert.Equal(0, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
            }),
    };

    public static TheoryData<string, string> ProvidersAndCases
    {
        get
        {
            // Only strings go into the theory data: xUnit cannot serialise a Case's delegates, so
            // the test looks the case up by its name.
            var d = new TheoryData<string, string>();
            foreach (var provider in TestHost.ProviderNames)
                foreach (var name in Cases.Keys) d.Add(provider, name);
            return d;
        }
    }

    [Theory, MemberData(nameof(ProvidersAndCases))]
    public async Task Fifty_parallel_calls_of_one_player_hold_their_checks(string provider, string operation)
    {
        var c = Cases[operation];
        await using var host = await TestHost.StartAsync(provider, c.Settings);
        var p = await host.LoginDeviceAsync();
        await c.Arrange(host, p);
        // Holds the calls back until all the tasks exist, so that they overlap instead of running
        // as they are created. A task that gets its pool thread only after Set passes straight
        // through.
        using var start = new ManualResetEventSlim();
        var calls = Enumerable.Range(0, Calls).Select(i => Task.Run(async () => { start.Wait(); return await c.Call(p, i); })).ToArray();
        start.Set();
        var answers = await Task.WhenAll(calls);
        // Comes before the case's own check, so a server error shows its status and text and not
        // just a wrong count.
        Assert.All(answers, a => Assert.True((int)a.Status < 500, $"{(int)a.Status}: {a.Text}"));
        await c.Check(host, p, answers);
    }
}
