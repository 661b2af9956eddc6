/*
 * Runs a private redis-server for one test and decides whether tests that need one can run here.
 * StartAsync picks a port and hands over to StartAgainAsync, which launches the server and returns
 * once it accepts connections. StopAsync kills it, and StartAgainAsync may then bring it back on
 * the same port, so Configuration stays valid throughout. The two attributes look for the same
 * executable when they are constructed and set Skip if it is missing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace SprigoRecycle.Server.Tests.SharedState;

/// <summary>A throwaway redis-server of a test's own, on a free loopback port, that the test can stop and start again.</summary>
public sealed class RedisProcess : IAsyncDisposable
{
    private Process? _process;

    private RedisProcess(int port) => Port = port;

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>
    /// Takes the first match in the order of PATH, whose entries are split at the Unix separator;
    /// null means no listed directory holds the file.
    /// </summary>
    public static string? ServerPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static async Task<RedisProcess> StartAsync()
    {
        // Port 0 makes the system choose an unused port; the listener must be stopped before
        // redis-server can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var redis = new RedisProcess(port);
        await redis.StartAgainAsync();
        return redis;
    }

    public async Task StartAgainAsync()
    {
        var start = new ProcessStartInfo(ServerPath ?? throw new InvalidOperationException("redis-server is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With snapshots and the append-only file both off, nothing is written to disk, so a
        // restarted server comes back empty.
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        // A refused connection means the server is not listening yet. The pauses add up to about 5
        // seconds (500 x 10 ms) before the timeout.
        for (int i = 0; i < 500; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { await Task.Delay(10); }
        }
        throw new TimeoutException("redis-server did not start");
    }

    public async Task StopAsync()
    {
        // The field is null after a stop, so disposing after a test's own StopAsync does nothing.
        if (_process is null) return;
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        _process = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>Runs only where a redis-server and a PostgreSQL for tests are there.</summary>
public sealed class RedisAndPostgresFactAttribute : FactAttribute
{
    public RedisAndPostgresFactAttribute()
    {
        if (RedisProcess.ServerPath is null) Skip = "redis-server is not installed";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES"))) Skip = "SPRIGO_TEST_POSTGRES is not set";
    }
}

/// <summary>Runs only where a redis-server is there.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.ServerPath is null) Skip = "redis-server is not installed";
    }
}
