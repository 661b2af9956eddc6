/*
 * Checks what players are told about events: the operator's switch and the "active" flag of each
 * event. Both reach the game in the title data of a login, so the helpers log in again for each
 * reading instead of keeping an earlier answer. The switch is also tested through joining, since
 * hiding events would be of little use if a join still worked.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;
using static SprigoRecycle.Server.Tests.Events.EventFixture;

namespace SprigoRecycle.Server.Tests.Events;

public class EventsSwitchTests
{
    /// <summary>
    /// Creates the account on the first call and logs in to the same one afterwards. The player of
    /// the switch test is a separate login.
    /// </summary>
    private static async Task<JsonElement> TitleDataAsync(TestHost host) =>
        (await host.CallAsync("DeviceLogin", new { DeviceId = "switch-phone", CreateAccount = true, TitleId = "sprigo-recycle" }))
        .AssertOk().Json.GetProperty("InfoResult").GetProperty("TitleData");

    [Fact]
    public async Task The_operator_switch_hides_and_shows_events_without_a_restart()
    {
        await using var host = await TestHost.StartAsync("Sqlite", Generous);
        await SetEventsAsync(host, Leaderboard(host, "Rush", TimeSpan.FromHours(5)));
        var p = await host.LoginDeviceAsync();

        // The answer repeats the new state, so the switch is checked before any player sees it.
        Assert.False((await host.AdminAsync("SetEventsSwitch", new { On = false })).AssertOk().Json.GetProperty("On").GetBoolean());
        // Title data holds text, so the flag is the string "false" and not a JSON boolean.
        Assert.Equal("false", (await TitleDataAsync(host)).GetProperty("CanPlayEvents").GetString());
        (await JoinAsync(p, "Rush", "1")).AssertError(HttpStatusCode.BadRequest, "GameEventsOff");

        (await host.AdminAsync("SetEventsSwitch", new { On = true })).AssertOk();
        // The same running host must show the new value and accept the join it refused a moment
        // ago.
        Assert.Equal("true", (await TitleDataAsync(host)).GetProperty("CanPlayEvents").GetString());
        (await JoinAsync(p, "Rush", "1")).AssertOk();

        (await host.AdminAsync("SetEventsSwitch", new { On = "yes" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [Fact]
    public async Task Each_event_is_served_active_from_its_dates_whatever_the_stored_flag()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var running = Leaderboard(host, "Now", TimeSpan.FromHours(1)); // stored with "active": false
        // Written by hand because the stored flag must be true here, the opposite of what the
        // dates give; Leaderboard stores false.
        var later = new Dictionary<string, object?>
        {
            ["type"] = "Leaderboard", ["code"] = "Later", ["version"] = "1", ["active"] = true,
            ["eventPrizeType"] = "GL", ["medals"] = new[] { new { id = "100", goal = "1" } },
            ["startTime"] = Time(host, TimeSpan.FromDays(30)), ["endTime"] = Time(host, TimeSpan.FromDays(31)),
        };
        await SetEventsAsync(host, running, later);

        // Flags come in stored order: "Now" is running, "Later" is still 30 days away.
        Assert.Equal(new[] { true, false }, await ActiveFlagsAsync(host));
        // Day 24 leaves six days to the start on day 30, and "Later" is already active. The flag
        // thus covers some time before the start, and is not the same as being open to join.
        host.Clock.Advance(TimeSpan.FromDays(24)); // a week before "Later" starts; "Now" ended over two weeks ago
        Assert.Equal(new[] { false, true }, await ActiveFlagsAsync(host));
    }

    /// <summary>
    /// The event list is JSON inside a string, so it is parsed again before the flags are read.
    /// </summary>
    private static async Task<bool[]> ActiveFlagsAsync(TestHost host)
    {
        var events = JsonDocument.Parse((await TitleDataAsync(host)).GetProperty("GameEvents").GetString()!).RootElement;
        return events.EnumerateArray().Select(e => e.GetProperty("active").GetBoolean()).ToArray();
    }
}
