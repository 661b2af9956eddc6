/*
 * Checks an event made of timed stages, where a stage is won by reaching its goal in a run that
 * lies wholly inside its time. The fixture's stages end one, two and three hours after the setup,
 * and each step of the clock is chosen to put a run inside a stage, across a boundary or after the
 * end. Moving one step therefore shifts the runs that follow. The claim comes last and grants one
 * item, that of the highest stage won, whatever item the call names.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;
using static SprigoRecycle.Server.Tests.Events.EventFixture;

namespace SprigoRecycle.Server.Tests.Events;

public class SequentialEventTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_stage_counts_only_when_won_inside_its_time_and_the_claim_grants_the_highest_stage(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, Generous);
        await SetEventsAsync(host, Sequential(host, "Trail"));
        // Two players share the clock: one wins stages 1 and 2, the other only stage 1.
        var steady = await host.LoginDeviceAsync("trail-1");
        var late = await host.LoginDeviceAsync("trail-2");
        (await JoinAsync(steady, "Trail", "3")).AssertOk();
        (await JoinAsync(late, "Trail", "3")).AssertOk();

        // Stage 1 (goal 10): a score below the goal wins nothing, one at the goal wins it.
        Assert.Equal(0, (await PlayAsync(host, steady, "Trail", "3", 9)).AssertOk().Result.GetProperty("gameEventProgress").GetProperty("stage").GetInt32());
        Assert.Equal(1, (await PlayAsync(host, steady, "Trail", "3", 10)).AssertOk().Result.GetProperty("gameEventProgress").GetProperty("stage").GetInt32());
        // 50 is above all three goals, yet wins only the stage whose time is running.
        Assert.Equal(1, (await PlayAsync(host, late, "Trail", "3", 50)).AssertOk().Result.GetProperty("gameEventProgress").GetProperty("stage").GetInt32());

        // A run that begins in stage 1 and ends in stage 2 is inside neither.
        host.Clock.Advance(TimeSpan.FromMinutes(40));
        // Three one-minute runs and 40 minutes put the start at minute 43 and the end at 73,
        // across the boundary at 60. The score of 25 would meet the goals of both stages, so only
        // the timing can deny the win.
        var spanning = (await PlayAsync(host, steady, "Trail", "3", 25, TimeSpan.FromMinutes(30))).AssertOk().Result.GetProperty("gameEventProgress");
        Assert.Equal(1, spanning.GetProperty("stage").GetInt32());
        Assert.False(spanning.GetProperty("stageWon").GetBoolean());

        // Stage 2 (goal 20), inside its time: won. Buy more attempts first, the three are used.
        await steady.GrantAsync(5000);
        // The runs of 9, 10 and 25 used the three attempts, the unsuccessful ones included.
        // Without this the next run would not count.
        Assert.True((await steady.FunctionAsync("buyGameEventAttempts", new { code = "Trail", version = "3" })).AssertOk().Result.GetBoolean());
        // Runs from minute 73 to 74, inside stage 2, with a score exactly at the goal.
        Assert.Equal(2, (await PlayAsync(host, steady, "Trail", "3", 20)).AssertOk().Result.GetProperty("gameEventProgress").GetProperty("stage").GetInt32());

        // After stage 2 has ended, its goal reached in stage 3 wins nothing for the late player.
        host.Clock.Advance(TimeSpan.FromHours(1));
        // Runs from minute 134 to 135. The 25 meets goal 20, whose time ended at 120, but not goal
        // 30 of the current stage.
        var after = (await PlayAsync(host, late, "Trail", "3", 25)).AssertOk().Result.GetProperty("gameEventProgress");
        Assert.Equal(1, after.GetProperty("stage").GetInt32());

        // Minute 255, past the event's end at 180, so claims are open.
        host.Clock.Advance(TimeSpan.FromHours(2));
        // Each player names the other's prize, and each must get their own.
        var steadyPrize = (await ClaimAsync(steady, "Trail", "3", itemId: "AvatarBag")).AssertOk().Result;
        Assert.Equal("SkinNight", steadyPrize.GetProperty("itemId").GetString());
        var item = Assert.Single(steadyPrize.GetProperty("items").EnumerateArray());
        Assert.Equal("SkinNight", item.GetProperty("ItemId").GetString());
        // These texts come from the event's name and the medal's text; the claim sent an empty
        // name and "Everything".
        Assert.Equal("Trail trail", item.GetProperty("CustomData").GetProperty("GameEvent").GetString());
        Assert.Equal("Score 20", item.GetProperty("CustomData").GetProperty("Achievement").GetString());
        var latePrize = (await ClaimAsync(late, "Trail", "3", itemId: "SkinNight")).AssertOk().Result;
        Assert.Equal("AvatarBag", latePrize.GetProperty("itemId").GetString());

        var inventory = (await steady.CallAsync("ReadInventory", new { })).AssertOk().Json.GetProperty("Inventory");
        // A single item: winning stage 1 on the way to stage 2 adds no prize of its own.
        var held = Assert.Single(inventory.EnumerateArray());
        Assert.Equal("Score 20", held.GetProperty("CustomData").GetProperty("Achievement").GetString());
    }

    [Fact]
    public async Task A_player_who_won_no_stage_claims_nothing_but_uses_the_claim()
    {
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        await SetEventsAsync(host, Sequential(host, "Trail"));
        var p = await host.LoginDeviceAsync();
        (await JoinAsync(p, "Trail", "3")).AssertOk();
        (await PlayAsync(host, p, "Trail", "3", 3)).AssertOk();
        // One hour past the end of the three-hour event.
        host.Clock.Advance(TimeSpan.FromHours(4));
        // The claim is answered as a success with granted false, and it is still marked as used:
        // the second claim below gets the same error as after a real prize.
        var claim = (await ClaimAsync(p, "Trail", "3", itemId: "SkinNight")).AssertOk().Result;
        Assert.False(claim.GetProperty("granted").GetBoolean());
        Assert.Empty((await p.CallAsync("ReadInventory", new { })).AssertOk().Json.GetProperty("Inventory").EnumerateArray());
        (await ClaimAsync(p, "Trail", "3")).AssertError(HttpStatusCode.BadRequest, "GameEventPrizeClaimed");
    }
}
