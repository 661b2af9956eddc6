using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Quests;

/// <summary>A server on a fixed clock with quest sets for chosen days, and one player's runs on it.</summary>
public static class QuestDay
{
    public static readonly DateTimeOffset Morning = new(2027, 3, 10, 9, 0, 0, TimeSpan.Zero);

    public static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    public static async Task<TestHost> StartAsync(string provider, DateTimeOffset? at = null) =>
        await TestHost.StartAsync(provider, clock: new FakeTimeProvider(at ?? Morning));

    public static object Set(DateTimeOffset day, string prizeType, string prizeId, params (string Type, int Goal)[] quests) => new
    {
        day = Day(day), prizeType, prizeId, notificationOn = true, prizeClaimed = false,
        quests = quests.Select((q, i) => new
        {
            questId = i + 1, title = "Q" + (i + 1), type = q.Type, description = "", goalValue = q.Goal, previousProgress = 0, progress = 0,
        }).ToArray(),
    };

    public static async Task SetQuestsAsync(this TestHost host, params object[] sets) =>
        (await host.AdminAsync("SetTitleData", new { Key = "Quests", Value = JsonSerializer.Serialize(sets) })).AssertOk();

    /// <summary>
    /// One honest run: the window opens, <paramref name="seconds"/> pass, and the save reports
    /// <paramref name="cans"/> and <paramref name="paper"/> catches (the score), the streak and lives.
    /// </summary>
    public static async Task<Answer> RunAsync(this Player p, int cans, int paper, int streak, int lives, int seconds, long leaves = 0)
    {
        (await p.FunctionAsync("getCurrentTime")).AssertOk();
        p.Host.Clock.Advance(TimeSpan.FromSeconds(seconds));
        return await p.FunctionAsync("saveGameOverData", Save(p, cans, paper, streak, lives, seconds, leaves));
    }

    public static Dictionary<string, object?> Save(Player p, int cans, int paper, int streak, int lives, int seconds, long leaves = 0) => new()
    {
        ["accountId"] = p.Id, ["stat"] = "TWR", ["score"] = cans + paper, ["version"] = 0,
        ["gameEventsProgress"] = new { }, ["questsProgress"] = new { }, ["goldLeaves"] = leaves, ["time"] = seconds,
        ["gameEvent"] = null, ["eventAchieve"] = false,
        ["caught"] = new { can = cans, paper, plastic = 0, organic = 0 }, ["addedLives"] = lives, ["highestStreak"] = streak,
    };

    /// <summary>The game's claim: its own idea of the progress and of the prize travel along, and are not believed.</summary>
    public static Task<Answer> ClaimAsync(this Player p, DateTimeOffset day, string prizeType = "GL", string prizeId = "500", int forgedProgress = 0) =>
        p.FunctionAsync("completeQuest", new
        {
            accountId = p.Id, questPrizeType = prizeType, questPrizeId = prizeId,
            questProgressData = new Dictionary<string, string>
            {
                ["QuestsSetProgress"] = JsonSerializer.Serialize(new
                {
                    setId = Day(day), claimed = true, prizeType = prizeId,
                    quests = new[] { new { questId = 1, progress = forgedProgress }, new { questId = 2, progress = forgedProgress }, new { questId = 3, progress = forgedProgress } },
                }),
            },
        });

    /// <summary>The progress the server stored for the game to read at login: quest id → progress, and the claimed flag.</summary>
    public static async Task<(Dictionary<int, int> Progress, bool Claimed, string SetId)> StoredProgressAsync(this Player p, string device)
    {
        var login = (await p.Host.CallAsync("DeviceLogin", new { DeviceId = device, CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk();
        var text = login.Json.GetProperty("InfoResult").GetProperty("UserData").GetProperty("QuestsSetProgress").GetProperty("Value").GetString()!;
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        return (r.GetProperty("quests").EnumerateArray().ToDictionary(q => q.GetProperty("questId").GetInt32(), q => q.GetProperty("progress").GetInt32()),
            r.GetProperty("claimed").GetBoolean(), r.GetProperty("setId").GetString()!);
    }
}
