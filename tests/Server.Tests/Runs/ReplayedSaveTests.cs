/*
 * Plays runs with the bot through RecordedRuns.PlayAsync, sends their saves whole or altered, and
 * checks both the answer and what the database holds afterwards. TraceAsync is the common
 * yardstick: it reads the four numbers a kept save changes, so a refusal must leave them as they
 * were. The forgery test is driven by a list of names that select how the run is played or how its
 * save is altered. Order matters within a test, since a run must be dealt, played, paid for and
 * given its clock time before its save can be accepted.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Server.Tests.Runs;

/// <summary>
/// A save is kept only when the server's replay of its record reproduces every number it claims,
/// for the account's own open run, once, and no faster than real time; anything else is refused
/// with RunNotReproduced and leaves no trace.
/// </summary>
public class ReplayedSaveTests
{
    /// <summary>
    /// Gives the bot the same run each time, so a forgery that depends on particular inputs or
    /// catches does not pass or fail by the luck of a dealt seed.
    /// </summary>
    private const ulong FixedSeed = 20261225;

    /// <summary>
    /// Reads the tables directly instead of asking the API. COALESCE turns the NULL of a SUM or MAX
    /// over no rows into 0, so an untouched player gives (0, 0, 0, 0). The ledger sum is limited to
    /// 'game-over' entries, which keeps grants and revive payments out of the leaves earned by
    /// saves.
    /// </summary>
    private static async Task<(long Twr, long Best, long Leaves, long Saved)> TraceAsync(TestHost host, Player p) => (
        await Books.ScalarAsync(host, "SELECT COALESCE(SUM(value), 0) FROM statistics WHERE player_id = @p AND name = 'TWR'", p.Id),
        await Books.ScalarAsync(host, "SELECT COALESCE(MAX(value), 0) FROM statistics WHERE player_id = @p AND name = 'Score'", p.Id),
        await Books.ScalarAsync(host, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND reason = 'game-over'", p.Id),
        await Books.ScalarAsync(host, "SELECT COUNT(*) FROM runs WHERE player_id = @p AND saved_at IS NOT NULL", p.Id));

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_reproduced_run_is_kept_from_its_replay_with_its_record(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, RecordedRuns.Verified);
        var p = await host.LoginDeviceAsync();
        // PlayAsync grants and pays for the revives here: two cost 300 + 600 = 900, which is also
        // what its formula 300 * 2 * 3 / 2 grants.
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 40, revives: 2, pauseEvery: 900);
        // This and the next check guard the scenario itself: a bot that died early or skipped its
        // revives would leave the later assertions proving little.
        Assert.Equal(2, run.Outcome.Revives.Count);
        Assert.True(run.Outcome.Score >= 25, $"the bot scored {run.Outcome.Score}");

        // The best score is held until the save's replay confirms it.
        var held = (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = run.Outcome.Score, version = 0, runId = run.RunId })).AssertOk().Result;
        Assert.Equal(run.Outcome.Score, held.GetProperty("held").GetInt32());
        // The answer reports the score as held, yet the Score statistic must still be missing or 0
        // at this point.
        Assert.Equal(0, (await TraceAsync(host, p)).Best);

        var answer = (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run), "run-save")).AssertOk().Result;
        Assert.Equal(1, answer.GetProperty("leaderboardPosition").GetInt32());
        // The save alone brings both statistics to the run's score: TWR by adding to 0, Score by
        // releasing the held best.
        Assert.Equal((run.Outcome.Score, run.Outcome.Score, run.Outcome.Leaves, 1L), await TraceAsync(host, p));

        var stored = (await host.PostAsync("/admin/GetRun", new { RunId = run.RunId }, headers: new Dictionary<string, string> { ["X-Admin-Key"] = TestHost.AdminKey }))
            .AssertOk().Json;
        Assert.Equal(p.Id, stored.GetProperty("PlayerId").GetString());
        Assert.Equal(run.Outcome.Score, stored.GetProperty("Score").GetInt32());
        Assert.Equal(2, stored.GetProperty("Revives").GetInt32());
        // Compares whole byte arrays, so the stored record must be exactly what was sent, not
        // merely one that replays to the same outcome.
        Assert.Equal(run.Bytes, Convert.FromBase64String(stored.GetProperty("Record").GetString()!));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_raised_best_answers_the_place_it_takes_among_the_others(string provider)
    {
        // Saves without a record are taken too here, so the other players' bests are set directly.
        await using var host = await TestHost.StartAsync(provider, new() { ["Runs:RequireRecord"] = "false", ["Scores:Allowance"] = "1000000" });
        var p = await host.LoginDeviceAsync();
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score = 1 })).AssertOk(); // its old best, left behind
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 30, seed: FixedSeed);
        long score = run.Outcome.Score;
        // With a run score of 50 the others hold 55, 50, 49 and 0. The 55 and the earlier 50 stay
        // ahead, so the player comes third.
        foreach (long other in new[] { score + 5, score, score - 1, 0 }) // the equal one reached it first: ahead
        {
            var o = await host.LoginDeviceAsync();
            (await o.FunctionAsync("setPlayerScore", new { stat = "Score", score = other })).AssertOk();
        }

        var answer = (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run))).AssertOk().Result;
        // This position counts from 1, whereas the Position read from the leaderboard below counts
        // from 0: the same third place is 3 here and 2 there.
        Assert.Equal(3, answer.GetProperty("leaderboardPosition").GetInt32());
        var around = (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 1 })).AssertOk()
            .Json.GetProperty("Leaderboard")[0];
        Assert.Equal((p.Id, 2), (around.GetProperty("PlayerId").GetString(), around.GetProperty("Position").GetInt32()));
    }

    /// <summary>
    /// Each name is both a test case and the key the test matches on, so the spelling must agree in
    /// both places. Two names, "saved faster than real time" and "a revive not paid", have no case
    /// in the switch because they act through the arguments to PlayAsync. A name matched nowhere
    /// would send a genuine save, and the expected refusal would fail.
    /// </summary>
    private static readonly string[] ForgeryNames =
    [
        "score raised by one", "leaves raised", "a catch moved to another kind", "an input removed", "an input moved by one frame", "a switch moved later",
        "frame durations changed", "one frame longer", "cut short", "another seed", "truncated bytes", "not a record", "not Base64",
        "oversized", "saved faster than real time", "a revive not paid", "no record", "no facts",
    ];

    /// <summary>
    /// Pairs each provider with each forgery: the 18 names give 18 cases per provider, each on a
    /// host of its own.
    /// </summary>
    public static TheoryData<string, string> Forgeries
    {
        get
        {
            var d = new TheoryData<string, string>();
            foreach (string provider in TestHost.ProviderNames)
                foreach (string forgery in ForgeryNames) d.Add(provider, forgery);
            return d;
        }
    }

    [Theory, MemberData(nameof(Forgeries))]
    public async Task A_forged_run_is_refused_and_leaves_nothing(string provider, string forgery)
    {
        await using var host = await TestHost.StartAsync(provider, RecordedRuns.Verified);
        var p = await host.LoginDeviceAsync();
        // Revives are left unpaid for all forgeries, which matters only where the bot takes one;
        // the others play with 0 revives. The clock likewise stays put only for the save that
        // comes too early. Pausing gives the moved-input case a Pause to shift.
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 30, revives: forgery == "a revive not paid" ? 1 : 0, pauseEvery: 600, seed: FixedSeed,
            payRevives: false, advanceClock: forgery != "saved faster than real time");
        var r = run.Record;
        var save = RecordedRuns.Save(p, run);
        // Finds the first switch after a quarter of the frames, despite the name. FindIndex gives
        // -1 when there is none; then "an input removed" would remove nothing and its save would
        // be genuine.
        int middle = Array.FindIndex(r.Inputs, i => i.Kind == RunInputKind.Switch && i.Frame > r.FrameCount / 4);
        switch (forgery)
        {
            case "score raised by one": save["score"] = run.Outcome.Score + 1; break;
            case "leaves raised": save["goldLeaves"] = run.Outcome.Leaves + 15; break;
            case "a catch moved to another kind":
                // Moves one catch from paper to can, so the total stays the same and only the
                // split by kind is false.
                save["caught"] = new Dictionary<string, int>
                    { ["can"] = run.Outcome.Can + 1, ["paper"] = run.Outcome.Paper - 1, ["plastic"] = run.Outcome.Plastic, ["organic"] = run.Outcome.Organic };
                break;
            case "an input removed":
                Reencode(save, r.With(inputs: r.Inputs.Where((_, i) => i != middle).ToArray()));
                break;
            case "an input moved by one frame":
                // A pause is moved by a single frame, while a switch needs the search in the next
                // case before its shift changes the run.
                int pause = Array.FindIndex(r.Inputs, i => i.Kind == RunInputKind.Pause);
                Reencode(save, r.With(inputs: r.Inputs.Select((x, i) => i == pause ? x with { Frame = x.Frame + 1 } : x).ToArray()));
                break;
            case "a switch moved later":
                // A switch a frame later changes nothing while the item is still high above the
                // basket (the replay ends in the very same state: it is the same run). Moved until
                // its item falls through, the run is another.
                RunRecord? moved = null;
                // Each candidate starts again from the genuine record, so shift is the whole
                // distance from the recorded frame, not a step added to the last try. The search
                // ends at the first shift whose replay fails or gives a different canonical text,
                // and gives up after 599.
                for (int shift = 1; moved is null && shift < 600; shift++)
                {
                    var candidate = r.With(inputs: r.Inputs.Select((x, i) => i == middle ? x with { Frame = x.Frame + shift } : x).ToArray());
                    var replayed = RunReplayer.Replay(candidate);
                    if (!replayed.Reproduced || replayed.ToCanonicalText() != run.Outcome.ToCanonicalText()) moved = candidate;
                }
                Reencode(save, moved ?? throw new InvalidOperationException("the switch never matters"));
                break;
            case "frame durations changed":
                // Lengthens each 16 ms frame by 1 ms and leaves the other durations and the
                // inputs' frame numbers alone.
                Reencode(save, r.With(frames: r.FrameMilliseconds.Select(ms => ms == 16 ? 17 : ms).ToArray()));
                break;
            case "one frame longer":
                // Adds 40 ms to one frame in the middle; the number of frames does not change,
                // only that frame's duration.
                Reencode(save, r.With(frames: r.FrameMilliseconds.Select((ms, i) => i == r.FrameCount / 2 ? ms + 40 : ms).ToArray()));
                break;
            case "cut short":
                // Of 3000 frames, 2000 are kept. Inputs up to and including frame 2000 stay, but
                // the End input is dropped, so the record stops without one.
                int keep = r.FrameCount * 2 / 3;
                Reencode(save, r.With(frames: r.FrameMilliseconds[..keep], inputs: r.Inputs.Where(i => i.Frame <= keep && i.Kind != RunInputKind.End).ToArray()));
                break;
            // The record now carries a seed other than the one PlayAsync wrote into the run's row.
            case "another seed": Reencode(save, r.With(seed: FixedSeed + 1)); break;
            case "truncated bytes": save["record"] = Convert.ToBase64String(run.Bytes[..(run.Bytes.Length / 2)]); break;
            // This is valid Base64, so it gets past the text decoding that the next case fails and
            // must be refused as a record.
            case "not a record": save["record"] = Convert.ToBase64String(new byte[400]); break;
            case "not Base64": save["record"] = "this is not base64!"; break;
            // 40,960 bytes, which become 54,616 characters of Base64.
            case "oversized": save["record"] = Convert.ToBase64String(new byte[40 * 1024]); break;
            case "no record": save.Remove("record"); break;
            // The record stays genuine here; only the claims about catches, added lives and streak
            // are missing.
            case "no facts": save.Remove("caught"); save.Remove("addedLives"); save.Remove("highestStreak"); break;
        }
        // Taken after the run is played, so a difference later can come only from the refused
        // save. The zeros are asserted as well, because two equal but non-zero traces would mean
        // something had already been counted.
        var before = await TraceAsync(host, p);
        long balance = await p.BalanceAsync();
        (await p.FunctionAsync("saveGameOverData", save)).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        Assert.Equal(before, await TraceAsync(host, p));
        Assert.Equal((0L, 0L, 0L, 0L), before);
        Assert.Equal(balance, await p.BalanceAsync());

        // The genuine save of the same run still goes through (nothing of the refusal was kept),
        // except where the forgery was in the run itself.
        if (forgery is "saved faster than real time" or "a revive not paid") return;
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run))).AssertOk();
        // The total equals one run's score exactly, so the refused attempt added nothing, not even
        // a part.
        Assert.Equal(run.Outcome.Score, (await TraceAsync(host, p)).Twr);
    }

    /// <summary>
    /// Replaces only the record. The score, facts and state hash in the save still describe the
    /// genuine run, so the forgery shows as a mismatch between the claims and the replay.
    /// </summary>
    private static void Reencode(Dictionary<string, object?> save, RunRecord forged) => save["record"] = Convert.ToBase64String(RunRecordCodec.Encode(forged));

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_record_counts_once_for_its_own_account_and_run(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, RecordedRuns.Verified);
        var p = await host.LoginDeviceAsync();
        var thief = await host.LoginDeviceAsync();
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 15);

        // Another account sends the record under the run's id, and under a run of its own.
        var stolen = RecordedRuns.Save(thief, run);
        (await thief.FunctionAsync("saveGameOverData", stolen)).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        var (ownRun, _) = await RunStartTests.NewRunAsync(thief);
        // Save already filled in the thief's account id, so only the run id changes. The record
        // still holds the seed of the first player's run, not the one dealt for this id.
        stolen["runId"] = ownRun;
        (await thief.FunctionAsync("saveGameOverData", stolen)).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        Assert.Equal((0L, 0L, 0L, 0L), await TraceAsync(host, thief));

        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run), "key-1")).AssertOk();
        // The same answer for the same key; any other repeat is a second replay of a saved run.
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run), "key-1")).AssertOk();
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run), "key-2")).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run))).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        // Four sends by the owner, two of them answered OK, leave one saved run and its numbers
        // counted once.
        Assert.Equal((run.Outcome.Score, run.Outcome.Score, run.Outcome.Leaves, 1L), await TraceAsync(host, p));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_revive_paid_on_another_run_does_not_pay_for_this_one(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, RecordedRuns.Verified);
        var p = await host.LoginDeviceAsync();
        await p.GrantAsync(1000);
        // The bot takes two revives but PlayAsync pays for none, so the test can place the two
        // payments on different runs itself.
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 10, revives: 2, payRevives: false);
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300, runId = run.RunId })).AssertOk().Result.GetBoolean());
        // A fresh run mid-run to buy the second revive at the first one's price.
        var (fresh, _) = await RunStartTests.NewRunAsync(p);
        Assert.True((await p.FunctionAsync("buyRetry", new { price = 300, runId = fresh })).AssertOk().Result.GetBoolean());
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run))).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        // 1000 - 300 - 300 = 400: the refused save neither gives back the revives nor charges the
        // missing one. Paid properly, the second would have cost 600 and left 100.
        Assert.Equal(400, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_record_of_a_version_no_longer_replayed_asks_for_an_update(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, RecordedRuns.Verified);
        var p = await host.LoginDeviceAsync();
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 5);
        // One below the first supported version counts as outdated, and the answer tells the
        // player to update. One above the current version, tried next, is not outdated and gets
        // the ordinary refusal.
        var old = RunRecordCodec.Encode(run.Record.With(version: SimulationVersion.Supported[0] - 1));
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run, old))).AssertError(HttpStatusCode.BadRequest, "GameUpdateRequired");
        var unknown = RunRecordCodec.Encode(run.Record.With(version: SimulationVersion.Current + 1));
        (await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run, unknown))).AssertError(HttpStatusCode.BadRequest, "RunNotReproduced");
        Assert.Equal((0L, 0L, 0L, 0L), await TraceAsync(host, p));

        // An operator retires the current version: its records ask for an update, with nothing kept.
        await using var retired = await host.RestartAsync(new() { ["Runs:OldestSimulationVersion"] = (SimulationVersion.Current + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var again = await retired.LoginDeviceAsync();
        var current = await RecordedRuns.PlayAsync(retired, again, catchSeconds: 5);
        (await again.FunctionAsync("saveGameOverData", RecordedRuns.Save(again, current))).AssertError(HttpStatusCode.BadRequest, "GameUpdateRequired");
        Assert.Equal((0L, 0L, 0L, 0L), await TraceAsync(retired, again));
    }
}
