/*
 * Exercises password recovery from the request to the next login. The helpers form a chain:
 * AskAsync requests a mail, MailsAsync waits for it in the outbox folder, LinkOf takes the link
 * out, OpenAsync and SubmitAsync use the reset page, and LoginAsync shows which password holds.
 * The tests never empty the outbox, so the counts given to MailsAsync are totals since the host
 * started. Expiry and limits are tested by moving host.Clock, while waiting for mail uses real
 * time.
 */
using System.Net;
using System.Text.RegularExpressions;
using MimeKit;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

public class RecoveryTests
{
    /// <summary>
    /// Links must begin with this address, which is not where the test client connects, so the
    /// helpers never follow a link as it stands.
    /// </summary>
    private const string PublicUrl = "https://play.sprigo.example";

    private static Task<TestHost> StartAsync(string provider) =>
        TestHost.StartAsync(provider, new() { ["Server:PublicUrl"] = PublicUrl });

    private static string Outbox(TestHost host) => Path.Combine(host.Folder, "outbox");

    private static async Task<Player> RegisteredAsync(TestHost host, string email = "fern@example.com")
    {
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("AttachCredentials", new { Username = "Fern", Email = email, Password = "green123" })).AssertOk();
        return p;
    }

    /// <summary>
    /// Returns the answer unchecked, so callers can assert either success or refusal. The headers
    /// let a test send a Host other than the real one.
    /// </summary>
    private static Task<Answer> AskAsync(TestHost host, string email, IDictionary<string, string>? headers = null) =>
        host.PostAsync("/api/SendRecoveryEmail", new { Email = email, TitleId = "sprigo-recycle" }, headers: headers);

    /// <summary>The mails the outbox holds once the queue has written <paramref name="count"/> of them.</summary>
    internal static async Task<List<MimeMessage>> MailsAsync(string outbox, int count)
    {
        // This deadline uses system time because the mail is written in the background; host.Clock
        // is moved by the tests in jumps of 61 minutes.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // A folder that does not exist yet counts as zero mails. Callers pick mails by
            // position, so they rely on the file names sorting in the order of writing.
            var files = Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").Order().ToArray() : [];
            // More files than asked for are all returned, so a caller that needs an exact number
            // must check it, as Assert.Single does.
            if (files.Length >= count)
            {
                var mails = new List<MimeMessage>();
                foreach (var f in files) mails.Add(await MimeMessage.LoadAsync(f));
                return mails;
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the outbox holds {files.Length} mails, not {count}");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Gives an empty string when the mail has no text body or no matching link, so the failure
    /// shows up in the caller. The pattern allows % because the token may be percent-encoded.
    /// </summary>
    internal static string LinkOf(MimeMessage mail) =>
        Regex.Match(mail.TextBody ?? "", @"https?://\S+/account/reset\?token=[A-Za-z0-9_%-]+").Value;

    private static async Task<(HttpStatusCode, string)> OpenAsync(TestHost host, string link)
    {
        // Only the path and query are kept, which sends the request to the test host instead of
        // the public address in the link.
        var response = await host.Client.GetAsync(new Uri(link).PathAndQuery);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<(HttpStatusCode, string)> SubmitAsync(TestHost host, string link, string password, string? confirm = null)
    {
        // Cuts off the leading "?token=" and undoes the percent-encoding, because
        // FormUrlEncodedContent encodes the value again. A query of "?token=a%2Db" gives "a-b".
        // The token must be the only parameter, or the rest would be taken as part of it.
        string token = Uri.UnescapeDataString(new Uri(link).Query["?token=".Length..]);
        var response = await host.Client.PostAsync("/account/reset", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = password, ["confirm"] = confirm ?? password,
        }));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static Task<Answer> LoginAsync(TestHost host, string password, string email = "fern@example.com") =>
        host.CallAsync("EmailLogin", new { Email = email, Password = password, TitleId = "sprigo-recycle" });

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_recovery_link_sets_a_new_password_once_and_ends_every_session(string provider)
    {
        await using var host = await StartAsync(provider);
        var p = await RegisteredAsync(host);
        // The spaces and capitals must still lead to the registered address, and the foreign Host
        // header must not reach the link.
        var known = (await AskAsync(host, "  FERN@example.com ", new Dictionary<string, string> { ["Host"] = "evil.example" })).AssertOk();
        var unknown = (await AskAsync(host, "ghost@example.com")).AssertOk();
        // Equal texts mean the answer does not tell whether an address is registered.
        Assert.Equal(known.Text, unknown.Text);

        var mail = Assert.Single(await MailsAsync(Outbox(host), 1));
        Assert.Equal("fern@example.com", ((MailboxAddress)mail.To.Single()).Address);
        string link = LinkOf(mail);
        Assert.StartsWith(PublicUrl + "/account/reset?token=", link); // the configured address, never the Host header
        Assert.Contains("1 hour", mail.TextBody);
        Assert.DoesNotContain("green123", mail.TextBody);

        // Opening the page must not use up the token, since the same link is submitted several
        // times below.
        var (status, page) = await OpenAsync(host, link);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("name=\"password\"", page);

        // A password the game would refuse, or two that differ, leave the link usable.
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(host, link, "12345678")).Item1);
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(host, link, "newleaf1", "newleaf2")).Item1);
        // Both fields hold the same text here, so the refusal comes from the invisible U+200B in
        // the password and not from a mismatch.
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(host, link, "newleaf1\u200B")).Item1);
        var (done, donePage) = await SubmitAsync(host, link, "newleaf1");
        Assert.Equal(HttpStatusCode.OK, done);
        Assert.Contains("id=\"done\"", donePage);

        (await p.CallAsync("ReadInventory", new { })).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginAsync(host, "green123")).Status);
        // The same player id shows that the reset changed the password of the existing account and
        // made no new one.
        Assert.Equal(p.Id, (await LoginAsync(host, "newleaf1")).AssertOk().Json.GetProperty("PlayerId").GetString());

        // A used link is gone for posting and for opening, and the login that follows shows that
        // "another1" replaced nothing.
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(host, link, "another1")).Item1);
        Assert.Equal(HttpStatusCode.Gone, (await OpenAsync(host, link)).Item1);
        (await LoginAsync(host, "newleaf1")).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_link_expires_after_an_hour_and_a_newer_use_ends_the_older_links(string provider)
    {
        await using var host = await StartAsync(provider);
        await RegisteredAsync(host);
        (await AskAsync(host, "fern@example.com")).AssertOk();
        string expiring = LinkOf((await MailsAsync(Outbox(host), 1))[0]);
        // One minute past the hour that the mail promises.
        host.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Gone, (await OpenAsync(host, expiring)).Item1);
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(host, expiring, "newleaf1")).Item1);
        (await LoginAsync(host, "green123")).AssertOk();

        (await AskAsync(host, "fern@example.com")).AssertOk();
        (await AskAsync(host, "fern@example.com")).AssertOk();
        // The outbox now holds three mails. Skip(1) drops the expired one, leaving links[0] as the
        // older and links[1] as the newer live link.
        var links = (await MailsAsync(Outbox(host), 3)).Skip(1).Select(LinkOf).ToList();
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(host, links[1], "newleaf1")).Item1);
        // This link is neither used nor expired; it is gone because the newer one set a password.
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(host, links[0], "newleaf2")).Item1);
        (await LoginAsync(host, "newleaf1")).AssertOk();
    }

    [Fact]
    public async Task Requests_are_limited_per_address_known_or_not_and_per_account_quietly()
    {
        await using var host = await StartAsync("Sqlite");
        await RegisteredAsync(host);
        // Three requests for each address are accepted. The fourth is refused alike for the known
        // and the unknown one, so the limit does not reveal which is registered.
        for (int i = 0; i < 3; i++)
        {
            (await AskAsync(host, "fern@example.com")).AssertOk();
            (await AskAsync(host, "ghost@example.com")).AssertOk();
        }
        (await AskAsync(host, "fern@example.com")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        (await AskAsync(host, "ghost@example.com")).AssertError(HttpStatusCode.TooManyRequests, "TooManyRequests");
        // Six accepted requests made three mails, because those for the unknown address send none.
        Assert.Equal(3, (await MailsAsync(Outbox(host), 3)).Count);

        host.Clock.Advance(TimeSpan.FromMinutes(61));
        (await AskAsync(host, "fern@example.com")).AssertOk();
        Assert.Equal(4, (await MailsAsync(Outbox(host), 4)).Count);
        (await AskAsync(host, "not an address")).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await host.PostAsync("/api/SendRecoveryEmail", new { Email = "fern@example.com", TitleId = "other" })).AssertError(HttpStatusCode.BadRequest, "InvalidTitleId");
    }

    [Fact]
    public async Task The_reset_page_refuses_forged_and_oversized_forms_and_is_not_framed()
    {
        await using var host = await StartAsync("Sqlite");
        // The token has the right characters but was never issued. The headers are checked on this
        // refusal, so they must be set on error pages too.
        var response = await host.Client.GetAsync("/account/reset?token=" + new string('a', 43));
        Assert.Equal(HttpStatusCode.Gone, response.StatusCode);
        Assert.Equal("DENY", response.Headers.GetValues("X-Frame-Options").Single());
        Assert.Contains("frame-ancestors 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("no-referrer", response.Headers.GetValues("Referrer-Policy").Single());
        var forged = await host.Client.PostAsync("/account/reset", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = "<script>alert(1)</script>", ["password"] = "newleaf1", ["confirm"] = "newleaf1",
        }));
        Assert.Equal(HttpStatusCode.Gone, forged.StatusCode);
        // The refused token must not come back as markup in the page.
        Assert.DoesNotContain("<script>", await forged.Content.ReadAsStringAsync());
        var big = await host.Client.PostAsync("/account/reset", new StringContent("token=" + new string('a', 20_000), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        // An oversized body gets BadRequest, not the Gone that an unknown token of ordinary length
        // gets.
        Assert.Equal(HttpStatusCode.BadRequest, big.StatusCode);
        var json = await host.Client.PostAsync("/account/reset", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
    }
}
