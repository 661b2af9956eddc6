/*
 * Walks the server's own operation and function tables and checks that one account cannot act for
 * another. The test logs in three devices, gives the account under attack a balance and some data,
 * and takes a snapshot of its rows as a string of numbers. It then sends refused or harmless calls
 * in three rounds: operations, cloud functions, admin actions. Single answers are checked loosely
 * where reading is allowed, so the comparison with a second snapshot at the end is what proves
 * that nothing was written.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>
/// Every operation and every cloud function the server has, taken from its own tables, with no
/// ticket, a garbage ticket, an expired ticket, and another account's ticket or id: each answers
/// what it must, and nothing of the other account changes.
/// </summary>
public class AuthorizationMatrixTests
{
    /// <summary>
    /// Runs ten scalar queries for one player and joins the numbers with commas, so two snapshots
    /// compare as plain strings. COALESCE turns the sum over no rows into 0. Ledger rows are
    /// counted beside the wallet sum, so a credit and a debit that cancel out still show if both
    /// were booked. The last query gives 1 while name, avatar and email are all unset, and 0 once
    /// one is filled.
    /// </summary>
    private static async Task<string> SnapshotAsync(TestHost host, string playerId)
    {
        var parts = new List<long>();
        foreach (var sql in new[]
                 {
                     "SELECT COALESCE(SUM(balance), 0) FROM wallets WHERE player_id = @p",
                     "SELECT COUNT(*) FROM ledger WHERE player_id = @p",
                     "SELECT COALESCE(SUM(value), 0) FROM statistics WHERE player_id = @p",
                     "SELECT COUNT(*) FROM player_data WHERE player_id = @p",
                     "SELECT data_version FROM players WHERE id = @p",
                     "SELECT COUNT(*) FROM inventory WHERE player_id = @p",
                     "SELECT COUNT(*) FROM devices WHERE player_id = @p",
                     "SELECT COUNT(*) FROM sessions WHERE player_id = @p",
                     "SELECT banned FROM players WHERE id = @p",
                     "SELECT COUNT(*) FROM players WHERE id = @p AND display_name IS NULL AND avatar_url IS NULL AND email IS NULL",
                 })
            parts.Add(await Books.ScalarAsync(host, sql, playerId));
        return string.Join(",", parts);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Every_operation_refuses_a_missing_garbage_or_expired_ticket_and_another_account(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, new() { ["Scores:Allowance"] = "1000" });
        var operations = host.Services.GetRequiredService<OperationTable>().All.ToList();
        var functions = host.Services.GetRequiredService<CloudFunctionDispatcher>().Functions;
        var expired = await host.LoginDeviceAsync();
        // The order matters: the first ticket is issued before the clock moves 25 hours and is
        // refused from here on, while the two logins below come after the move and hold fresh
        // tickets.
        host.Clock.Advance(TimeSpan.FromHours(25));
        var me = await host.LoginDeviceAsync();
        var other = await host.LoginDeviceAsync("victim-phone");
        await other.GrantAsync(1000);
        (await other.CallAsync("WritePlayerData", new { Data = new { Note = "hello" } })).AssertOk();
        // Taken after the grant and the data write, so the figures to protect are not all zero.
        string before = await SnapshotAsync(host, other.Id);
        int cases = 0;

        foreach (var op in operations.Where(o => o.NeedsSession))
        {
            // One body serves all operations: PlayerId names the other account, and FunctionName
            // gives a function call something to run.
            var body = new { PlayerId = other.Id, FunctionName = "getCurrentTime" };
            foreach (var (label, ticket) in new[] { ("no ticket", (string?)null), ("garbage", "not-a-ticket-" + Guid.NewGuid()), ("expired", expired.Ticket) })
            {
                var a = await host.CallAsync(op.Name, body, ticket);
                Assert.True(a.Status == HttpStatusCode.Unauthorized, $"{op.Name} with {label} answered {(int)a.Status}: {a.Text}");
                cases++;
            }
            // The caller's own ticket with the other account's id: refused, or only public reading.
            var mine = await host.CallAsync(op.Name, body, me.Ticket);
            // Only a server error fails here, as an operation may ignore the foreign id or answer
            // with public data. A write to the other account would be caught by the final
            // snapshot.
            Assert.True((int)mine.Status < 500, $"{op.Name}: {mine.Text}");
            cases++;
        }
        foreach (var name in functions.Names)
        {
            functions.TryGet(name, out var f);
            var a = await me.FunctionAsync(name, new Dictionary<string, string> { ["accountId"] = other.Id, ["playerId"] = other.Id });
            // The function's own ReadsOtherAccounts flag decides the expected answer, so a new
            // function without the flag must answer 403 when given a foreign id.
            if (f.ReadsOtherAccounts) Assert.True((int)a.Status < 500, $"{name}: {a.Text}");
            else a.AssertError(HttpStatusCode.Forbidden, "Forbidden");
            var none = await host.CallAsync("CallCloudFunction", new { FunctionName = name, FunctionParameter = new { } }, expired.Ticket);
            Assert.Equal(HttpStatusCode.Unauthorized, none.Status);
            cases += 2;
        }
        // Admin actions without the key or with a wrong one.
        foreach (var action in new[] { "GrantCurrency", "BanPlayer", "SetTitleData", "FindPlayers", "SetPlayerData" })
        {
            var none = await host.PostAsync("/admin/" + action, new { PlayerId = other.Id, VirtualCurrency = "GL", Amount = 5 });
            Assert.Equal(HttpStatusCode.Forbidden, none.Status);
            // The wrong key is the right one with one letter added, so a check that compared only
            // the beginning would let it through and fail the test.
            var wrong = await host.PostAsync("/admin/" + action, new { PlayerId = other.Id, VirtualCurrency = "GL", Amount = 5 },
                headers: new Dictionary<string, string> { ["X-Admin-Key"] = TestHost.AdminKey + "x" });
            Assert.Equal(HttpStatusCode.Forbidden, wrong.Status);
            cases += 2;
        }
        Assert.Equal(before, await SnapshotAsync(host, other.Id));
        // Reached only when all assertions held. The cases add up to 4 for each operation that
        // needs a session, 2 for each function and 10 for the admin actions: 20 operations and 30
        // functions would give 80 + 60 + 10 = 150.
        Faults.Add("authorisation " + provider, ("cases", cases), ("operations", operations.Count), ("functions", functions.Names.Count()), ("held", "all"));
    }
}
