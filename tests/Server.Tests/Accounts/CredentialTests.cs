/*
 * Tests AttachCredentials, which gives a device account a name, an e-mail address and a password,
 * together with the EmailLogin that then opens the same account. Every test starts its own host,
 * so names and addresses can repeat between tests without colliding. The pattern cases run on
 * Sqlite alone; uniqueness and simultaneous attaches run on each provider that TestHost lists,
 * because those rules also have to hold in the storage.
 */
using System.Net;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

public class CredentialTests
{
    /// <summary>The account form's patterns, case by case: the server accepts exactly what the form accepts.</summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "Fern", "fern@example.com", "green1", null },
        { "Abc", "a.b@10.0.0.255", "abcdef", null },                     // three letters; an address by number
        { "Ab", "fern@example.com", "green1", "Username" },             // two letters
        { "12345", "fern@example.com", "green1", "Username" },          // no letter
        { " Fern", "fern@example.com", "green1", "Username" },          // leading space
        { "Fe rn", "fern@example.com", "green1", null },                 // inner space
        { "Fern ", "fern@example.com", "green1", "Username" },          // trailing space
        { "Fern\u200B", "fern@example.com", "green1", "Username" },     // zero-width space
        { "\u202EnreF", "fern@example.com", "green1", "Username" },     // right-to-left override
        { new string('f', 21), "fern@example.com", "green1", "Username" },
        { new string('f', 10_000), "fern@example.com", "green1", "Username" },
        { "Fern", "fern@example.com", "gree1", "Password" },            // five characters
        { "Fern", "fern@example.com", "123456", "Password" },           // digits only
        { "Fern", "fern@example.com", "green1\u200B", "Password" },
        { "Fern", "fern@examplecom", "green1", "Email" },               // no dot after the at sign
        { "Fern", "fern@example.comxx", "green1", "Email" },            // five letters after the last dot
        { "Fern", "fern@e.com", "green1", "Email" },                    // one-letter label
        { "Fern", "fern example@x.com", "green1", "Email" },
        { "Fern", "", "green1", "Email" },
    };

    /// <summary>
    /// The last column is null for an accepted row and otherwise names the field expected in
    /// ErrorDetails. Each refused row breaks just one field, so a wrong field name in the answer
    /// points at the check that misfired.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task Credentials_are_checked_with_the_forms_patterns_and_nothing_is_stored_when_refused(string username, string email, string password, string? refused)
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        var answer = await p.CallAsync("AttachCredentials", new { Username = username, Email = email, Password = password });
        // The login is tried before the expected outcome is looked at, so one attempt serves both
        // branches: it must open the account after an accepted attach and fail after a refused
        // one.
        var login = await host.CallAsync("EmailLogin", new { Email = email, Password = password, TitleId = "sprigo-recycle" });
        if (refused is null)
        {
            answer.AssertOk();
            // The same player id shows that the credentials joined the existing device account
            // instead of creating a second one.
            Assert.Equal(p.Id, login.AssertOk().Json.GetProperty("PlayerId").GetString());
            return;
        }
        answer.AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        Assert.True(answer.Json.GetProperty("ErrorDetails").TryGetProperty(refused, out _), answer.Text);
        // Any failure will do, since the point is that the refused pair opens nothing. The valid
        // attach that follows must succeed, which shows the refusal did not use up the one set an
        // account may hold; otherwise it would answer AccountAlreadyRegistered.
        Assert.NotEqual(HttpStatusCode.OK, login.Status);
        (await p.CallAsync("AttachCredentials", new { Username = "Fixed", Email = "fixed@example.com", Password = "green1" })).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Names_are_unique_and_an_account_keeps_the_credentials_it_has(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var a = await host.LoginDeviceAsync();
        var b = await host.LoginDeviceAsync();
        (await a.CallAsync("AttachCredentials", new { Username = "Fern", Email = "fern@example.com", Password = "green1" })).AssertOk();
        (await b.CallAsync("AttachCredentials", new { Username = "Moss", Email = "FERN@example.com", Password = "green1" })).AssertError(HttpStatusCode.BadRequest, "EmailNotAvailable");
        (await b.CallAsync("AttachCredentials", new { Username = "fERN", Email = "moss@example.com", Password = "green1" })).AssertError(HttpStatusCode.BadRequest, "UsernameNotAvailable");
        (await a.CallAsync("AttachCredentials", new { Username = "Other", Email = "other@example.com", Password = "green2" })).AssertError(HttpStatusCode.BadRequest, "AccountAlreadyRegistered");
        (await host.CallAsync("EmailLogin", new { Email = "fern@example.com", Password = "green1", TitleId = "sprigo-recycle" })).AssertOk();
        // The old pair still logs in and the new one does not, so the refused second attach
        // neither replaced nor added anything.
        Assert.NotEqual(HttpStatusCode.OK, (await host.CallAsync("EmailLogin", new { Email = "other@example.com", Password = "green2", TitleId = "sprigo-recycle" })).Status);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_attaches_at_once_from_one_player_attach_one_set(string provider)
    {
        await using var host = await TestHost.StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        // Every request carries its own name and address, Racer0 to Racer49, so uniqueness cannot
        // refuse any of them. Only the rule of one set per account is left to decide. WhenAll
        // enumerates the query, which starts all the calls before any answer is awaited.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            p.CallAsync("AttachCredentials", new { Username = "Racer" + i, Email = $"racer{i}@example.com", Password = "green1" })));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // The losers must get the ordinary refusal; a storage conflict surfacing as a server error
        // would fail here.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.BadRequest, "AccountAlreadyRegistered"));
    }
}
