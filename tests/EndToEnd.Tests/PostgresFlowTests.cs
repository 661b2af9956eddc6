/*
 * Runs the central account, wallet, name and restart scenarios against a server that stores its
 * data in PostgreSQL. Each test that talks to the server directly opens its own client in a using
 * and signs up fresh players, so accounts do not overlap between tests. The restart test needs one
 * client on each side of the restart, and so scopes them in blocks. Concurrent requests are
 * started together with Task.WhenAll, and the balance is read only after all of them have
 * finished.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>The main promises again, with the standalone server on PostgreSQL.</summary>
[Collection(PostgresServerCollection.Name)]
public sealed class PostgresFlowTests(PostgresServer server)
{
    [PostgresFact]
    public async Task Device_login_creates_once_finds_the_account_and_carries_the_seed()
    {
        using var client = server.NewClient();
        var player = await client.NewPlayerAsync();
        // createAccount is true again, so only finding the stored device can yield NewlyCreated
        // false and the same PlayerId.
        var again = (await client.DeviceLoginAsync(player.DeviceId, createAccount: true)).Ok();

        Assert.True(player.Login.GetProperty("NewlyCreated").GetBoolean());
        Assert.False(again.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(player.PlayerId, again.GetProperty("PlayerId").GetString());
        var titleData = again.GetProperty("InfoResult").GetProperty("TitleData");
        // ExtraData is a string that holds key-value pairs of its own, so it is parsed before
        // GameVersion is looked up.
        Assert.Equal("1176", SeededTitleData.KeyValues(titleData.GetProperty("ExtraData").GetString()!)["GameVersion"]);
        // The device is known by now, so this refusal comes from the title and not from a missing
        // account.
        ContractAssert.Error(await client.DeviceLoginAsync(player.DeviceId, true, "other-title"), HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Shares its body with BackendClientRoundTripTests and passes this server's address, so a
    /// change to GameOverRoundTrip affects both.
    /// </summary>
    [PostgresFact]
    public void Login_then_game_over_round_trip_through_the_client() =>
        BackendClientRoundTripTests.GameOverRoundTrip(server.BaseUrl);

    [PostgresFact]
    public async Task The_wallet_never_goes_below_zero_and_a_short_buy_answers_1059()
    {
        using var client = server.NewClient();
        var player = await client.NewPlayerAsync();
        await client.GrantLeavesAsync(player, 6300);

        // 2400 is at least the price of any of a run's first eight revives, so only the balance
        // refuses: each is charged its own price, and the first six (300 + 600 + ... + 1800) use up 6300.
        var revives = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.ResultAsync(player, "buyRetry", new { price = 2400 })));
        // A refused revive comes back as a result other than true and not as an error, so all
        // eight calls can be awaited together. The seventh would cost 2100 with nothing left.
        Assert.Equal(6, revives.Count(r => r.ValueKind == JsonValueKind.True));
        Assert.Equal(0, await client.LeavesAsync(player));

        // The revives have emptied the wallet, so this purchase of 5000 must fail for lack of
        // funds.
        var buy = await client.PostAsync("BuyWithCurrency",
            new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 5000, StoreId = "store_main" }, player.Ticket);
        ContractAssert.Error(buy, HttpStatusCode.BadRequest, "InsufficientFunds", 1059);
    }

    [PostgresFact]
    public async Task Concurrent_repeats_of_one_idempotency_key_count_once()
    {
        using var client = server.NewClient();
        var player = await client.NewPlayerAsync();
        var key = "e2e-" + Guid.NewGuid().ToString("N");
        // The grant is built once and sent six times under one key, so the requests are true
        // repeats and not six separate grants.
        var grant = await client.VideoGrantAsync(player);

        var repeats = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            client.PostAsync("GrantCurrency", grant, player.Ticket, key)));

        // Repeats succeed with the first outcome instead of being refused. Had two of them
        // counted, a balance of 600 would appear in an answer or in the read below.
        Assert.All(repeats, a => Assert.Equal(300, a.Ok().GetProperty("Balance").GetInt64()));
        Assert.Equal(300, await client.LeavesAsync(player));
    }

    [PostgresFact]
    public async Task A_display_name_clash_in_other_letters_answers_400()
    {
        using var client = server.NewClient();
        var owner = await client.NewPlayerAsync();
        var other = await client.NewPlayerAsync();
        var name = "Sprout" + Guid.NewGuid().ToString("N")[..8];
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, owner.Ticket)).Ok();

        // The other player sends the name in capitals, so Sprout1a2b would arrive as SPROUT1A2B.
        // It must be a different player, because a second change by the owner is refused for
        // another reason.
        var clash = await client.PostAsync("SetDisplayName", new { DisplayName = name.ToUpperInvariant() }, other.Ticket);
        ContractAssert.Error(clash, HttpStatusCode.BadRequest, "NameNotAvailable");
    }

    [PostgresFact]
    public async Task A_ban_holds_and_data_stays_across_a_restart()
    {
        // The statistic belongs to this test alone, which lets the board be compared with an exact
        // list of players.
        const string stat = "E2EPgRestart";
        // Declared outside the blocks because the players made through the first client are needed
        // again after the restart.
        Player first, second, banned;
        using (var client = server.NewClient())
        {
            (first, second, banned) = await client.PrepareTieAndBanAsync(stat);
            // The ban is confirmed before the restart, so the same check afterwards shows that it
            // lasted.
            ContractAssert.Error(await client.DeviceLoginAsync(banned.DeviceId, false), HttpStatusCode.Forbidden, "AccountBanned", 1002);
        }

        await server.RestartAsync();

        using (var client = server.NewClient())
        {
            // createAccount is true, so lost data would produce a new account, and the PlayerId
            // comparison below would catch it.
            var login = (await client.DeviceLoginAsync(first.DeviceId, createAccount: true)).Ok();
            Assert.Equal(first.PlayerId, login.GetProperty("PlayerId").GetString());
            // Nothing in this test grants currency directly, so the 1234 comes from
            // PrepareTieAndBanAsync and must have been stored.
            Assert.Equal(1234, login.GetProperty("InfoResult").GetProperty("VirtualCurrency").GetProperty("GL").GetInt64());
            var board = (await client.PostAsync("ReadLeaderboard",
                new { StatisticName = stat, StartPosition = 0, MaxResultsCount = 10 }, login.GetProperty("SessionTicket").GetString())).Ok();
            var order = board.GetProperty("Leaderboard").EnumerateArray().Select(r => r.GetProperty("PlayerId").GetString()).ToList();
            // The whole list is compared, so the two tied players must keep their order and the
            // banned player must not appear.
            Assert.Equal([first.PlayerId, second.PlayerId], order);
            ContractAssert.Error(await client.DeviceLoginAsync(banned.DeviceId, false), HttpStatusCode.Forbidden, "AccountBanned", 1002);
        }
    }
}
