/*
 * Runs an SMTP server on loopback for tests that need to see outgoing mail. StartAsync wires up
 * the listener, the login check and the message store, and returns once the port is known.
 * Accepted messages go from the store into a blocking collection, from which NextMail takes them,
 * while login attempts collect in a queue. DisposeAsync stops the server and waits a limited time
 * for it to end.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace SprigoRecycle.Server.Tests.Support;

/// <summary>
/// An SMTP server in the test process on a loopback port of its own choosing, asking for a user
/// name and password (over the plain connection, as a relay on the same machine would): it keeps
/// every mail it accepts and every login it was offered.
/// </summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    public const string User = "sprigo-mailer";

    private readonly SmtpServer.SmtpServer _server;
    private readonly CancellationTokenSource _stop;
    /// <summary>
    /// Filled by SMTP sessions and emptied by the test. Taking a mail removes it, so each is
    /// returned once.
    /// </summary>
    private readonly BlockingCollection<MimeMessage> _mails;

    public string Password { get; }
    public int Port { get; }
    public ConcurrentQueue<(string User, string Password)> Logins { get; }

    private FakeSmtpServer(SmtpServer.SmtpServer server, CancellationTokenSource stop, BlockingCollection<MimeMessage> mails,
        ConcurrentQueue<(string, string)> logins, string password, int port)
    {
        _server = server;
        _stop = stop;
        _mails = mails;
        Logins = logins;
        Password = password;
        Port = port;
    }

    public static async Task<FakeSmtpServer> StartAsync()
    {
        // New for each server, so a test must read it from Password when it configures the sender.
        string password = "smtp-secret-" + Guid.NewGuid().ToString("N");
        var mails = new BlockingCollection<MimeMessage>();
        var logins = new ConcurrentQueue<(string, string)>();
        // Port 0 lets the system pick a free port, so servers in parallel tests don't clash. The
        // real number is known only once the endpoint has started.
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0)).AuthenticationRequired(true).AllowUnsecureAuthentication(true))
            .Build();
        var listeners = new EndpointListenerFactory();
        // Continuations run asynchronously so that the rest of StartAsync doesn't run inside the
        // listener's event handler.
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must be subscribed before the server starts, or the event that carries the port could be
        // missed.
        listeners.EndpointStarted += (_, e) => bound.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(mails));
        services.Add(listeners);
        services.Add(new DelegatingUserAuthenticator((user, pass) =>
        {
            // Queued before the check, so refused logins are recorded too.
            logins.Enqueue((user, pass));
            return user == User && pass == password;
        }));
        var server = new SmtpServer.SmtpServer(options, services);
        var stop = new CancellationTokenSource();
        // This task lasts as long as the server does, so it isn't awaited; the bound port is the
        // sign that it is listening.
        _ = server.StartAsync(stop.Token);
        // Throws TimeoutException if no endpoint has started after 10 seconds.
        int port = await bound.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return new FakeSmtpServer(server, stop, mails, logins, password, port);
    }

    /// <summary>The next mail accepted, waiting at most <paramref name="seconds"/> of real time (mail leaves the game server from a background queue).</summary>
    public MimeMessage? NextMail(double seconds = 10) => _mails.TryTake(out var mail, TimeSpan.FromSeconds(seconds)) ? mail : null;

    public async ValueTask DisposeAsync()
    {
        _server.Shutdown();
        await _stop.CancelAsync();
        // Waits at most 5 seconds, so a session that hangs can't block the test run. The token
        // source is disposed only after this wait.
        try { await _server.ShutdownTask.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
        _stop.Dispose();
    }

    private sealed class Store(BlockingCollection<MimeMessage> mails) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            // The message may arrive in several memory segments, so it is copied into one array
            // for the parser.
            using var stream = new MemoryStream(buffer.ToArray());
            // Added before Ok is returned, so a mail the sender sees as accepted is already there
            // for NextMail.
            mails.Add(await MimeMessage.LoadAsync(stream, cancellationToken), cancellationToken);
            return SmtpResponse.Ok;
        }
    }
}
