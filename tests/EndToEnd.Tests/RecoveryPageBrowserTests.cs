/*
 * Takes password recovery from end to end: a client creates an account and asks for the mail, the
 * mail is read from the outbox in the server's folder, and its link is opened in Chromium to set a
 * new password. A second client then shows that the old password is refused and the new one works.
 * xUnit awaits InitializeAsync before the test and DisposeAsync after it, so the server field is
 * set by the time the test reads it.
 */
using System.Net;
using System.Text.RegularExpressions;
using MimeKit;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.EndToEnd.Tests.Fixture;
using SprigoRecycle.Server;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>The password-recovery page in a real browser, from the mail's link to a login with the new password.</summary>
public sealed class RecoveryPageBrowserTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("sprigo-recovery-browser-").FullName;
    private EmbeddedServer server = null!;

    public async Task InitializeAsync() => server = await EmbeddedServer.StartAsync(folder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Pooled connections can keep the database file open after the server has stopped, which
        // would block deleting it on Windows, so the pools are emptied between the two steps.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be removed is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Polls every 20 ms for up to 10 seconds and returns the first mail found, so it suits an
    /// outbox that holds a single mail.
    /// </summary>
    private static async Task<MimeMessage> MailAsync(string outbox)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // A missing outbox folder counts as no mail yet.
            var file = Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.eml").FirstOrDefault() : null;
            if (file is not null) return await MimeMessage.LoadAsync(file);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no mail in the outbox");
            await Task.Delay(20);
        }
    }

    [ChromiumFact]
    public async Task The_link_of_the_mail_opens_a_page_that_sets_the_password_used_by_the_next_login()
    {
        using (var client = new BackendClient(server.BaseUrl, BackendClient.DefaultTitleId, a => a()))
        {
            await client.DeviceLoginAsync("browser-device", true);
            await client.AttachCredentialsAsync("Fern", "fern@example.com", "green123");
            await client.SendRecoveryEmailAsync("fern@example.com");
        }
        var mail = await MailAsync(Path.Combine(folder, "outbox"));
        Assert.Contains("only while the game that sent it", mail.TextBody);
        // The token ends at the first white space. Without a match the value is empty, and the
        // check below fails.
        string link = Regex.Match(mail.TextBody ?? "", @"http://\S+/account/reset\?token=\S+").Value;
        Assert.StartsWith(server.BaseUrl + "/account/reset?token=", link);

        await using (var browser = await Chromium.StartAsync())
        {
            await browser.GoAsync(link);
            Assert.StartsWith("Choose a new password", await browser.TitleAsync());
            // Both fields get the same text, so the refusal is about the password itself and not
            // about a mismatch.
            await browser.TypeAsync("#password", "short");
            await browser.TypeAsync("#confirm", "short");
            await browser.ClickAsync("#save");
            Assert.Contains("not a valid password", await browser.TextAsync("#problem"));
            // The same page is used again: a refused password must not use up the link.
            await browser.TypeAsync("#password", "newleaf1");
            await browser.TypeAsync("#confirm", "newleaf1");
            await browser.ClickAsync("#save");
            Assert.Equal("Your password is changed", await browser.TextAsync("#done"));

            await browser.GoAsync(link); // spent
            Assert.Equal("This link can't be used", await browser.TextAsync("#invalid"));
        }

        using var again = new BackendClient(server.BaseUrl, BackendClient.DefaultTitleId, a => a());
        // The old password is tried before the new one, to show that it was replaced and not
        // merely joined by another.
        var failed = await Assert.ThrowsAsync<BackendException>(() => again.EmailLoginAsync("fern@example.com", "green123"));
        Assert.Equal((int)HttpStatusCode.Unauthorized, failed.Error.HttpStatus);
        var login = await again.EmailLoginAsync("fern@example.com", "newleaf1");
        Assert.False(string.IsNullOrEmpty(login.SessionTicket));
    }
}
