/*
 * Runs a private redis-server for the set-ups that share ranks between processes. StartAsync finds
 * the binary, picks a port and returns only once a connection succeeds, so callers can use
 * Configuration at once. The owner reads memory and CPU while the process lives, and ends it with
 * DisposeAsync; KillNow is the synchronous way out for a process exit handler.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace SprigoRecycle.Tools.Bench.Ranks;

/// <summary>A throwaway redis-server of the bench's own on a free loopback port, without persistence.</summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private readonly Process _process;

    private RedisServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>
    /// PATH folders come first, then /usr/bin; null when none holds the binary, which StartAsync
    /// turns into an exception.
    /// </summary>
    public static string? Binary =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin")
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static async Task<RedisServer> StartAsync()
    {
        // Port 0 lets the system choose a free port; the listener must let go of it before Redis
        // can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var start = new ProcessStartInfo(Binary ?? throw new InvalidOperationException("redis-server is not installed (apt-get install -y redis-server)"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start redis-server");
        // The output is read and dropped: a redirected pipe that nobody empties can fill up and
        // block Redis.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisServer(process, port);
        // Up to 500 attempts with 10 ms after each refusal, so about five seconds of waiting; an
        // early exit of Redis ends the loop sooner.
        for (int i = 0; i < 500 && !process.HasExited; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) { await Task.Delay(10); }
        }
        await redis.DisposeAsync();
        throw new InvalidOperationException("redis-server did not start");
    }

    /// <summary>Resident memory of the Redis server (bytes; 0 where /proc is not there).</summary>
    public long ResidentBytes()
    {
        try
        {
            // The number is the second piece and in kB: 12345 kB gives 12345 * 1024 = 12,641,280
            // bytes.
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>CPU time Redis has used so far (user and system).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches what it has read; without the refresh two readings could be equal and
            // their difference zero.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public void KillNow()
    {
        // The process may end between check and kill, or be disposed already; both count as done.
        try { if (!_process.HasExited) _process.Kill(); }
        catch (InvalidOperationException) { }
    }

    public async ValueTask DisposeAsync()
    {
        KillNow();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
