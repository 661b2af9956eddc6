using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Passwords, tickets and addresses stay out of the server's output and answers.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class SecretsTests(StandaloneServer server) : IDisposable
{
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task No_password_ticket_or_address_reaches_the_server_log()
    {
        var player = await client.NewPlayerAsync();
        var suffix = Guid.NewGuid().ToString("N")[..12];
        var email = $"secret.{suffix}@example.org";
        var password = "pw-" + Guid.NewGuid().ToString("N")[..16]; // within the form's 20 characters
        ContractAssert.Empty(await client.PostAsync("AttachCredentials",
            new { Username = "secret" + suffix, Email = email, Password = password }, player.Ticket));

        var login = (await client.PostAsync("EmailLogin", new { Email = email, Password = password, ContractClient.TitleId })).Ok();
        var wrong = await client.PostAsync("EmailLogin", new { Email = email, Password = password + "x", ContractClient.TitleId });
        var recovery = await client.PostAsync("SendRecoveryEmail", new { Email = email, ContractClient.TitleId });
        var malformed = await client.PostTextAsync("api/EmailLogin", $"{{\"Email\": \"{email}\", \"Password\": \"{password}\"");

        foreach (var answer in new[] { wrong, recovery, malformed })
        {
            Assert.DoesNotContain(password, answer.Text);
            ContractAssert.NoStackTrace(answer.Text);
        }
        // The console logger writes from its own queue, in order: once a marker request's line is
        // out, every line of the requests before it is out too. Requests themselves are not logged;
        // admin calls are, each with its target.
        var output = await OutputAfterMarkerAsync();
        Assert.DoesNotContain(password, output);
        Assert.DoesNotContain(email, output);
        Assert.DoesNotContain(player.Ticket, output);
        Assert.DoesNotContain(login.GetProperty("SessionTicket").GetString()!, output);
        Assert.DoesNotContain(server.AdminKey, output);
    }

    private async Task<string> OutputAfterMarkerAsync()
    {
        var marker = "marker-" + Guid.NewGuid().ToString("N") + ".test";
        await client.AdminAsync("GetTitleData", new { Key = marker });
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!server.Process.Output.Contains(marker, StringComparison.Ordinal))
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "the server never logged the marker request");
            await Task.Delay(20);
        }
        return server.Process.Output;
    }
}
