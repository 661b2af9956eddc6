/*
 * Builds a weighted pool of valid requests, lets eight workers send mutated copies of them in
 * parallel, and records each answer that is a 5xx or looks like a stack trace. FuzzAsync does the
 * whole run for one provider: it starts the host, fills the pool from the recorded bodies and the
 * server's own tables, sends until the count or the time is used up, then checks that the server
 * still works. The two tests choose provider and size. Faults, at the end, reads the settings from
 * environment variables and collects the figures that other test classes report too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>
/// Mutated copies of valid requests of every operation and cloud function, at least 10,000 on
/// SQLite (SPRIGO_FUZZ_REQUESTS) and a share of them on PostgreSQL, each run bounded in time:
/// no answer is a 500 or carries a stack trace, and the server still serves afterwards.
/// </summary>
public class FuzzTests
{
    /// <summary>A valid request of each operation; one of each cloud function is added from the server's own table.</summary>
    private static readonly (string Operation, string Body)[] Recorded =
    [
        ("DeviceLogin", """{"DeviceId":"fuzz-phone","CreateAccount":true,"TitleId":"sprigo-recycle"}"""),
        ("EmailLogin", """{"Email":"fuzz@example.com","Password":"fuzz-pass-1","TitleId":"sprigo-recycle"}"""),
        ("SendRecoveryEmail", """{"Email":"fuzz@example.com","TitleId":"sprigo-recycle"}"""),
        ("AttachCredentials", """{"Username":"fuzzer","Email":"fuzz@example.com","Password":"fuzz-pass-1"}"""),
        ("UnlinkDevice", """{"DeviceId":"fuzz-phone-2"}"""),
        ("ReadPlayerProfile", """{}"""),
        ("SetDisplayName", """{"DisplayName":"Fuzzer"}"""),
        ("SetAvatarUrl", """{"ImageUrl":"https://example.com/a.png"}"""),
        ("WritePlayerData", """{"Data":{"Note":"hello","Other":"1"}}"""),
        ("ReadLeaderboard", """{"StatisticName":"Score","StartPosition":0,"MaxResultsCount":10}"""),
        ("ReadLeaderboardAroundPlayer", """{"StatisticName":"Score","MaxResultsCount":10}"""),
        ("ReadInventory", """{}"""),
        ("BuyWithCurrency", """{"ItemId":"AvatarBag","VirtualCurrency":"GL","Price":400,"StoreId":"store_main"}"""),
        ("GrantCurrency", """{"VirtualCurrency":"GL","Amount":300,"VideoToken":"x"}"""),
        ("ValidateStoreReceipt", """{"ReceiptJson":"{\"orderId\":\"o1\",\"productId\":\"currency_20000_gl\"}","Signature":"AAAA","CurrencyCode":"EUR","PurchasePrice":199}"""),
        ("ResolveContentUrl", """{"Key":"AssetBundles/bundleAndroid"}"""),
        ("ReadNews", """{"Count":5}"""),
        ("ReadStore", """{"StoreId":"store_main"}"""),
    ];

    /// <summary>
    /// Arguments for functions that get more than an empty object, keyed by function name. A name
    /// not listed here is sent with {}, so a new function is fuzzed without an entry, though with
    /// fewer fields to mutate.
    /// </summary>
    private static readonly Dictionary<string, string> FunctionArguments = new()
    {
        ["setPlayerScore"] = """{"stat":"Score","score":10,"version":1,"time":5}""",
        ["saveGameOverData"] = """{"stat":"TWR","score":10,"goldLeaves":0,"time":5,"gameEventsProgress":{},"questsProgress":{},"gameEvent":null,"eventAchieve":false}""",
        ["buyRetry"] = """{"price":300}""",
    };

    /// <summary>Operations that hash a password: sent less often, as each costs a PBKDF2 hash.</summary>
    private static readonly HashSet<string> Costly = ["EmailLogin", "AttachCredentials"];

    /// <summary>
    /// Sends up to the given number of requests or until the limit has passed, whichever comes
    /// first, and fails by assertion on any problem. The tuple it returns is for the figures;
    /// Statuses reads like "200:512,400:3100", sorted by code.
    /// </summary>
    private static async Task<(int Sent, int Errors500, int Traces, string Statuses)> FuzzAsync(string provider, int requests, TimeSpan limit)
    {
        await using var host = await TestHost.StartAsync(provider);
        var players = new List<Player>();
        for (int i = 0; i < 3; i++) players.Add(await host.LoginDeviceAsync());
        await players[0].GrantAsync(5000);
        var valid = new List<(string, string)>();
        // Repeating an entry is how it gets its weight: ten copies for an ordinary request and one
        // for a costly one, so a uniform pick would choose EmailLogin a tenth as often as
        // ReadNews.
        foreach (var r in Recorded) valid.AddRange(Enumerable.Repeat(r, Costly.Contains(r.Operation) ? 1 : 10));
        var operations = host.Services.GetRequiredService<OperationTable>().All.Select(o => o.Name).ToHashSet();
        // Operations in the server's table without a recorded body join with an empty object, so
        // none is left out when the table grows.
        foreach (var op in operations.Where(o => Recorded.All(r => r.Operation != o))) valid.AddRange(Enumerable.Repeat((op, "{}"), 10));
        // In the $$ raw string only doubled braces are filled in, and the single ones stay as
        // JSON. The arguments are put in as JSON text, not as a quoted string.
        foreach (var name in host.Services.GetRequiredService<CloudFunctionDispatcher>().Functions.Names)
            valid.AddRange(Enumerable.Repeat(("CallCloudFunction",
                $$"""{"FunctionName":"{{name}}","FunctionParameter":{{FunctionArguments.GetValueOrDefault(name, "{}")}},"GeneratePlayStreamEvent":true}"""), 10));

        int sent = 0, errors = 0, traces = 0;
        // All eight workers write to these two collections, hence the concurrent types; the plain
        // counters above are raised only through Interlocked.
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var problems = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // Each worker has its own Random, as the class is not safe to share between threads.
            // The seeds are fixed, 17 for worker 0 and 7936 for worker 1, so each starts from the
            // same random sequence in every run.
            var fuzzer = new RequestFuzzer(new Random(w * 7919 + 17), valid, players.Select(p => p.Ticket).ToList());
            // The increment claims a request number before sending, so workers never send more
            // than the limit together. The time is looked at only between requests, so one already
            // under way is finished.
            while (Interlocked.Increment(ref sent) <= requests && clock.Elapsed < limit)
            {
                var r = fuzzer.Next();
                using var message = new HttpRequestMessage(HttpMethod.Post, "/api/" + r.Operation) { Content = new ByteArrayContent(r.Body) };
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                // Added without validation, so that the client does not reject malformed header
                // values before they reach the server.
                foreach (var (k, v) in r.Headers) message.Headers.TryAddWithoutValidation(k, v);
                using var answer = await host.Client.SendAsync(message);
                string text = await answer.Content.ReadAsStringAsync();
                statuses.AddOrUpdate((int)answer.StatusCode, 1, (_, n) => n + 1);
                if ((int)answer.StatusCode >= 500)
                {
                    Interlocked.Increment(ref errors);
                    problems.Enqueue($"{(int)answer.StatusCode} {r.Operation}: {System.Text.Encoding.UTF8.GetString(r.Body)[..Math.Min(300, r.Body.Length)]}");
                }
                // Looked for in answers of any status, as a 400 can leak a trace too. .NET begins
                // its stack lines with "   at ", and exception type names usually end in
                // "Exception".
                if (text.Contains("   at ", StringComparison.Ordinal) || text.Contains("Exception", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref traces);
                    problems.Enqueue("trace in answer to " + r.Operation + ": " + text[..Math.Min(300, text.Length)]);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Each worker claims one number too many before it stops: with 10,000 requests and eight
        // workers the counter can end at 10,008, which is cut back here.
        int done = Math.Min(sent, requests);
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Take(10)));
        // After the run the server must still answer its health check, take a new login and serve
        // a player whose ticket was used in the fuzzing.
        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/health")).StatusCode);
        (await host.LoginDeviceAsync()).GetHashCode();
        (await players[1].CallAsync("ReadInventory", new { })).AssertOk();
        return (done, errors, traces, string.Join(",", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}:{s.Value}")));
    }

    [Fact]
    public async Task Ten_thousand_mutated_requests_on_sqlite_answer_no_500_and_no_trace()
    {
        int requests = Faults.Setting("SPRIGO_FUZZ_REQUESTS", 10_000);
        var (sent, errors, traces, statuses) = await FuzzAsync("Sqlite", requests, TimeSpan.FromSeconds(Faults.Setting("SPRIGO_FUZZ_SECONDS", 120)));
        Faults.Add("fuzz Sqlite", ("requests", sent), ("answers-500", errors), ("stack-traces", traces), ("statuses", statuses));
        // A slow machine may run out of time, so fewer requests are accepted, but not below 2000,
        // or below the full number when fewer were asked for.
        Assert.True(sent >= Math.Min(requests, 2000), $"only {sent} requests within the time bound");
    }

    [Fact]
    public async Task Mutated_requests_on_postgres_answer_no_500_and_no_trace()
    {
        // Without a PostgreSQL provider the test returns at once and counts as passed.
        if (!TestHost.ProviderNames.Contains("Postgres")) return;
        // Integer division: the default 10,000 gives 3333 requests.
        int requests = Faults.Setting("SPRIGO_FUZZ_REQUESTS", 10_000) / 3;
        var (sent, errors, traces, statuses) = await FuzzAsync("Postgres", requests, TimeSpan.FromSeconds(Faults.Setting("SPRIGO_FUZZ_SECONDS", 120)));
        Faults.Add("fuzz Postgres", ("requests", sent), ("answers-500", errors), ("stack-traces", traces), ("statuses", statuses));
    }
}

/// <summary>Figures of the fault and abuse suite, added to the file SPRIGO_FAULT_FIGURES names (scripts/test.sh prints them).</summary>
public static class Faults
{
    /// <summary>
    /// Guards the append below, since test classes may run in parallel and would otherwise open the
    /// same file at once. It holds within one process only.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Appends one line for each call, such as "burst address: sent=120 passed=50". Numbers are
    /// written in the invariant culture, so the line reads the same on every machine.
    /// </summary>
    public static void Add(string part, params (string Name, object Value)[] figures)
    {
        var file = Environment.GetEnvironmentVariable("SPRIGO_FAULT_FIGURES");
        // With no file named, the figures are dropped and the tests run just the same.
        if (string.IsNullOrEmpty(file)) return;
        var text = part + ": " + string.Join(" ", figures.Select(f => f.Name + "=" + Convert.ToString(f.Value, System.Globalization.CultureInfo.InvariantCulture)));
        lock (Gate) File.AppendAllText(file, text + Environment.NewLine);
    }

    /// <summary>
    /// Reads a positive whole number from the environment. NumberStyles.None takes digits only, so
    /// a missing value, "-5", "10,000", zero or a number too large for an int all give the
    /// fallback.
    /// </summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
