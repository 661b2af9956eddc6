/*
 * Checks the rules that hold before an operation does its work: the bearer ticket, the routing of
 * unknown names, and the size, syntax and field ranges of bodies. Tests use PostAsync when the
 * body is an ordinary object and PostTextAsync when the raw text or a header is what matters. The
 * last test writes to a TCP socket itself, because it needs a request that breaks off in the
 * middle. Refusals go through ContractAssert.Error with the expected status, and where leaves are
 * at stake the balance is read afterwards to show that nothing changed.
 */
using System.Net;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Health, sessions, routing and bad bodies.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class TransportTests(StandaloneServer server) : IDisposable
{
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task Health_answers_ok()
    {
        var answer = await client.GetAsync("health");
        var json = answer.Ok();
        Assert.Equal("ok", json.GetProperty("Status").GetString());
    }

    /// <summary>
    /// Each name becomes a test case of its own. An operation that needs a session is covered only
    /// once it is added here by hand.
    /// </summary>
    public static TheoryData<string> SessionOperations => new()
    {
        "ReadPlayerProfile", "ReadLeaderboard", "ReadLeaderboardAroundPlayer", "ReadInventory", "ReadStore",
        "ReadNews", "ResolveContentUrl", "CallCloudFunction", "AttachCredentials", "UnlinkDevice",
        "SetDisplayName", "SetAvatarUrl", "WritePlayerData", "BuyWithCurrency", "GrantCurrency",
        "ValidateStoreReceipt",
    };

    [Theory]
    [MemberData(nameof(SessionOperations))]
    public async Task A_session_operation_without_a_ticket_answers_401(string operation)
    {
        // The empty body also lacks the fields some operations require. ResolveContentUrl with
        // "{}" answers 400 when a ticket is sent, so a 401 here shows that the session is checked
        // before the fields.
        var answer = await client.PostAsync(operation, new { });
        ContractAssert.Error(answer, HttpStatusCode.Unauthorized);
    }

    [Theory]
    [InlineData("not-a-ticket")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("")]
    public async Task A_made_up_ticket_answers_401(string ticket)
    {
        // The header is set by hand so that anything can follow the scheme, even nothing.
        var answer = await client.PostTextAsync("api/ReadInventory", "{}",
            headers: new Dictionary<string, string> { ["Authorization"] = "Bearer " + ticket });
        ContractAssert.Error(answer, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_ticket_works_only_as_a_bearer_token()
    {
        var player = await client.NewPlayerAsync();
        // The ticket is a real one and only the scheme is different, so the refusal can come from
        // nothing but the scheme.
        var answer = await client.PostTextAsync("api/ReadInventory", "{}",
            headers: new Dictionary<string, string> { ["Authorization"] = "Basic " + player.Ticket });
        ContractAssert.Error(answer, HttpStatusCode.Unauthorized);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_unknown_operation_answers_404(bool withSession)
    {
        // Without a session the answer must still be 404 and not 401: the unknown name decides
        // before the missing ticket does.
        var ticket = withSession ? (await client.NewPlayerAsync()).Ticket : null;
        var answer = await client.PostAsync("ReadEverything", new { }, ticket);
        ContractAssert.Error(answer, HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task An_unknown_cloud_function_answers_404()
    {
        var player = await client.NewPlayerAsync();
        var answer = await client.CallAsync(player, "mintLeaves", new { amount = 1000 });
        ContractAssert.Error(answer, HttpStatusCode.NotFound);
        // A new player starts with no leaves, so any balance other than 0 would mean that the
        // refused call still had an effect.
        Assert.Equal(0, await client.LeavesAsync(player));
    }

    /// <summary>
    /// Bodies that cannot be read into a request: broken or cut-off JSON, an array or a string
    /// where an object belongs, and fields of the wrong type, such as a number for DeviceId or a
    /// word for Amount.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "DeviceLogin", "{bad" },
        { "DeviceLogin", "{\"DeviceId\": }" },
        { "DeviceLogin", "{\"DeviceId\": \"d\", \"CreateAccount\": tru, \"TitleId\": \"sprigo-recycle\"}" },
        { "DeviceLogin", "[1, 2]" },
        { "DeviceLogin", "\"sprigo-recycle\"" },
        { "DeviceLogin", "{\"DeviceId\": 12, \"CreateAccount\": \"yes\", \"TitleId\": \"sprigo-recycle\"}" },
        { "ReadInventory", "{bad" },
        { "GrantCurrency", "{\"VirtualCurrency\": \"GL\", \"Amount\": \"lots\"}" },
        { "CallCloudFunction", "{\"FunctionName\": \"getCurrentTime\"" },
        { "CallCloudFunction", "{\"FunctionName\": 7}" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_answers_400_with_the_error_shape(string operation, string body)
    {
        var player = await client.NewPlayerAsync();
        // A valid ticket goes with each body, so that an operation which needs a session gets as
        // far as reading it and does not stop at 401.
        var answer = await client.PostTextAsync("api/" + operation, body, player.Ticket);
        ContractAssert.Error(answer, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// These bodies are valid JSON with the right types, but a required field is missing or a value
    /// is out of range. MaxResultsCount is tried at 0 and at 101, one value beyond each end, and
    /// StartPosition just below zero.
    /// </summary>
    public static TheoryData<string, string> MissingOrOutOfRange => new()
    {
        { "DeviceLogin", "{\"CreateAccount\": true, \"TitleId\": \"sprigo-recycle\"}" },
        { "ReadLeaderboard", "{\"StatisticName\": \"Score\", \"StartPosition\": 0, \"MaxResultsCount\": 0}" },
        { "ReadLeaderboard", "{\"StatisticName\": \"Score\", \"StartPosition\": 0, \"MaxResultsCount\": 101}" },
        { "ReadLeaderboard", "{\"StatisticName\": \"Score\", \"StartPosition\": -1, \"MaxResultsCount\": 10}" },
        { "ResolveContentUrl", "{}" },
        { "CallCloudFunction", "{}" },
        { "GrantCurrency", "{\"VirtualCurrency\": \"GL\", \"Amount\": -5}" },
        { "CallCloudFunction", "{\"FunctionName\": \"buyRetry\", \"FunctionParameter\": {\"price\": 1}}" },
    };

    [Theory]
    [MemberData(nameof(MissingOrOutOfRange))]
    public async Task A_missing_field_or_a_value_out_of_range_answers_400(string operation, string body)
    {
        var player = await client.NewPlayerAsync();
        // With 1000 leaves in hand, buyRetry at price 1 cannot be refused for lack of funds, so
        // the 400 must come from the price itself. The balance at the end must be exactly 1000; a
        // grant of -5 that went through would leave 995.
        await client.GrantLeavesAsync(player, 1000);
        var answer = await client.PostTextAsync("api/" + operation, body, player.Ticket);
        ContractAssert.Error(answer, HttpStatusCode.BadRequest);
        Assert.Equal(1000, await client.LeavesAsync(player));
    }

    [Fact]
    public async Task A_body_above_the_limit_answers_413()
    {
        var player = await client.NewPlayerAsync();
        // The value alone takes 70,000 bytes, since each x is one byte in UTF-8. The body is
        // otherwise well formed, so only its size can be the reason for the refusal.
        var answer = await client.PostAsync("WritePlayerData",
            new { Data = new Dictionary<string, string> { ["Big"] = new string('x', 70_000) } }, player.Ticket);
        ContractAssert.Error(answer, HttpStatusCode.RequestEntityTooLarge);
    }

    /// <summary>
    /// The template goes through string.Format: doubled braces become single ones in the JSON, and
    /// {0} is replaced by the device id.
    /// </summary>
    [Theory]
    [InlineData("{{\"deviceid\": \"{0}\", \"createaccount\": true, \"titleid\": \"sprigo-recycle\"}}")]
    [InlineData("{{\"DEVICEID\": \"{0}\", \"CREATEACCOUNT\": true, \"TITLEID\": \"sprigo-recycle\"}}")]
    public async Task Field_names_are_read_without_letter_case(string template)
    {
        var deviceId = "e2e-" + Guid.NewGuid().ToString("N");
        var login = (await client.PostTextAsync("api/DeviceLogin", string.Format(System.Globalization.CultureInfo.InvariantCulture, template, deviceId))).Ok();
        var ticket = login.GetProperty("SessionTicket").GetString();

        // The calls form a chain: the login gives the ticket, this call gives the video token, and
        // the grant below sends both. Each body spells its names in a different mix of cases, down
        // to the outer names around the function's parameters.
        var started = (await client.PostTextAsync("api/CallCloudFunction",
            "{\"functionname\": \"startRewardedVideo\", \"FUNCTIONPARAMETER\": {\"purpose\": \"store\"}}", ticket)).Ok();
        var token = started.GetProperty("FunctionResult").GetProperty("token").GetString();
        var granted = (await client.PostTextAsync("api/GrantCurrency",
            "{\"virtualCurrency\": \"GL\", \"amount\": 300, \"VIDEOTOKEN\": \"" + token + "\"}", ticket)).Ok();
        Assert.Equal(300, granted.GetProperty("Balance").GetInt64());
        // This login may not create an account, so it succeeds only if the first one stored the
        // device id it was sent. The equal player ids show that it is the same account.
        var again = (await client.DeviceLoginAsync(deviceId, createAccount: false)).Ok();
        Assert.Equal(login.GetProperty("PlayerId").GetString(), again.GetProperty("PlayerId").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_shorter_than_its_content_length_answers_400(bool closeSending)
    {
        // The head promises 100 bytes but only the 12 of {"DeviceId": follow, so the server is
        // left waiting for 88 more. In one case the client then closes its sending side; in the
        // other it stays silent on an open connection, and the server has to end the wait by
        // itself.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(server.BaseUrl.Host, server.BaseUrl.Port);
        var stream = socket.GetStream();
        var head = "POST /api/DeviceLogin HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{\"DeviceId\":";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        // Only the sending half is closed, so an answer can still be read from the same socket.
        if (closeSending) socket.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        // Bounded only so a hang fails the test instead of stalling the run.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var received = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        // An answer may arrive in several pieces. Reading goes on until a blank line is followed
        // by an opening brace and the text ends with a closing one, because waiting for the end of
        // the stream could hang on a connection that is kept open. A read of 0 bytes also ends the
        // loop.
        while (!received.ToString().Contains("\r\n\r\n{", StringComparison.Ordinal) || !received.ToString().TrimEnd().EndsWith('}'))
        {
            int n;
            // A client that closed its side has gone: the server may drop the request without an answer.
            try { n = await stream.ReadAsync(buffer, guard.Token); }
            catch (IOException) when (closeSending) { break; }
            if (n == 0) break;
            received.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, n));
        }
        var text = received.ToString();
        // No answer at all is accepted only after the client closed its side. With the connection
        // still open, the 400 is required.
        if (closeSending && text.Length == 0) return;
        Assert.StartsWith("HTTP/1.1 400", text);
        Assert.Contains("\"InvalidRequest\"", text);
    }
}
