/*
 * Fills a server with data, stops it, and starts a second one on the same folder to see what
 * survived. The first block prepares three players, sets a title data marker and deletes a news
 * item; the second logs in again and reads each of these back. Only the player records and the
 * leaderboard order are carried over in memory, so the rest has to come from what the server
 * stored.
 */
using System.Net;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>A second start on the same file keeps everything and seeds nothing again.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task A_restarted_server_keeps_accounts_wallets_title_data_news_and_boards()
    {
        using var folder = new ServerFolder();
        var adminKey = StandaloneServer.RandomKey();
        const string stat = "E2ERestart";
        Player first, second, banned;
        List<string?> boardBefore;

        // The block's end stops this server before the next one opens the same folder.
        await using (var server = await StandaloneServer.StartAsync(folder, adminKey))
        {
            using var client = new ContractClient(server.BaseUrl, adminKey);
            (first, second, banned) = await client.PrepareTieAndBanAsync(stat);
            (await client.AdminAsync("SetTitleData", new { Key = "E2EMarker", Value = "kept" })).Ok();
            (await client.AdminAsync("DeleteNews", new { NewsId = "news-welcome" })).Ok();
            boardBefore = await BoardAsync(client, second, stat);
        }
        // Fixes the expected order before the restart, so that the later comparison is not between
        // two equally wrong boards.
        Assert.Equal([first.PlayerId, second.PlayerId], boardBefore);

        await using (var server = await StandaloneServer.StartAsync(folder, adminKey))
        {
            using var client = new ContractClient(server.BaseUrl, adminKey);
            // Creation is allowed on purpose: had the device been lost, this login would make a
            // new account and NewlyCreated would be true.
            var login = (await client.DeviceLoginAsync(first.DeviceId, createAccount: true)).Ok();
            Assert.False(login.GetProperty("NewlyCreated").GetBoolean());
            Assert.Equal(first.PlayerId, login.GetProperty("PlayerId").GetString());
            var info = login.GetProperty("InfoResult");
            Assert.Equal(1234, info.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
            Assert.Equal("kept", info.GetProperty("TitleData").GetProperty("E2EMarker").GetString());
            // The first block never writes ExtraData, so this checks title data the test did not
            // set itself.
            Assert.Equal("1176", SeededTitleData.KeyValues(info.GetProperty("TitleData").GetProperty("ExtraData").GetString()!)["GameVersion"]);

            // The copy keeps the player's ids and takes the ticket of the new login.
            var reader = first with { Ticket = login.GetProperty("SessionTicket").GetString()! };
            var news = (await client.PostAsync("ReadNews", new { }, reader.Ticket)).Ok().GetProperty("News");
            // Seeding a second time would bring the deleted item back.
            Assert.DoesNotContain(news.EnumerateArray(), n => n.GetProperty("NewsId").GetString() == "news-welcome");
            Assert.Equal(boardBefore, await BoardAsync(client, reader, stat));

            // Even with creation allowed, the banned device must be refused and not given a fresh
            // account.
            var bannedLogin = await client.DeviceLoginAsync(banned.DeviceId, createAccount: true);
            ContractAssert.Error(bannedLogin, HttpStatusCode.Forbidden, "AccountBanned", 1002);
        }
    }

    private static async Task<List<string?>> BoardAsync(ContractClient client, Player reader, string stat)
    {
        var board = (await client.PostAsync("ReadLeaderboard",
            new { StatisticName = stat, StartPosition = 0, MaxResultsCount = 10 }, reader.Ticket)).Ok();
        // Keeps the rows in the order the server sent them, so comparing two lists also compares
        // the ranking.
        return board.GetProperty("Leaderboard").EnumerateArray().Select(r => r.GetProperty("PlayerId").GetString()).ToList();
    }
}
