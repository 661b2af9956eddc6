/*
 * Follows a leaderboard event from join to prize and checks the edges around it: before the start,
 * after the end, and for a player who never joined. The main test runs three players on one host
 * and one clock, so the order of its steps matters: scores go in while the event runs, claims only
 * after the clock has passed the end. The smaller tests each take one rule, including how a place
 * is turned into a prize and who may write the progress record.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;
using static SprigoRecycle.Server.Tests.Events.EventFixture;

namespace SprigoRecycle.Server.Tests.Events;

public class LeaderboardEventTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Three_players_from_join_to_claim_each_get_the_prize_of_their_real_place_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        await SetEventsAsync(host, Leaderboard(host, "Rush", TimeSpan.FromHours(2)));
        var first = await host.LoginDeviceAsync("rush-1");
        var second = await host.LoginDeviceAsync("rush-2");
        var third = await host.LoginDeviceAsync("rush-3");
        // Never joins; shows that both scoring and claiming depend on the join.
        var outsider = await host.LoginDeviceAsync("rush-0");

        // The playing order, third, first, second, differs from the order by score, so places
        // cannot come out right by taking the order of joining or saving.
        foreach (var (player, score) in new[] { (third, 10L), (first, 30L), (second, 20L) })
        {
            (await JoinAsync(player, "Rush", "1")).AssertOk();
            // The event score of the run is checked and sent before the run's save, as the game does.
            (await player.FunctionAsync("getCurrentTime")).AssertOk();
            // Gives the run a length before its score is sent. The three runs together use three
            // minutes of the two hours.
            host.Clock.Advance(TimeSpan.FromMinutes(1));
            (await EventScoreAsync(player, "Rush", score)).AssertOk();
            // The event score and the save belong to one run, so together they must count as one
            // attempt, not two.
            var saved = (await SaveAsync(player, "Rush", "1", score)).AssertOk().Result.GetProperty("gameEventProgress");
            Assert.Equal(1, saved.GetProperty("attempts").GetInt32());
            Assert.True(saved.GetProperty("counted").GetBoolean());
        }
        // A score for a board nobody joined is refused.
        (await EventScoreAsync(outsider, "Rush", 99)).AssertError(HttpStatusCode.BadRequest, "GameEventNotJoined");

        (await ClaimAsync(first, "Rush", "1")).AssertError(HttpStatusCode.BadRequest, "GameEventNotEnded");
        // Three minutes have already passed, so this lands three minutes after the end.
        host.Clock.Advance(TimeSpan.FromHours(2));
        // Once ended, no score reaches the board any more.
        (await EventScoreAsync(third, "Rush", 50)).AssertError(HttpStatusCode.BadRequest, "GameEventNotRunning");

        // Each names the best prize; each gets the prize of its place.
        var claims = new List<(Player Player, long Place, long Amount)>();
        // The second and third players ask for "500" as well, so an answer of 200 or 100 proves
        // the prize follows the place.
        foreach (var player in new[] { first, second, third })
        {
            var won = (await ClaimAsync(player, "Rush", "1", itemId: "500")).AssertOk().Result;
            claims.Add((player, won.GetProperty("place").GetInt64(), won.GetProperty("amount").GetInt64()));
        }
        // Places and amounts are compared in one go: 30 points give place 1 and 500 leaves, 20
        // give 200, 10 give 100.
        Assert.Equal([(first, 1L, 500L), (second, 2L, 200L), (third, 3L, 100L)], claims);
        Assert.Equal(500, await first.BalanceAsync());
        Assert.Equal(200, await second.BalanceAsync());
        Assert.Equal(100, await third.BalanceAsync());

        // A second claim grants nothing; a player who never joined has nothing to claim.
        (await ClaimAsync(third, "Rush", "1")).AssertError(HttpStatusCode.BadRequest, "GameEventPrizeClaimed");
        (await ClaimAsync(outsider, "Rush", "1")).AssertError(HttpStatusCode.BadRequest, "GameEventNotJoined");
        // Still 100 after the refused second claim, so the refusal came without a second payment.
        Assert.Equal(100, await third.BalanceAsync());
        // The claim must also be on record, since a later login is how the game learns of it.
        var progress = await ProgressAtLoginAsync(host, "rush-3", "Rush");
        Assert.True(progress!.Value.GetProperty("claimed").GetBoolean());
    }

    /// <summary>
    /// Steps are listed from the widest goal to the narrowest: 3, 2, 1. Place 2 meets goals 3 and 2
    /// but not 1, so the last step met is "200". Place 4 meets none, and place 0, no place at all,
    /// must not pass as better than first.
    /// </summary>
    [Theory]
    [InlineData(1, "500")]
    [InlineData(2, "200")]
    [InlineData(3, "100")]
    [InlineData(4, null)]
    [InlineData(0, null)]
    public void The_prize_is_the_last_step_whose_place_is_reached(int place, string? prize)
    {
        // The definition goes through ParseAll as JSON text, the form in which events are stored.
        // The dates can be fixed because ForPlace is given only the event and the place.
        var ev = Server.Events.GameEventDefinition.ParseAll(System.Text.Json.JsonSerializer.Serialize(new[]
        {
            new
            {
                type = "Leaderboard", code = "X", version = "1", startTime = "01/01/2027 00:00:00", endTime = "02/01/2027 00:00:00",
                medals = new[] { new { id = "100", goal = "3" }, new { id = "200", goal = "2" }, new { id = "500", goal = "1" } },
            },
        }))[0];
        // A negative index means no prize, which the expected null stands for.
        int step = Server.Events.EventPrizes.ForPlace(ev, place);
        Assert.Equal(prize, step < 0 ? null : ev.Steps[step].Id);
    }

    [Fact]
    public async Task An_event_that_has_not_started_takes_no_join_and_no_score()
    {
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        // Starts in two hours and ends in five, so nothing below reaches the start.
        await SetEventsAsync(host, Leaderboard(host, "Soon", TimeSpan.FromHours(5), startsIn: TimeSpan.FromHours(2)));
        var p = await host.LoginDeviceAsync();
        (await JoinAsync(p, "Soon", "1")).AssertError(HttpStatusCode.BadRequest, "GameEventNotRunning");
        (await EventScoreAsync(p, "Soon", 5)).AssertError(HttpStatusCode.BadRequest, "GameEventNotJoined");
        // A run saved for it is an ordinary run.
        var saved = (await PlayAsync(host, p, "Soon", "1", 5)).AssertOk().Result;
        // The field is absent, not empty: the event left no trace on the run although the save
        // named it.
        Assert.False(saved.TryGetProperty("gameEventProgress", out _));
    }

    [Fact]
    public async Task A_run_begun_before_the_event_started_puts_nothing_on_its_board()
    {
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        // Starts in one minute, between the opening of the run and its end.
        await SetEventsAsync(host, Leaderboard(host, "Edge", TimeSpan.FromHours(5), startsIn: TimeSpan.FromMinutes(1)));
        var p = await host.LoginDeviceAsync();
        (await p.FunctionAsync("getCurrentTime")).AssertOk();
        // The clock stands at two minutes, one after the start, so the join succeeds. The score
        // can then only be refused because the run was opened before the event began.
        host.Clock.Advance(TimeSpan.FromMinutes(2));
        (await JoinAsync(p, "Edge", "1")).AssertOk();
        (await EventScoreAsync(p, "Edge", 40)).AssertError(HttpStatusCode.BadRequest, "GameEventNotRunning");
        (await SaveAsync(p, "Edge", "1", 40)).AssertOk();
        // The save was accepted, so the board itself must be read to show that its 40 did not
        // arrive.
        var board = (await p.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Edge", Version = 1, MaxResultsCount = 1 })).AssertOk().Json;
        Assert.Equal(0, board.GetProperty("Leaderboard")[0].GetProperty("StatValue").GetInt64());
    }

    [Fact]
    public async Task The_game_cannot_write_its_own_event_progress()
    {
        // The second write uses another letter case and a null value: the key is protected however
        // it is spelled and whether or not a value is sent.
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["GameEventsProgress"] = """{"gameEventProgress":[]}""" } }))
            .AssertError(HttpStatusCode.BadRequest, "ServerOwnedKey");
        (await p.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string?> { ["gameeventsprogress"] = null } }))
            .AssertError(HttpStatusCode.BadRequest, "ServerOwnedKey");
    }
}
