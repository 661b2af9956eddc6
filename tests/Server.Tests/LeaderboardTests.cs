/*
 * Checks the leaderboards through the game's own calls, on each storage provider. ScoredAsync
 * makes a named player with a score, TopAsync reads the board back as plain tuples, and the tests
 * compare position, name and value. Higher values come first and ties go to whoever got there
 * first, so the order of the awaited calls is part of the test data. Positions in the rows count
 * from 0.
 */
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests;

public class LeaderboardTests
{
    /// <summary>
    /// Shared by the tests of this class, so no test may change it.
    /// </summary>
    private static readonly Dictionary<string, string?> Generous = new() { ["Scores:Allowance"] = "1000000" };

    /// <summary>
    /// Each step is asserted, so a failed setup shows up here and not later as a puzzling board.
    /// Callers must await one player before the next: run in parallel, the order of ties would be
    /// left to chance.
    /// </summary>
    private static async Task<Player> ScoredAsync(TestHost host, string name, long score)
    {
        var p = await host.LoginDeviceAsync("device-" + name);
        (await p.CallAsync("SetDisplayName", new { DisplayName = name })).AssertOk();
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score, version = 0 })).AssertOk();
        return p;
    }

    /// <summary>
    /// The reader only supplies the login for the call and need not be on the board. The default
    /// count of 100 is the largest accepted; another test here shows 101 being refused.
    /// </summary>
    private static async Task<List<(int Position, string Name, long Value)>> TopAsync(Player reader, int start = 0, int count = 100)
    {
        var json = (await reader.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = start, MaxResultsCount = count })).AssertOk().Json;
        return json.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("Position").GetInt32(), e.GetProperty("DisplayName").GetString()!, e.GetProperty("StatValue").GetInt64())).ToList();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Ties_rank_who_reached_the_value_first(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        // Ann reaches 10 before Bob and so ranks above him, though their values are equal.
        var ann = await ScoredAsync(host, "Ann", 10);
        var bob = await ScoredAsync(host, "Bob", 10);
        var cid = await ScoredAsync(host, "Cid", 20);
        Assert.Equal([(0, "Cid", 20L), (1, "Ann", 10L), (2, "Bob", 10L)], await TopAsync(ann));

        (await bob.FunctionAsync("setPlayerScore", new { stat = "Score", score = 20 })).AssertOk();
        (await ann.FunctionAsync("setPlayerScore", new { stat = "Score", score = 20 })).AssertOk();
        // Bob reached 20 before Ann, so the two have changed places, and Cid, who was there
        // earliest, stays first. Breaking ties by name or by age of the account would still put
        // Ann above Bob.
        Assert.Equal([(0, "Cid", 20L), (1, "Bob", 20L), (2, "Ann", 20L)], await TopAsync(cid));
        Assert.Equal([(1, "Bob", 20L)], await TopAsync(cid, start: 1, count: 1));
        // Three entries fill positions 0 to 2, so a page starting at 3 is empty and not an error.
        Assert.Empty(await TopAsync(cid, start: 3, count: 5));

        var entry = (await cid.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 1 })).AssertOk()
            .Json.GetProperty("Leaderboard")[0];
        Assert.Equal(cid.Id, entry.GetProperty("PlayerId").GetString());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Around_player_window_at_top_middle_and_bottom(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        var players = new List<Player>();
        // Scores fall by one per player, so a player's index in the list is also the expected
        // position: P00 has 100 points, P14 has 86.
        for (int i = 0; i < 15; i++) players.Add(await ScoredAsync(host, $"P{i:00}", 100 - i)); // P00 leads, P14 is last

        async Task<List<int>> Around(Player p, int count) =>
            (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = count })).AssertOk()
                .Json.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("Position").GetInt32()).ToList();

        Assert.Equal([0, 1, 2, 3, 4], await Around(players[0], 5));
        Assert.Equal([0, 1, 2, 3, 4], await Around(players[1], 5));
        // A window of 5 starts two places above the player, here 7 - 2 = 5. Near an end it is
        // shifted, not cut: P01 would start at -1 and gets 0 to 4, while P14 would start at 12 and
        // gets 10 to 14.
        Assert.Equal([5, 6, 7, 8, 9], await Around(players[7], 5));
        Assert.Equal([10, 11, 12, 13, 14], await Around(players[14], 5));
        Assert.Equal([10, 11, 12, 13, 14], await Around(players[13], 5));
        // Asking for more rows than exist gives the whole board once.
        Assert.Equal(Enumerable.Range(0, 15).ToList(), await Around(players[7], 100));

        var stranger = await host.LoginDeviceAsync();
        // A player without a score has no place to centre on, so the answer is empty.
        Assert.Empty(await Around(stranger, 5));
        // PlayerId centres the window on someone other than the caller. P14 is last, so its three
        // rows are 12, 13 and 14, and P14 is at index 2.
        var other = (await stranger.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 3, PlayerId = players[14].Id })).AssertOk();
        Assert.Equal("P14", other.Json.GetProperty("Leaderboard")[2].GetProperty("DisplayName").GetString());
        (await stranger.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 101 })).AssertError(System.Net.HttpStatusCode.BadRequest, "InvalidRequest");
        (await stranger.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 0 })).AssertError(System.Net.HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Boards_survive_a_restart_and_leave_banned_players_out(string provider)
    {
        var host = await TestHost.StartAsync(provider, Generous);
        var ann = await ScoredAsync(host, "Ann", 30);
        var bob = await ScoredAsync(host, "Bob", 20);
        await ScoredAsync(host, "Cid", 10);
        (await host.AdminAsync("BanPlayer", new { PlayerId = ann.Id })).AssertOk();
        // The ranks close up over the banned player: Bob moves from 1 to 0 and no gap is left.
        Assert.Equal([(0, "Bob", 20L), (1, "Cid", 10L)], await TopAsync(bob));

        await using var restarted = await host.RestartAsync();
        // The restarted host gets a login of its own; from here on the earlier players serve only
        // for their ids.
        var reader = await restarted.LoginDeviceAsync();
        Assert.Equal([(0, "Bob", 20L), (1, "Cid", 10L)], await TopAsync(reader));

        (await restarted.AdminAsync("UnbanPlayer", new { PlayerId = ann.Id })).AssertOk();
        // Ann returns with her 30 points, so a ban must hide the score and not delete it.
        Assert.Equal([(0, "Ann", 30L), (1, "Bob", 20L), (2, "Cid", 10L)], await TopAsync(reader));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Game_over_answers_the_place_on_the_score_board(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        await ScoredAsync(host, "Ann", 30);
        var bob = await ScoredAsync(host, "Bob", 20);
        var fresh = await host.LoginDeviceAsync();
        // The saved stat is TWR with 5 points, yet the position in the answer is that of the Score
        // board.
        object Save(Player p) => new { accountId = p.Id, stat = "TWR", score = 5, goldLeaves = 0, time = 10 };
        // This position counts from 1: Bob is at index 1 of the board and gets 2. The 0 below
        // therefore means no place at all, as the fresh player has no Score entry.
        Assert.Equal(2, (await bob.FunctionAsync("saveGameOverData", Save(bob))).AssertOk().Result.GetProperty("leaderboardPosition").GetInt32());
        Assert.Equal(0, (await fresh.FunctionAsync("saveGameOverData", Save(fresh))).AssertOk().Result.GetProperty("leaderboardPosition").GetInt32());
    }
}
