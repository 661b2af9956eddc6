using System.Net;
using System.Net.Sockets;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>Requests that get no answer: the client must still answer once, on the main thread.</summary>
public class ConnectionFailureTests
{
    [Fact]
    public void ServerThatNeverAnswersGivesTimeout()
    {
        // Accepts connections and reads nothing: the request hangs until the client gives up.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try { accepted.Add(await listener.AcceptTcpClientAsync()); }
                catch (Exception) { return; }
            }
        });
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var main = new MainThreadQueue();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var client = new BackendClient($"http://127.0.0.1:{port}", "sprigo-recycle", main.Post, clock: clock);

        var outcome = Outcome<LoginResult>.Start((ok, fail) => client.DeviceLogin("device-1", true, ok, fail));
        // The client's deadline runs on its clock: moving it past 15 s ends the request, however
        // long the server would have kept it.
        main.PumpUntil(() => { clock.Advance(TimeSpan.FromSeconds(5)); return outcome.Answers > 0; });

        Assert.Equal(1, outcome.Answers);
        Assert.Equal(BackendErrorCode.Timeout, outcome.Error!.Error);
        Assert.Equal(0, outcome.Error.HttpStatus);
        Assert.Equal("DeviceLogin", outcome.Error.Operation);
        Assert.False(client.IsLoggedIn);
        foreach (var connection in accepted)
            connection.Dispose();
    }

    [Fact]
    public void ClosedPortGivesConnectionError()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var main = new MainThreadQueue();
        using var client = new BackendClient($"http://127.0.0.1:{port}", "sprigo-recycle", main.Post);

        var outcome = Outcome<string>.Start((ok, fail) => client.ResolveContentUrl("x", ok, fail));
        main.PumpUntil(() => outcome.Answers > 0);
        // Without a login, the call fails before any connection is tried.
        Assert.Equal(BackendErrorCode.NotAuthorized, outcome.Error!.Error);

        var login = Outcome<LoginResult>.Start((ok, fail) => client.DeviceLogin("device-1", true, ok, fail));
        main.PumpUntil(() => login.Answers > 0);
        Assert.Equal(BackendErrorCode.ConnectionError, login.Error!.Error);
        Assert.Equal(1, login.Answers);
    }

    [Fact]
    public void ContinuationNeverRunsInsideTheCall()
    {
        var main = new MainThreadQueue();
        using var client = new BackendClient("http://127.0.0.1:9", "sprigo-recycle", main.Post);
        var ranInside = false;
        var answered = 0;
        // Fails at once (no session), yet must still wait for the main thread's next pump.
        client.ReadInventory(_ => answered++, _ => answered++);
        ranInside = answered > 0;
        main.PumpUntil(() => answered > 0);
        Assert.False(ranInside);
        Assert.Equal(1, answered);
    }
}
