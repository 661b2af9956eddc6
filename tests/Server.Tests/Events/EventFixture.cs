/*
 * Builds event definitions dated from the test host's clock and wraps the calls a game makes
 * around a run, for the event tests to share. The usual path is SetEventsAsync, JoinAsync,
 * PlayAsync, then ClaimAsync once the clock has passed the end. PlayAsync opens a run, moves the
 * clock and saves; tests that need the event score in between do those steps themselves with
 * EventScoreAsync and SaveAsync. Most helpers return the raw Answer, so the caller decides whether
 * success or an error is expected.
 */
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Events;

/// <summary>Events set up relative to the test server's clock, and the calls a game makes in them.</summary>
public static class EventFixture
{
    /// <summary>
    /// Settings passed to TestHost.StartAsync. The one dictionary is shared by the tests that use
    /// it, so a test that needs other values should build its own rather than change this.
    /// </summary>
    public static readonly Dictionary<string, string?> Generous = new() { ["Scores:Allowance"] = "1000000" };

    /// <summary>
    /// A negative offset lies in the past. With the clock at 12:00 on 1 January 2027, minus one
    /// hour gives "01/01/2027 11:00:00", day first and in UTC. The invariant culture matters
    /// because "/" and ":" in a format string follow the culture's separators. The text is fixed
    /// when made, so advancing the clock later moves the host towards or past it.
    /// </summary>
    public static string Time(TestHost host, TimeSpan offset) =>
        (host.Clock.GetUtcNow() + offset).UtcDateTime.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Elements typed as object are serialized by their runtime type, so anonymous objects and
    /// dictionaries can be mixed in one list.
    /// </summary>
    public static async Task SetEventsAsync(TestHost host, params object[] events) =>
        (await host.AdminAsync("SetTitleData", new { Key = "GameEvents", Value = JsonSerializer.Serialize(events) })).AssertOk();

    /// <summary>A "Leaderboard" event running from an hour ago (or from <paramref name="startsIn"/>) until <paramref name="runsFor"/>, with prizes in golden leaves by place.</summary>
    public static object Leaderboard(TestHost host, string code, TimeSpan runsFor, bool disableAttempts = false, TimeSpan? startsIn = null) => new
    {
        type = "Leaderboard", code, version = "1", name = code + " board", description = "", disableAttempts,
        eventPrizeType = "GL",
        medals = new object[]
        {
            new { id = "100", tier = "bronze", goal = "3", text = "Top 3" },
            new { id = "200", tier = "silver", goal = "2", text = "Top 2" },
            new { id = "500", tier = "gold", goal = "1", text = "The winner" },
        },
        startTime = Time(host, startsIn ?? TimeSpan.FromHours(-1)),
        endTime = Time(host, runsFor),
        active = false,
    };

    /// <summary>A "Sequential" event of three one-hour stages from now, goals 10, 20 and 30, with item prizes.</summary>
    public static object Sequential(TestHost host, string code) => new
    {
        type = "Sequential", code, version = "3", name = code + " trail", description = "", disableAttempts = false,
        eventPrizeType = "Medal",
        medals = new object[]
        {
            new { id = "AvatarBag", tier = "bronze", goal = "10", text = "Score 10", endTime = Time(host, TimeSpan.FromHours(1)) },
            new { id = "SkinNight", tier = "silver", goal = "20", text = "Score 20", endTime = Time(host, TimeSpan.FromHours(2)) },
            new { id = "AvatarBag", tier = "gold", goal = "30", text = "Score 30" },
        },
        startTime = Time(host, TimeSpan.FromMinutes(-1)),
        endTime = Time(host, TimeSpan.FromHours(3)),
    };

    /// <summary>
    /// The version is text here and must match the event's: "1" for Leaderboard, "3" for
    /// Sequential.
    /// </summary>
    public static Task<Answer> JoinAsync(Player p, string code, string version) =>
        p.FunctionAsync("joinGameEvent", new { code, version });

    /// <summary>One run of the event: its window opens, a minute passes, its end is saved.</summary>
    public static async Task<Answer> PlayAsync(TestHost host, Player p, string code, string version, long score, TimeSpan? length = null)
    {
        (await p.FunctionAsync("getCurrentTime")).AssertOk();
        // The run's length is the clock time between getCurrentTime and the save. A longer length
        // lets a run cross a stage's end.
        host.Clock.Advance(length ?? TimeSpan.FromMinutes(1));
        return await SaveAsync(p, code, version, score);
    }

    /// <summary>
    /// Saves a run without opening one, so getCurrentTime and a clock step must come first. The
    /// progress text claims stage 9 and 0 attempts whatever the event; a test that reads back stage
    /// 1 or attempts 1 therefore sees the server's own count.
    /// </summary>
    public static Task<Answer> SaveAsync(Player p, string code, string version, long score) =>
        p.FunctionAsync("saveGameOverData", new
        {
            accountId = p.Id, stat = "TWR", score, version = 0,
            gameEventsProgress = new Dictionary<string, string>
            {
                // What a game would claim; the server keeps its own count.
                ["GameEventsProgress"] = $$"""{"gameEventProgress":[{"type":"Sequential","code":"{{code}}","version":"{{version}}","stage":9,"claimed":false,"attempts":0}]}""",
            },
            questsProgress = new { }, goldLeaves = 0, time = 60, gameEvent = "ignored when the code is given", gameEventCode = code, gameEventVersion = version,
            eventAchieve = true,
        });

    /// <summary>
    /// The event's code serves as the board's name, and the number 1 is the board version the tests
    /// read back. The run must already be open.
    /// </summary>
    public static Task<Answer> EventScoreAsync(Player p, string code, long score) =>
        p.FunctionAsync("setPlayerScore", new { stat = code, score, version = 1 });

    /// <summary>
    /// The default item id "500" is the gold prize of Leaderboard. It is only what the caller asks
    /// for: tests name a prize they did not win and expect the one they did.
    /// </summary>
    public static Task<Answer> ClaimAsync(Player p, string code, string version, string itemId = "500") =>
        p.FunctionAsync("completeLeaderboardGameEvent", new
        {
            accountid = p.Id, itemId, gameEventsProgress = new { GameEventsProgress = "{}" }, gameEvent = "", achievement = "Everything",
            eventPrizeType = "GL", code, version,
        });

    /// <summary>The player's entry of one event in the "GameEventsProgress" the login carries.</summary>
    public static async Task<JsonElement?> ProgressAtLoginAsync(TestHost host, string deviceId, string code)
    {
        // No account is created, so the device id must be one that has logged in before.
        var info = (await host.CallAsync("DeviceLogin", new { DeviceId = deviceId, CreateAccount = false, TitleId = "sprigo-recycle" }))
            .AssertOk().Json.GetProperty("InfoResult");
        // Null stands for no progress record at all, and below for a record without this event.
        if (!info.GetProperty("UserData").TryGetProperty("GameEventsProgress", out var record)) return null;
        // The record's value is JSON kept as text, so it needs a second parse. Entries are matched
        // by code alone, not by version. Clone frees the entry from the parsed document's
        // lifetime.
        foreach (var e in JsonDocument.Parse(record.GetProperty("Value").GetString()!).RootElement.GetProperty("gameEventProgress").EnumerateArray())
            if (e.GetProperty("code").GetString() == code) return e.Clone();
        // Callers that take .Value of this null fail with an exception, which marks a missing
        // entry.
        return null;
    }
}
