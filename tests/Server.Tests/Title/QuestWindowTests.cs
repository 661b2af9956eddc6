using System.Globalization;
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Title;

/// <summary>A login carries the quest sets of the server's day and its neighbours, not the whole year.</summary>
public class QuestWindowTests
{
    private static readonly DateTimeOffset Noon = new(2027, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private static string Day(DateTimeOffset t, int offset) => t.AddDays(offset).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>Sets for 40 days around <see cref="Noon"/>, plus one without a readable day.</summary>
    private static string YearOfSets()
    {
        var sets = Enumerable.Range(-20, 40).Select(d => new { day = Day(Noon, d), prizeType = "GL", prizeId = "500", quests = Array.Empty<object>() })
            .Cast<object>().Append(new { day = "someday", prizeType = "GL", prizeId = "1", quests = Array.Empty<object>() });
        return JsonSerializer.Serialize(sets);
    }

    private static List<string> LoginDays(Answer login)
    {
        string quests = login.Json.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("Quests").GetString()!;
        return JsonDocument.Parse(quests).RootElement.EnumerateArray().Select(s => s.GetProperty("day").GetString()!).ToList();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_login_carries_yesterday_today_and_tomorrow_and_follows_the_server_day(string provider)
    {
        var started = await TestHost.StartAsync(provider);
        started.Clock.SetUtcNow(Noon);
        // The malformed "someday" set can only be stored by hand: the admin endpoint refuses it.
        await using var host = await started.WithTitleDataByHandAsync("Quests", YearOfSets());
        string device = Guid.NewGuid().ToString();
        object body = new { DeviceId = device, CreateAccount = true, TitleId = "sprigo-recycle" };

        Assert.Equal([Day(Noon, -1), Day(Noon, 0), Day(Noon, 1), "someday"], LoginDays((await host.CallAsync("DeviceLogin", body)).AssertOk()));

        host.Clock.Advance(TimeSpan.FromHours(12)); // midnight: the window moves on with the server's day
        Assert.Equal([Day(Noon, 0), Day(Noon, 1), Day(Noon, 2), "someday"], LoginDays((await host.CallAsync("DeviceLogin", body)).AssertOk()));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Other_days_are_read_with_getQuestSets_within_31_days(string provider)
    {
        var started = await TestHost.StartAsync(provider);
        started.Clock.SetUtcNow(Noon);
        // The malformed "someday" set can only be stored by hand: the admin endpoint refuses it.
        await using var host = await started.WithTitleDataByHandAsync("Quests", YearOfSets());
        var p = await host.LoginDeviceAsync();

        var days = (await p.FunctionAsync("getQuestSets", new { from = Day(Noon, 5), to = Day(Noon, 7) })).AssertOk().Result
            .EnumerateArray().Select(s => s.GetProperty("day").GetString()).ToList();
        Assert.Equal([Day(Noon, 5), Day(Noon, 6), Day(Noon, 7), "someday"], days);

        (await p.FunctionAsync("getQuestSets", new { from = Day(Noon, 0), to = Day(Noon, 31) })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.FunctionAsync("getQuestSets", new { from = Day(Noon, 2), to = Day(Noon, 1) })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.FunctionAsync("getQuestSets", new { from = "2027-03-10", to = Day(Noon, 1) })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }
}
