/*
 * Checks what the server reports about itself: the health routes, the list of failing parts behind
 * readiness, and the Prometheus metrics. The health and metrics tests go over HTTP to a test host,
 * while the readiness test puts its database and index together by hand to make both fail at once.
 * The metrics test first runs a small load with known outcomes and then compares the counters with
 * it, so adding or dropping a call there means adjusting the expected numbers.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Observability;

public class HealthAndMetricsTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Live_and_ready_answer_ok_once_the_database_answers_and_the_boards_are_built(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        // Each route is asked once without a retry, so the host has to be ready by the time
        // StartAsync returns.
        foreach (var path in new[] { "/health", "/health/live", "/health/ready" })
        {
            var answer = await host.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("""{"Status":"ok"}""", await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Ready_names_what_is_failing()
    {
        // The database's folder turns into a file: the database can no longer open.
        string notAFolder = Directory.CreateTempSubdirectory("sprigo-ready-").FullName;
        var storage = new SprigoRecycle.Server.Storage.SqliteStorage("Data Source=" + Path.Combine(notAFolder, "x.db"));
        // The folder must go before a file can take its name. Delete without the recursive flag
        // throws on a folder that is not empty, so this relies on the SqliteStorage constructor
        // not creating x.db.
        Directory.Delete(notAFolder);
        File.WriteAllText(notAFolder, "");
        var db = new SprigoRecycle.Server.Storage.Database(storage, TimeProvider.System);
        var index = new SprigoRecycle.Server.Leaderboards.InMemoryLeaderboardIndex();
        index.BeginRebuild(); // as at a start, before the index is built
        var readiness = new SprigoRecycle.Server.Observability.Readiness(db, index);
        var failing = await readiness.FailingAsync();
        // Both problems are reported together, not just the first one found, and the asserts below
        // expect the database ahead of the index.
        Assert.Equal(2, failing.Count);
        Assert.StartsWith("database: ", failing[0]);
        Assert.StartsWith("rank index: not built yet", failing[1]);
        File.Delete(notAFolder);
    }

    [Fact]
    public async Task A_scrape_after_a_short_load_parses_and_counts_what_happened()
    {
        await using var host = await TestHost.StartAsync("Sqlite", new() { ["Scores:Allowance"] = "1000", ["RateLimiting:PerAccountPerMinute"] = "40" });
        var p = await host.LoginDeviceAsync();
        // Shows up below as one admin grant and 1000 granted leaves, and it pays for the 400-leaf
        // purchase.
        await p.GrantAsync(1000);
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 400, StoreId = "store_main" })).AssertOk();
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "AvatarBag", VirtualCurrency = "GL", Price = 1, StoreId = "store_main" })).AssertError(HttpStatusCode.BadRequest, "PriceMismatch");
        (await p.FunctionAsync("saveGameOverData", new { accountId = p.Id, stat = "TWR", score = 10, goldLeaves = 0 })).AssertOk();
        Assert.Equal(HttpStatusCode.BadRequest, (await p.CallAsync("GrantCurrency", new { VirtualCurrency = "GL", Amount = 300 })).Status); // no video watched
        (await host.CallAsync("EmailLogin", new { Email = "nobody@example.org", Password = "wrong-pass", TitleId = "sprigo-recycle" })).AssertError(HttpStatusCode.Unauthorized, "InvalidCredentials");
        // Counted as it happens, because the number of refusals depends on how much of the
        // 40-a-minute allowance the earlier calls have used. The 45 calls exceed that allowance on
        // their own.
        int throttled = 0;
        for (int i = 0; i < 45; i++)
            if ((await p.CallAsync("ReadNews", new { })).Status == HttpStatusCode.TooManyRequests) throttled++;
        Assert.True(throttled > 0);
        (await host.PostAsync("/api/NoSuchOperation", new { })).AssertError(HttpStatusCode.NotFound, "NotFound");

        var scrape = await host.Client.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        Assert.StartsWith("text/plain", scrape.Content.Headers.ContentType?.MediaType);
        var metrics = PrometheusText.Parse(await scrape.Content.ReadAsStringAsync());

        Assert.Equal("counter", metrics["sprigo_requests_total"].Type);
        Assert.Equal("histogram", metrics["sprigo_request_duration_seconds"].Type);
        Assert.Equal(1, metrics.Value("sprigo_requests_total", ("operation", "BuyWithCurrency"), ("status", "200")));
        Assert.Equal(1, metrics.Value("sprigo_requests_total", ("operation", "BuyWithCurrency"), ("status", "400")));
        // NoSuchOperation is recorded as "other", so made-up names in requests do not each add a
        // new label value.
        Assert.Equal(1, metrics.Value("sprigo_requests_total", ("endpoint", "api"), ("operation", "other"), ("status", "404")));
        // The duration count is read without a status, so the accepted purchase and the refused
        // one add up to 2.
        Assert.Equal(2, metrics.Value("sprigo_request_duration_seconds_count", ("operation", "BuyWithCurrency")));
        Assert.Equal(1, metrics.Value("sprigo_logins_total", ("operation", "DeviceLogin"), ("outcome", "ok")));
        Assert.Equal(1, metrics.Value("sprigo_logins_total", ("operation", "EmailLogin"), ("outcome", "refused")));
        Assert.Equal(1, metrics.Value("sprigo_game_over_saves_total", ("outcome", "ok")));
        Assert.Equal(1, metrics.Value("sprigo_purchases_total", ("kind", "store"), ("outcome", "ok")));
        Assert.Equal(1, metrics.Value("sprigo_purchases_total", ("kind", "store"), ("outcome", "refused")));
        Assert.Equal(1, metrics.Value("sprigo_grants_total", ("source", "admin"), ("outcome", "ok")));
        Assert.Equal(1, metrics.Value("sprigo_grants_total", ("source", "player"), ("outcome", "refused")));
        Assert.Equal(1000, metrics.Value("sprigo_admin_granted_leaves_total"));
        // The server's count has to equal the number of 429 answers the client saw in the loop.
        Assert.Equal(throttled, metrics.Value("sprigo_rate_limited_total", ("endpoint", "api")));
        // Lower bounds, not exact counts: the test does not fix how many transactions each
        // operation or the host's start takes.
        Assert.True(metrics.Value("sprigo_database_duration_seconds_count", ("kind", "write")) >= 4);
        Assert.True(metrics.Value("sprigo_database_duration_seconds_count", ("kind", "read")) >= 1);
        // A function call is labelled with its function's name after the slash, so saves can be
        // told apart from other cloud functions.
        Assert.Equal(1, metrics.Value("sprigo_requests_total", ("endpoint", "api"), ("operation", "CallCloudFunction/saveGameOverData")));
        // Every write transaction went through a commit group, each counted once, with its wait.
        double writes = metrics.Value("sprigo_database_duration_seconds_count", ("kind", "write"));
        Assert.Equal(writes, metrics.Value("sprigo_write_group_pieces_sum"));
        Assert.Equal(writes, metrics.Value("sprigo_write_group_wait_seconds_count"));
        // A group can carry several writes, so there is at least one group and at most one per
        // write. Four writes in two groups, for example, give a piece sum of 4, a wait count of 4
        // and a group count of 2.
        Assert.InRange(metrics.Value("sprigo_write_group_seconds_count"), 1, writes);
        Assert.Equal("gauge", metrics["sprigo_gc_pause_seconds"].Type);
        // .NET counts a generation 2 collection for the younger generations too, so the figure for
        // generation 0 cannot be the smaller one.
        Assert.True(metrics.Value("sprigo_gc_collections", ("generation", "0")) >= metrics.Value("sprigo_gc_collections", ("generation", "2")));
    }
}
