/*
 * Follows the recovery mail to an SMTP server and searches the server's log for secrets.
 * StartAsync points a host at the FakeSmtpServer and captures its log; the password it is given
 * decides whether the SMTP login succeeds. The request is answered before the mail is sent, so
 * each test waits for the mail or for the failure line before it checks anything else.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MimeKit;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Accounts;

/// <summary>The recovery mail through a real SMTP exchange (MailKit against an SMTP server in the test process).</summary>
public class SmtpRecoveryTests
{
    private const string PublicUrl = "https://play.sprigo.example";

    private static async Task<(TestHost Host, CapturedLog Log)> StartAsync(FakeSmtpServer smtp, string password)
    {
        var log = new CapturedLog();
        // The log provider has to be registered before the host starts, and the Trace level brings
        // detailed messages into the capture, so the searches for secrets cover them too.
        var host = await TestHost.StartAsync("Sqlite", new()
        {
            ["Server:PublicUrl"] = PublicUrl,
            ["Mail:SmtpHost"] = "127.0.0.1",
            ["Mail:SmtpPort"] = smtp.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Mail:SmtpSecurity"] = "None",
            ["Mail:SmtpUser"] = FakeSmtpServer.User,
            ["Mail:SmtpPassword"] = password,
            ["Mail:From"] = "Sprigo Recycle <no-reply@sprigo.example>",
            ["Logging:LogLevel:Default"] = "Trace",
        }, configure: services => services.AddSingleton<ILoggerProvider>(log));
        // The caller takes over the host and must dispose of it.
        return (host, log);
    }

    private static async Task<Player> RegisteredAsync(TestHost host)
    {
        var p = await host.LoginDeviceAsync();
        (await p.CallAsync("AttachCredentials", new { Username = "Fern", Email = "fern@example.com", Password = "green123" })).AssertOk();
        return p;
    }

    private static Task<Answer> AskAsync(TestHost host) =>
        host.PostAsync("/api/SendRecoveryEmail", new { Email = "fern@example.com", TitleId = "sprigo-recycle" });

    [Fact]
    public async Task The_mail_reaches_the_smtp_server_with_a_working_link_and_nothing_secret_is_logged()
    {
        await using var smtp = await FakeSmtpServer.StartAsync();
        var (host, log) = await StartAsync(smtp, smtp.Password);
        // A deconstructed tuple cannot be declared with await using, so this variable exists only
        // to dispose of the host. Disposal runs in reverse order, which ends the host before the
        // SMTP server it talks to.
        await using var _ = host;
        await RegisteredAsync(host);
        (await AskAsync(host)).AssertOk();

        var mail = smtp.NextMail() ?? throw new TimeoutException("no mail reached the SMTP server");
        // Exactly one login is expected, with the configured user and password.
        Assert.Equal((FakeSmtpServer.User, smtp.Password), Assert.Single(smtp.Logins));
        Assert.Equal("fern@example.com", ((MailboxAddress)mail.To.Single()).Address);
        Assert.Equal("no-reply@sprigo.example", ((MailboxAddress)mail.From.Single()).Address);
        string link = RecoveryTests.LinkOf(mail);
        Assert.StartsWith(PublicUrl + "/account/reset?token=", link);
        Assert.DoesNotContain("green123", mail.TextBody);

        // The link from the wire opens the page and sets a new password.
        var page = await host.Client.GetAsync(new Uri(link).PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Kept in decoded form for the post, and searched for in the log below both decoded and
        // escaped.
        string token = Uri.UnescapeDataString(new Uri(link).Query["?token=".Length..]);
        var set = await host.Client.PostAsync("/account/reset", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = "newleaf1", ["confirm"] = "newleaf1",
        }));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        (await host.CallAsync("EmailLogin", new { Email = "fern@example.com", Password = "newleaf1", TitleId = "sprigo-recycle" })).AssertOk();

        // An empty log would pass the search below without proving anything.
        Assert.NotEmpty(log.Lines);
        foreach (string secret in new[] { smtp.Password, token, Uri.EscapeDataString(token), "green123", "newleaf1" })
            Assert.DoesNotContain(secret, log.All);
    }

    [Fact]
    public async Task A_refused_smtp_login_sends_nothing_and_logs_neither_the_password_nor_the_address()
    {
        await using var smtp = await FakeSmtpServer.StartAsync();
        // The random part makes the password differ from the server's own and keeps it from
        // appearing in the log by chance.
        string wrong = "wrong-smtp-password-" + Guid.NewGuid().ToString("N");
        var (host, log) = await StartAsync(smtp, wrong);
        await using var _ = host;
        await RegisteredAsync(host);
        (await AskAsync(host)).AssertOk(); // the answer never waits for the mail server

        // The wait ends at the log line or after ten seconds; in the second case the assert below
        // fails and reports the missing text.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!log.All.Contains("A mail could not be sent") && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Contains("A mail could not be sent", log.All);
        Assert.NotEmpty(smtp.Logins); // one try per mechanism the server offers
        Assert.All(smtp.Logins, login => Assert.Equal((FakeSmtpServer.User, wrong), login));
        // The failure is already logged by now, so a short wait is enough for a mail that must not
        // come.
        Assert.Null(smtp.NextMail(0.2));
        foreach (string secret in new[] { wrong, "fern@example.com", "green123" })
            Assert.DoesNotContain(secret, log.All);
    }
}
