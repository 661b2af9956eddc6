/*
 * Starts its own server and takes it through one operator reset of the Score statistic. One player
 * scores before the reset and another after it, so each of the two boards should hold exactly one
 * known player. The test then reads both boards, the board around the veteran and the version
 * numbers in the login data, and all of them must agree with the version the reset returned.
 */
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>A statistic reset by the operator starts a new board and keeps the old one readable.</summary>
public sealed class StatisticVersionTests
{
    [Fact]
    public async Task After_a_reset_scores_go_to_the_new_version_and_the_old_board_stays()
    {
        // Disposal runs in reverse order of declaration: client, then server, then folder, so the
        // folder outlives the server that uses it.
        using var folder = new ServerFolder();
        var adminKey = StandaloneServer.RandomKey();
        await using var server = await StandaloneServer.StartAsync(folder, adminKey);
        using var client = new ContractClient(server.BaseUrl, adminKey);
        var veteran = await client.NewPlayerAsync();
        var newcomer = await client.NewPlayerAsync();
        await client.ResultAsync(veteran, "setPlayerScore", new { stat = "Score", score = 15, version = 1 });

        var reset = (await client.AdminAsync("ResetStatistic", new { StatisticName = "Score" })).Ok();
        var version = reset.GetProperty("Version").GetInt32();
        Assert.Equal(2, version);

        // an old client still sends version 1: the server writes the current one
        var stored = await client.ResultAsync(newcomer, "setPlayerScore", new { stat = "Score", score = 4, version = 1 });
        Assert.Equal(version, stored.GetProperty("version").GetInt32());
        Assert.Equal(4, stored.GetProperty("value").GetInt64());

        var current = (await client.PostAsync("ReadLeaderboard",
            new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 10 }, veteran.Ticket)).Ok();
        // The read above names no version and must get the current board; this one asks for
        // version 1 by number.
        var old = (await client.PostAsync("ReadLeaderboard",
            new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 10, Version = 1 }, veteran.Ticket)).Ok();
        Assert.Equal(version, current.GetProperty("Version").GetInt32());
        Assert.Equal([newcomer.PlayerId], current.GetProperty("Leaderboard").EnumerateArray().Select(r => r.GetProperty("PlayerId").GetString()));
        Assert.Equal(1, old.GetProperty("Version").GetInt32());
        Assert.Equal([veteran.PlayerId], old.GetProperty("Leaderboard").EnumerateArray().Select(r => r.GetProperty("PlayerId").GetString()));

        var around = (await client.PostAsync("ReadLeaderboardAroundPlayer",
            new { StatisticName = "Score", MaxResultsCount = 5 }, veteran.Ticket)).Ok();
        // The veteran scored only in version 1, so the current version has no place to centre on
        // and the list is empty.
        Assert.Empty(around.GetProperty("Leaderboard").EnumerateArray());

        var login = (await client.DeviceLoginAsync(veteran.DeviceId, createAccount: false)).Ok();
        var versions = SeededTitleData.StatsVersions(login.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("StatsVersions").GetString()!);
        Assert.Equal(version, versions["Score"]);
        // TWR was not reset and stays at 1, which shows that a reset moves only the statistic it
        // names.
        Assert.Equal(1, versions["TWR"]);
    }
}
