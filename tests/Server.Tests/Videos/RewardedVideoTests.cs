/*
 * Checks the two-step reward for a watched video: the startRewardedVideo function issues a token,
 * and GrantCurrency exchanges that token for GL currency. The tests run against each provider
 * TestHost.Providers lists, and they move the host's clock by hand, so waits of minutes or hours
 * cost no real time. StartAsync and WaitLeftAsync call the same function but demand opposite
 * answers, a token or a VideoNotReady refusal. The order is start, advance the clock, then grant,
 * because a token is refused until its 15 seconds have passed.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Videos;

public class RewardedVideoTests
{
    /// <summary>
    /// The default of 300 is the amount accepted for a store token. A null token asks for the
    /// currency without any video.
    /// </summary>
    private static object Grant(string? token, long amount = 300) => new { VirtualCurrency = "GL", Amount = amount, VideoToken = token };

    /// <summary>
    /// AssertOk sits inside, so a call whose token is thrown away still checks that the video was
    /// issued.
    /// </summary>
    private static async Task<string> StartAsync(Player p, object? purpose = null) =>
        (await p.FunctionAsync("startRewardedVideo", purpose ?? new { purpose = "store" })).AssertOk().Result.GetProperty("token").GetString()!;

    /// <summary>
    /// Reads the wait out of a refusal, so it fits only while a wait is running. Asking does not
    /// count as a video: the waits read below keep shrinking between calls.
    /// </summary>
    private static async Task<long> WaitLeftAsync(Player p)
    {
        var refused = (await p.FunctionAsync("startRewardedVideo", new { purpose = "store" })).AssertError(HttpStatusCode.BadRequest, "VideoNotReady");
        return long.Parse(refused.Json.GetProperty("ErrorDetails").GetProperty("WaitSeconds")[0].GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_finished_store_video_grants_its_reward_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // A second player, to show that a token works only for the player who started the video.
        var other = await host.LoginDeviceAsync();
        var started = (await p.FunctionAsync("startRewardedVideo", new { purpose = "store" })).AssertOk().Result;
        Assert.Equal(15, started.GetProperty("seconds").GetInt32());
        string token = started.GetProperty("token").GetString()!;

        (await p.CallAsync("GrantCurrency", Grant(null))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        (await p.CallAsync("GrantCurrency", Grant("made-up"))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        // One second short of the 15. This refusal must not use the token up, since the same token
        // is redeemed further down.
        host.Clock.Advance(TimeSpan.FromSeconds(14));
        (await p.CallAsync("GrantCurrency", Grant(token))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid"); // early: a skipped video
        // At exactly 15 s the token is ripe, so the next two refusals come from the wrong player
        // and the wrong amount alone.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        (await other.CallAsync("GrantCurrency", Grant(token))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        (await p.CallAsync("GrantCurrency", Grant(token, 9000))).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        Assert.Equal(300, (await p.CallAsync("GrantCurrency", Grant(token))).AssertOk().Json.GetProperty("Balance").GetInt64());
        (await p.CallAsync("GrantCurrency", Grant(token))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        // The balance shows what was really credited: 300 and not 600, even though the token was
        // sent again.
        Assert.Equal(300, await p.BalanceAsync());
        Assert.Equal(0, await other.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_quest_token_or_an_expired_token_grants_no_leaves(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Quest skips have no wait: three at once are all issued.
        var quest = await StartAsync(p, new { purpose = "quest", questId = 2 });
        await StartAsync(p, new { purpose = "quest", questId = 2 });
        await StartAsync(p, new { purpose = "quest", questId = 3 });
        (await p.FunctionAsync("startRewardedVideo", new { purpose = "quest", questId = 0 })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await p.FunctionAsync("startRewardedVideo", new { purpose = "leaves" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // No VideoNotReady after three quest videos: they do not count towards the store wait.
        var store = await StartAsync(p);
        // Makes the quest token old enough, so its refusal is about its purpose and not about
        // being early.
        host.Clock.Advance(TimeSpan.FromSeconds(15));
        (await p.CallAsync("GrantCurrency", Grant(quest))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        // The store token is now 61 minutes and 15 seconds old, past its life, though it was never
        // redeemed.
        host.Clock.Advance(TimeSpan.FromMinutes(61));
        (await p.CallAsync("GrantCurrency", Grant(store))).AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid");
        Assert.Equal(0, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_store_video_waits_grow_with_the_cube_of_the_day_s_count_on_the_server_clock(string provider)
    {
        // Midday, so the day does not turn while the waits run.
        var noon = new DateTimeOffset(DateTimeOffset.UtcNow.UtcDateTime.Date.AddHours(12), TimeSpan.Zero);
        await using var host = await TestHost.StartAsync(provider, clock: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(noon));
        var p = await host.LoginDeviceAsync();
        await StartAsync(p);
        // After n store videos in a day the wait is (n + 1) cubed: 8 after the first, 27 after the
        // second. The four waits add up to 224 s, so the day stays the same.
        foreach (long wait in new long[] { 8, 27, 64, 125 })
        {
            // Whatever the client believes (its stored count may be deleted), the server counts the day's videos.
            Assert.Equal(wait, await WaitLeftAsync(p));
            // Stops one second early to see the wait count down to 1; the start after the last
            // second must then succeed at once.
            host.Clock.Advance(TimeSpan.FromSeconds(wait - 1));
            Assert.Equal(1, await WaitLeftAsync(p));
            host.Clock.Advance(TimeSpan.FromSeconds(1));
            await StartAsync(p);
        }
        Assert.Equal(216, await WaitLeftAsync(p));
        // A new server day starts the count again.
        host.Clock.Advance(TimeSpan.FromHours(12));
        // Twelve hours outlast the 216 s wait anyway, so this start alone proves little. The wait
        // of 8 after it shows that the count began again.
        await StartAsync(p);
        Assert.Equal(8, await WaitLeftAsync(p));
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_parallel_starts_issue_one_store_token_and_fifty_redemptions_grant_once(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var starts = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.FunctionAsync("startRewardedVideo", new { purpose = "store" })));
        var issued = Assert.Single(starts, a => a.Status == HttpStatusCode.OK);
        // Losing the race must look like an ordinary wait, not like a server error.
        Assert.All(starts.Where(a => a != issued), a => a.AssertError(HttpStatusCode.BadRequest, "VideoNotReady"));

        host.Clock.Advance(TimeSpan.FromSeconds(15));
        string token = issued.Result.GetProperty("token").GetString()!;
        var grants = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.CallAsync("GrantCurrency", Grant(token))));
        Assert.Single(grants, a => a.Status == HttpStatusCode.OK);
        Assert.All(grants.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "VideoTokenInvalid"));
        // Catches a double credit that the answers would hide, such as a grant that was booked but
        // reported as refused.
        Assert.Equal(300, await p.BalanceAsync());
    }
}
