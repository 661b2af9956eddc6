/*
 * Plays the end of a run through the cloud functions of a real server: getCurrentTime, then
 * setPlayerScore for the best score, then saveGameOverData for the total, the leaves and the
 * place. Results are checked through a fresh login or the leaderboard as well as through the
 * answers, so the tests see what was stored. The server is shared by the collection, so each test
 * makes its own players and does not count on a fixed place on the board. GameOver builds the
 * save's argument and Statistic reads one value back from a login answer.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>The end of a run: best score, the game-over save and who may save for whom.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class GameOverTests(StandaloneServer server) : IDisposable
{
    // A score of 25 may earn at most 15 leaves, and needs 2 s of play after getCurrentTime.
    private const int Score = 25;
    /// <summary>
    /// The most a score of 25 may earn, so the accepted save sits exactly on the limit and the
    /// refused one sends 16.
    /// </summary>
    private const int Leaves = 15;
    /// <summary>
    /// Not slept for: GameOver reports it as whole seconds, so 2.3 is sent as 2.
    /// </summary>
    private static readonly TimeSpan PlayTime = TimeSpan.FromSeconds(2.3);

    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task A_game_over_keeps_the_best_score_adds_twr_credits_leaves_and_answers_the_place()
    {
        var player = await client.NewPlayerAsync();
        var versions = SeededTitleData.StatsVersions(player.Login.GetProperty("InfoResult")
            .GetProperty("TitleData").GetProperty("StatsVersions").GetString()!);

        // The run's start is taken from the server's clock and handed back as "time" with the
        // score.
        var startingTime = (await client.ResultAsync(player, "getCurrentTime", null)).GetDouble();
        var best = await client.ResultAsync(player, "setPlayerScore",
            new { stat = "Score", score = Score, version = versions["Score"], time = startingTime });
        Assert.Equal(Score, best.GetProperty("value").GetInt64());
        Assert.Equal(versions["Score"], best.GetProperty("version").GetInt32());

        var saved = await client.ResultAsync(player, "saveGameOverData",
            GameOver(player, Score, Leaves, "{\"stage\":1}", "{\"quest\":2}"));
        Assert.Equal(JsonValueKind.Object, saved.ValueKind);
        var place = saved.GetProperty("leaderboardPosition").GetInt32();
        Assert.True(place >= 1, $"a player with a best score is on the board, got place {place}");

        // One result around the player leaves only the player's own row, whatever other tests have
        // put on the shared board.
        var around = (await client.PostAsync("ReadLeaderboardAroundPlayer",
            new { StatisticName = "Score", MaxResultsCount = 1 }, player.Ticket)).Ok();
        var row = Assert.Single(around.GetProperty("Leaderboard").EnumerateArray());
        Assert.Equal(player.PlayerId, row.GetProperty("PlayerId").GetString());
        // The board counts from 0 and the game-over answer from 1: the leader has Position 0 and
        // place 1.
        Assert.Equal(place, row.GetProperty("Position").GetInt32() + 1);
        Assert.Equal(Score, row.GetProperty("StatValue").GetInt64());

        // A second, short run: a lower best is not kept, TWR adds up.
        startingTime = (await client.ResultAsync(player, "getCurrentTime", null)).GetDouble();
        var lower = await client.ResultAsync(player, "setPlayerScore",
            new { stat = "Score", score = 10, version = versions["Score"], time = startingTime });
        // The answer carries the best score that was kept, 25, and not the 10 just sent.
        Assert.Equal(Score, lower.GetProperty("value").GetInt64());
        await client.ResultAsync(player, "saveGameOverData", GameOver(player, 10, 0, "{\"stage\":2}", "{\"quest\":3}"));

        // A new login reads the stored state, and with createAccount false it can only find the
        // existing account.
        var login = (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok();
        var info = login.GetProperty("InfoResult");
        Assert.Equal(Score, Statistic(info, "Score"));
        // TWR sums the scores of both saves, 25 + 10 = 35, while Score above stays at its best.
        Assert.Equal(Score + 10, Statistic(info, "TWR"));
        // The second save brought 0 leaves, so the 15 of the first remain.
        Assert.Equal(Leaves, info.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
        // Event and quest progress are the server's own: a run that played no event and sent no
        // run facts leaves none, whatever the game sent.
        Assert.False(info.GetProperty("UserData").TryGetProperty("GameEventsProgress", out _));
        Assert.False(info.GetProperty("UserData").TryGetProperty("QuestsSetProgress", out _));
    }

    [Fact]
    public async Task A_player_without_a_score_is_not_on_the_board()
    {
        var player = await client.NewPlayerAsync();
        // No setPlayerScore comes before this save, so the player has no best score, and place 0
        // stands for not being on the board.
        var saved = await client.ResultAsync(player, "saveGameOverData", GameOver(player, 0, 0, "{}", "{}"));
        Assert.Equal(0, saved.GetProperty("leaderboardPosition").GetInt32());
    }

    [Fact]
    public async Task A_game_over_with_more_leaves_than_its_score_can_earn_keeps_nothing()
    {
        var player = await client.NewPlayerAsync();
        await client.ResultAsync(player, "getCurrentTime", null);

        // One leaf over the limit must refuse the whole save: the score of 25 may not reach TWR
        // either, nor may the leaves be cut to 15 and kept.
        var answer = await client.CallAsync(player, "saveGameOverData", GameOver(player, Score, Leaves + 1, "{\"x\":1}", "{\"y\":1}"));

        ContractAssert.Error(answer, HttpStatusCode.BadRequest);
        var info = (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok().GetProperty("InfoResult");
        Assert.Equal(0, Statistic(info, "TWR"));
        // The currency may be absent or present with 0; both mean that no leaves were added.
        Assert.Equal(0, info.GetProperty("VirtualCurrency").TryGetProperty("GL", out var gl) ? gl.GetInt64() : 0);
        Assert.False(info.GetProperty("UserData").TryGetProperty("QuestsSetProgress", out _));
    }

    /// <summary>
    /// The spellings differ only in case, so a check that looks for one exact key would let the
    /// others through.
    /// </summary>
    [Theory]
    [InlineData("accountId")]
    [InlineData("AccountId")]
    [InlineData("accountid")]
    public async Task A_cloud_function_naming_another_account_answers_403_and_changes_nothing(string argument)
    {
        var player = await client.NewPlayerAsync();
        var victim = await client.NewPlayerAsync();
        await client.GrantLeavesAsync(victim, 1000);

        // A dictionary, because the key under test is chosen at run time and an anonymous type
        // fixes its property names.
        var parameters = new Dictionary<string, object>
        {
            [argument] = victim.PlayerId,
            ["stat"] = "TWR",
            ["score"] = 0,
            ["goldLeaves"] = 0,
            ["time"] = 1,
        };
        ContractAssert.Error(await client.CallAsync(player, "saveGameOverData", parameters), HttpStatusCode.Forbidden);
        // The victim holds 1000 leaves and could pay the 300, so a lack of leaves cannot be the
        // reason for the refusal.
        ContractAssert.Error(await client.CallAsync(player, "buyRetry",
            new Dictionary<string, object> { [argument] = victim.PlayerId, ["price"] = 300 }), HttpStatusCode.Forbidden);

        // A retry charged to the victim would have left 700.
        Assert.Equal(1000, await client.LeavesAsync(victim));
    }

    [Fact]
    public async Task A_cloud_function_naming_the_callers_own_account_is_allowed()
    {
        var player = await client.NewPlayerAsync();
        // Exactly the price of the retry, so the purchase succeeds only if the whole balance can
        // be spent.
        await client.GrantLeavesAsync(player, 300);
        var bought = await client.ResultAsync(player, "buyRetry", new { accountId = player.PlayerId, price = 300 });
        Assert.True(bought.GetBoolean());
    }

    /// <summary>The game's "saveGameOverData" argument, keys in the game's order.</summary>
    internal static object GameOver(Player player, int score, int leaves, string eventsProgress, string questsProgress) => new
    {
        accountId = player.PlayerId,
        stat = "TWR",
        score,
        version = 1,
        gameEventsProgress = new { GameEventsProgress = eventsProgress },
        questsProgress = new { QuestsSetProgress = questsProgress },
        goldLeaves = leaves,
        time = (int)PlayTime.TotalSeconds,
        gameEvent = (string?)null,
        eventAchieve = false,
    };

    /// <summary>
    /// Gives 0 for a statistic the answer does not list, so a caller cannot tell a missing one from
    /// a stored 0. The shape of each entry is checked on the way, up to the one that matches.
    /// </summary>
    private static long Statistic(JsonElement info, string name)
    {
        foreach (var stat in info.GetProperty("Statistics").EnumerateArray())
        {
            ContractAssert.Fields(stat, "StatisticName", "Value", "Version");
            if (stat.GetProperty("StatisticName").GetString() == name)
                return stat.GetProperty("Value").GetInt64();
        }
        return 0;
    }
}
