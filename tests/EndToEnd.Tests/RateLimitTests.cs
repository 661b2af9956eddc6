/*
 * Starts a fresh server for each test, drives it through a ContractClient, and checks which
 * answers turn to 429. The first test counts requests by address, the second by account, and the
 * third counts failed logins under the default settings. Each test has its own folder, admin key
 * and server, so requests made in one cannot use up the limit of another. The using declarations
 * unwind in reverse: client first, then server, then the folder it ran on.
 */
using System.Net;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Servers started with small limits answer 429 in the error shape.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task Requests_beyond_the_per_address_limit_answer_429()
    {
        using var folder = new ServerFolder();
        var adminKey = StandaloneServer.RandomKey();
        await using var server = await StandaloneServer.StartAsync(folder, adminKey, null,
            "--RateLimiting:PerAddressPerMinute=20");
        using var client = new ContractClient(server.BaseUrl, adminKey);

        var answers = new List<Answer>();
        // Thirty logins go against a limit of 20, each with a new device id, so only the address
        // links them.
        for (var i = 0; i < 30; i++)
            answers.Add(await client.DeviceLoginAsync("e2e-limit-" + i, createAccount: true));

        // Holds everything from the first answer that is not OK, so a login that succeeds after
        // the first refusal fails the loop below.
        var refused = answers.SkipWhile(a => a.Status == HttpStatusCode.OK).ToList();
        Assert.NotEmpty(refused);
        // A limit that cut in at the fifth login would leave 4 here and fail; exactly 20 is not
        // demanded.
        Assert.True(answers.Count - refused.Count >= 10, "the limit refused requests well below it");
        foreach (var answer in refused)
            ContractAssert.Error(answer, HttpStatusCode.TooManyRequests);
    }

    [Fact]
    public async Task One_busy_account_does_not_use_up_another_accounts_requests()
    {
        using var folder = new ServerFolder();
        var adminKey = StandaloneServer.RandomKey();
        await using var server = await StandaloneServer.StartAsync(folder, adminKey, null,
            "--RateLimiting:PerAccountPerMinute=5");
        using var client = new ContractClient(server.BaseUrl, adminKey);
        var busy = await client.NewPlayerAsync();
        var quiet = await client.NewPlayerAsync();

        var answers = new List<Answer>();
        // Eight reads exceed the limit of 5, and only the last answer is checked, so the test does
        // not depend on which read is refused first.
        for (var i = 0; i < 8; i++)
            answers.Add(await client.PostAsync("ReadInventory", new { }, busy.Ticket));

        ContractAssert.Error(answers[^1], HttpStatusCode.TooManyRequests);
        (await client.PostAsync("ReadInventory", new { }, quiet.Ticket)).Ok();
    }

    [Fact]
    public async Task Repeated_wrong_passwords_slow_the_address_that_sends_them()
    {
        using var folder = new ServerFolder();
        var adminKey = StandaloneServer.RandomKey();
        await using var server = await StandaloneServer.StartAsync(folder, adminKey);
        using var client = new ContractClient(server.BaseUrl, adminKey);
        var player = await client.NewPlayerAsync();
        const string email = "slowed@example.org";
        ContractAssert.Empty(await client.PostAsync("AttachCredentials",
            new { Username = "slowed", Email = email, Password = "right-password" }, player.Ticket));

        for (var i = 0; i < 5; i++)
        {
            var wrong = await client.PostAsync("EmailLogin", new { Email = email, Password = "wrong-" + i, ContractClient.TitleId });
            // Each of the five failures must still answer 401, so the slowing may start only after
            // the fifth.
            ContractAssert.Error(wrong, HttpStatusCode.Unauthorized);
        }
        // The address now waits a second before its next try, whatever it sends.
        var slowed = await client.PostAsync("EmailLogin", new { Email = email, Password = "right-password", ContractClient.TitleId });
        // The password is right this time, so the refusal comes from the earlier failures and not
        // from the credentials.
        ContractAssert.Error(slowed, HttpStatusCode.TooManyRequests);
        // the device still logs in
        (await client.DeviceLoginAsync(player.DeviceId, createAccount: false)).Ok();
    }
}
