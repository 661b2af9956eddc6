/*
 * Checks how a day's quest set is advanced by runs and by rewarded videos, and that its prize is
 * granted once. A test starts a host on a fixed clock, stores its quest sets as title data and
 * plays through the QuestDay helpers: RunAsync opens a window, moves the clock and saves, and
 * ClaimAsync asks for the prize. StoredProgressAsync logs in again to read what was kept, so it
 * must get the same device id as LoginDeviceAsync. The clock belongs to the host and moves only
 * when a test advances it, so players on one host share the time.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Quests;

public class QuestTests
{
    /// <summary>
    /// 09:00 UTC on 10 March 2027 is far enough from midnight that runs of seconds or minutes stay
    /// within one day and one set.
    /// </summary>
    private static readonly DateTimeOffset Today = QuestDay.Morning;

    /// <summary>
    /// QuestDay.Set numbers the quests from 1 in the order given here, and the tests look progress
    /// up by that number: 1 is "red" with goal 10, 2 is "onePlayScore" with goal 30, 3 is
    /// "addedGames" with goal 3. Changing the order or a goal changes the expected triples below.
    /// </summary>
    private static object TodaysSet(string prizeType = "GL", string prizeId = "750") =>
        QuestDay.Set(Today, prizeType, prizeId, ("red", 10), ("onePlayScore", 30), ("addedGames", 3));

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_whole_day_three_runs_complete_the_set_and_its_prize_is_granted_once(string provider)
    {
        await using var host = await QuestDay.StartAsync(provider);
        await host.SetQuestsAsync(TodaysSet());
        var p = await host.LoginDeviceAsync("day-phone");

        // The run catches 6 cans, scores 6 + 6 = 12 and is the first game, which gives 6, 12 and
        // 1. The streak of 12 fills the life bar once, at 10, so one added life agrees with it.
        var answered = (await p.RunAsync(cans: 6, paper: 6, streak: 12, lives: 1, seconds: 40)).AssertOk().Result.GetProperty("questsSetProgress");
        Assert.Equal([6, 12, 1], answered.GetProperty("quests").EnumerateArray().Select(q => q.GetProperty("progress").GetInt32()));
        // The save's answer alone is not enough: the same numbers must also have been stored and
        // come back at the next login.
        var after1 = await p.StoredProgressAsync("day-phone");
        Assert.Equal((6, 12, 1), (after1.Progress[1], after1.Progress[2], after1.Progress[3]));
        Assert.Equal(QuestDay.Day(Today), after1.SetId);
        (await p.ClaimAsync(Today)).AssertError(HttpStatusCode.BadRequest, "QuestsNotComplete");

        (await p.RunAsync(cans: 4, paper: 26, streak: 30, lives: 2, seconds: 60)).AssertOk();
        (await p.RunAsync(cans: 9, paper: 0, streak: 9, lives: 0, seconds: 20)).AssertOk();
        // The second run adds 4 cans to reach 10 and scores 4 + 26 = 30. The third would take the
        // cans to 19 and scores only 9, so the result shows two rules: a sum stops at its goal,
        // and the best single run is not lowered by a weaker one.
        var after3 = await p.StoredProgressAsync("day-phone");
        Assert.Equal((10, 30, 3), (after3.Progress[1], after3.Progress[2], after3.Progress[3])); // held at the goals
        Assert.False(after3.Claimed);

        // The game names a prize of its own: the title's 750 is what is granted.
        var granted = (await p.ClaimAsync(Today, "GL", "99999")).AssertOk().Result;
        Assert.Equal(("GL", "750"), (granted.GetProperty("prizeType").GetString(), granted.GetProperty("prizeId").GetString()));
        Assert.Equal(750, await p.BalanceAsync());
        // The claimed flag must be in the stored progress too, since the game reads it from there
        // at login.
        Assert.True((await p.StoredProgressAsync("day-phone")).Claimed);

        (await p.ClaimAsync(Today)).AssertError(HttpStatusCode.BadRequest, "PrizeAlreadyClaimed");
        // Twenty repeats are sent together, so a check that holds only for claims made one after
        // another would not be enough.
        var again = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => p.ClaimAsync(Today)));
        Assert.All(again, a => a.AssertError(HttpStatusCode.BadRequest, "PrizeAlreadyClaimed"));
        // A run after the claim neither reopens the set nor changes it.
        (await p.RunAsync(cans: 1, paper: 0, streak: 1, lives: 0, seconds: 5)).AssertOk();
        (await p.ClaimAsync(Today)).AssertError(HttpStatusCode.BadRequest, "PrizeAlreadyClaimed");
        // The balance is read again after the repeats and the extra run: a second grant would make
        // it 1500.
        Assert.Equal(750, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_concurrent_claims_and_saves_grant_the_prize_exactly_once(string provider)
    {
        await using var host = await QuestDay.StartAsync(provider);
        // A single quest with a goal of one game means that one run completes the set, so the
        // claims below compete only over the grant and not over unfinished progress.
        await host.SetQuestsAsync(QuestDay.Set(Today, "GL", "750", ("addedGames", 1)));
        var p = await host.LoginDeviceAsync("race-phone");
        (await p.RunAsync(0, 0, 0, 0, 5)).AssertOk();

        // Even positions claim and odd ones save, 25 of each. The saves report zero seconds
        // because the clock stands still meanwhile. Select is lazy, so no call is sent until
        // Task.WhenAll walks the sequence and starts them all.
        var calls = Enumerable.Range(0, 50).Select(i => i % 2 == 0
            ? p.ClaimAsync(Today)
            : p.FunctionAsync("saveGameOverData", QuestDay.Save(p, 0, 0, 0, 0, 0)));
        var answers = await Task.WhenAll(calls);

        // Task.WhenAll returns the answers in the order of the tasks, not the order they finished,
        // so the position still tells a claim from a save.
        var claims = answers.Where((_, i) => i % 2 == 0).ToList();
        Assert.Single(claims, a => a.Status == HttpStatusCode.OK);
        // The 24 losing claims must fail with this exact code; a server error or a storage
        // conflict showing through would not pass.
        Assert.All(claims.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "PrizeAlreadyClaimed"));
        // The saves must all succeed as well: losing a race against a claim is no reason to refuse
        // a run.
        Assert.All(answers.Where((_, i) => i % 2 == 1), a => a.AssertOk());
        Assert.Equal(750, await p.BalanceAsync());
        // A save that read the progress before the claim and wrote it back afterwards would turn
        // the flag to false, and the prize could then be claimed again.
        Assert.True((await p.StoredProgressAsync("race-phone")).Claimed, "no save put the claimed set back");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_forged_progress_claims_nothing_and_the_game_cannot_write_the_server_records(string provider)
    {
        await using var host = await QuestDay.StartAsync(provider);
        await host.SetQuestsAsync(TodaysSet());
        var p = await host.LoginDeviceAsync("forger");
        (await p.RunAsync(cans: 3, paper: 0, streak: 3, lives: 0, seconds: 10)).AssertOk();

        (await p.ClaimAsync(Today, forgedProgress: 1000)).AssertError(HttpStatusCode.BadRequest, "QuestsNotComplete");
        // Nor through the game's own save: its quest progress is not stored.
        var save = QuestDay.Save(p, 0, 0, 0, 0, 0);
        // The text has today's set id and meets all three goals, 10, 30 and 3. Had the server
        // stored it, the next claim would succeed, so the refusal of that claim is the real check.
        save["questsProgress"] = new Dictionary<string, string>
        {
            ["QuestsSetProgress"] = $$"""{"setId":"{{QuestDay.Day(Today)}}","claimed":false,"quests":[{"questId":1,"progress":10},{"questId":2,"progress":30},{"questId":3,"progress":3}],"prizeType":""}""",
        };
        (await p.FunctionAsync("saveGameOverData", save)).AssertOk();
        (await p.ClaimAsync(Today)).AssertError(HttpStatusCode.BadRequest, "QuestsNotComplete");
        // Three cans were really caught, so quest 1 stays at 3, and neither the 1000 nor the 10
        // sent by the game shows up.
        Assert.Equal(3, (await p.StoredProgressAsync("forger")).Progress[1]);

        // These keys are refused by name. The write to "Skin" after the loop has the same form and
        // succeeds, which shows that the key is the reason and not the form of the request.
        foreach (var key in new[] { "QuestsSetProgress", "QuizSetProgress", "Tester" })
            (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string> { [key] = "True" } }))
                .AssertError(HttpStatusCode.BadRequest, "ServerOwnedKey");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string> { ["Skin"] = "default" } })).AssertOk();
        Assert.Equal(0, await p.BalanceAsync());
    }

    /// <summary>
    /// The first value is the field that the refusal must name, the second holds the entries put
    /// over an honest save. In the first row 19 catches stand against a score of 20; in the second
    /// a streak of 21 is longer than the 20 catches. The last row agrees with itself, 40 caught for
    /// a score of 40, and its 4 seconds fit the window, so only the pace is left to refuse it.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>> Contradictions => new()
    {
        // score 20 from the catches of one kind, streak 20, 2 lives, 40 s: an honest run; each row breaks one fact.
        { "caught", new() { ["caught"] = new { can = 19, paper = 0, plastic = 0, organic = 0 } } },
        { "highestStreak", new() { ["highestStreak"] = 21 } },
        { "addedLives", new() { ["addedLives"] = 3 } }, // a streak of 20 fills the bar at 10 and 19 only
        { "time", new() { ["time"] = 60 } },           // the window has been open 40 s
        { "score", new() { ["score"] = 40, ["caught"] = new { can = 40, paper = 0, plastic = 0, organic = 0 }, ["time"] = 4 } },
    };

    [Theory, MemberData(nameof(Contradictions))]
    public async Task Run_facts_that_contradict_each_other_or_the_window_are_refused_and_nothing_is_kept(string field, Dictionary<string, object?> change)
    {
        // The rows vary the contradiction and not the provider, so this test runs on Sqlite alone.
        await using var host = await QuestDay.StartAsync("Sqlite");
        await host.SetQuestsAsync(TodaysSet());
        var p = await host.LoginDeviceAsync("cheat-" + field);
        (await p.FunctionAsync("getCurrentTime")).AssertOk();
        // The window is opened and the clock moved by hand because RunAsync would also send the
        // save, which has to be altered first. The 40 seconds match the time in the honest save.
        host.Clock.Advance(TimeSpan.FromSeconds(40));
        var honest = QuestDay.Save(p, cans: 20, paper: 0, streak: 20, lives: 2, seconds: 40);
        // Entries are replaced by key, so a key in a row must be spelled as in QuestDay.Save; any
        // other would be added beside the honest value and contradict nothing.
        foreach (var (k, v) in change) honest[k] = v;

        var refused = (await p.FunctionAsync("saveGameOverData", honest)).AssertError(HttpStatusCode.BadRequest, "ScoreNotPossible");
        // The details must name the field that was broken, and the answer's text is shown if they
        // do not.
        Assert.True(refused.Json.GetProperty("ErrorDetails").TryGetProperty(field, out _), refused.Text);
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "cheat-" + field, CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk();
        // The key is missing altogether, so the refused save was not even counted as a game for
        // "addedGames". The honest save that follows opens no new window, so a refusal must leave
        // the first one usable.
        Assert.False(login.Json.GetProperty("InfoResult").GetProperty("UserData").TryGetProperty("QuestsSetProgress", out _));

        (await p.FunctionAsync("saveGameOverData", QuestDay.Save(p, cans: 20, paper: 0, streak: 20, lives: 2, seconds: 40))).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_run_open_at_midnight_advances_the_set_it_began_in_which_stays_claimable_for_the_grace_period(string provider)
    {
        var evening = new DateTimeOffset(2027, 3, 10, 23, 58, 0, TimeSpan.Zero);
        // Only the date of this value is used, as the id of the second set.
        var nextDay = evening.AddDays(1);
        await using var host = await QuestDay.StartAsync(provider, evening);
        // The prizes differ, 300 and 900, so the amount paid tells which set was claimed. The
        // second set asks for two games, so that one run leaves it unfinished.
        await host.SetQuestsAsync(QuestDay.Set(evening, "GL", "300", ("addedGames", 1)), QuestDay.Set(nextDay, "GL", "900", ("addedGames", 2)));
        var p = await host.LoginDeviceAsync("night-owl");
        var q = await host.LoginDeviceAsync("late-claimer");

        (await p.RunAsync(0, 0, 0, 0, seconds: 180)).AssertOk(); // ends at 00:01
        // The run opened at 23:58 and was saved at 00:01, and it counts for the day on which it
        // opened.
        Assert.Equal(QuestDay.Day(evening), (await p.StoredProgressAsync("night-owl")).SetId);
        (await p.RunAsync(0, 0, 0, 0, seconds: 10)).AssertOk();  // today's set: 1 of 2
        // The claim is made after a run of the new day on purpose: starting today's set must not
        // lose yesterday's finished one.
        Assert.Equal("300", (await p.ClaimAsync(evening)).AssertOk().Result.GetProperty("prizeId").GetString()); // yesterday's, at 00:01
        Assert.Equal(300, await p.BalanceAsync());
        (await p.ClaimAsync(nextDay)).AssertError(HttpStatusCode.BadRequest, "QuestsNotComplete");

        (await q.RunAsync(0, 0, 0, 0, seconds: 90)).AssertOk(); // 23:59:30, yesterday's set by 00:00
        host.Clock.Advance(TimeSpan.FromHours(2));                // past the two hours of grace
        (await q.ClaimAsync(evening)).AssertError(HttpStatusCode.BadRequest, "QuestSetClosed");
        Assert.Equal(0, await q.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task An_item_prize_is_granted_once_and_one_already_owned_gives_500_leaves(string provider)
    {
        await using var host = await QuestDay.StartAsync(provider);
        // The prize type names a kind of item and the prize id the item itself, where a "GL" prize
        // has an amount as its id.
        await host.SetQuestsAsync(QuestDay.Set(Today, "Skin", "SkinNight", ("addedGames", 1)));
        var fresh = await host.LoginDeviceAsync();
        var owner = await host.LoginDeviceAsync();
        // The purchase spends the whole 1000, so whatever the owner has at the end comes from the
        // claim alone.
        await owner.GrantAsync(1000);
        (await owner.CallAsync("BuyWithCurrency", new { ItemId = "SkinNight", VirtualCurrency = "GL", Price = 1000, StoreId = "store_main" })).AssertOk();

        foreach (var p in new[] { fresh, owner }) (await p.RunAsync(0, 0, 0, 0, 5)).AssertOk();
        // The claim asks for 100000 GL, but the type and the id of the grant come from the stored
        // set.
        var item = (await fresh.ClaimAsync(Today, "GL", "100000")).AssertOk().Result;
        Assert.Equal(("Skin", "SkinNight"), (item.GetProperty("prizeType").GetString(), item.GetProperty("prizeId").GetString()));
        var inventory = (await fresh.CallAsync("ReadInventory", new { })).AssertOk().Json;
        Assert.Single(inventory.GetProperty("Inventory").EnumerateArray(), i => i.GetProperty("ItemId").GetString() == "SkinNight");
        // The balance stays at zero, so the leaves named in the claim were not paid on top of the
        // item.
        Assert.Equal(0, await fresh.BalanceAsync());

        // This claim names the right prize, so the 500 leaves come from the item being owned
        // already and not from a mismatch in the request.
        var leaves = (await owner.ClaimAsync(Today, "Skin", "SkinNight")).AssertOk().Result;
        Assert.Equal(("GL", "500"), (leaves.GetProperty("prizeType").GetString(), leaves.GetProperty("prizeId").GetString()));
        Assert.Equal(500, await owner.BalanceAsync());
    }

    /// <summary>
    /// Returns a token whose video has just ended: the length comes from the server's answer and
    /// the clock is moved by exactly that much. The token is not spent here; that is left to
    /// SkipAsync.
    /// </summary>
    private static async Task<string> WatchVideoAsync(Player p, int questId)
    {
        var started = (await p.FunctionAsync("startRewardedVideo", new { purpose = "quest", questId })).AssertOk().Result;
        p.Host.Clock.Advance(TimeSpan.FromSeconds(started.GetProperty("seconds").GetInt32()));
        return started.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// questsProgress is sent empty, so only the token can complete the quest. A null token is
    /// allowed, to try the call without a video.
    /// </summary>
    private static Task<Answer> SkipAsync(Player p, int questId, string? token) =>
        p.FunctionAsync("updateQuestProgress", new { accountId = p.Id, questsProgress = new { }, questId, videoToken = token });

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_quest_is_completed_by_video_only_with_a_finished_unused_video_for_that_quest(string provider)
    {
        await using var host = await QuestDay.StartAsync(provider);
        await host.SetQuestsAsync(TodaysSet());
        var p = await host.LoginDeviceAsync("viewer");

        (await SkipAsync(p, 1, null)).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        // This token is tried on quest 1 first and then used for quest 2 further down, so a
        // refusal for the wrong quest must not spend it.
        var forQuest2 = await WatchVideoAsync(p, 2);
        (await SkipAsync(p, 1, forQuest2)).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        // Started directly and not through WatchVideoAsync, so the clock does not move and the
        // video is still running when the token is tried.
        var early = (await p.FunctionAsync("startRewardedVideo", new { purpose = "quest", questId = 1 })).AssertOk().Result.GetProperty("token").GetString();
        (await SkipAsync(p, 1, early)).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid"); // before the video ended

        var done = (await SkipAsync(p, 2, forQuest2)).AssertOk().Result;
        // A video takes the quest straight to its goal, here from 0 to 30.
        Assert.Equal(30, done.GetProperty("progress").GetInt32());
        (await SkipAsync(p, 2, forQuest2)).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid"); // used once
        // Ten tokens for the same quest are fetched and used side by side, each skip waiting for
        // its own video. One is enough to reach the goal of 10, and the others must still be
        // accepted although nothing is left to add.
        var uses = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => WatchVideoAsync(p, 1)).Select(async t => await SkipAsync(p, 1, await t)));
        Assert.All(uses, a => a.AssertOk());
        (await SkipAsync(p, 3, await WatchVideoAsync(p, 3))).AssertOk();

        var stored = await p.StoredProgressAsync("viewer");
        // No run was played in this test, so the videos alone brought all three quests to their
        // goals.
        Assert.Equal((10, 30, 3), (stored.Progress[1], stored.Progress[2], stored.Progress[3]));
        Assert.Equal("750", (await p.ClaimAsync(Today)).AssertOk().Result.GetProperty("prizeId").GetString());
        (await SkipAsync(p, 1, await WatchVideoAsync(p, 1))).AssertError(HttpStatusCode.BadRequest, "PrizeAlreadyClaimed");
        // The skip after the claim brought a finished video and was still refused, and the prize
        // was paid only once.
        Assert.Equal(750, await p.BalanceAsync());
    }
}
