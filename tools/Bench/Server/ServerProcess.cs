using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>The real server as a child process on a loopback port, optionally pinned to one core.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StreamWriter _log;

    public int Port { get; }
    public Uri BaseAddress { get; }

    private ServerProcess(Process process, StreamWriter log, int port)
    {
        _process = process;
        _log = log;
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>Starts the server and waits until <c>GET /health</c> answers 200.</summary>
    /// <param name="core">The core to pin the server to (taskset), or null to leave it free.</param>
    /// <param name="environment">Variables (NAME=value) set for the server alone, e.g. the runtime's own settings.</param>
    /// <param name="nice">The server's scheduling priority (nice), or null to leave it as it is; where
    /// it may not be raised (not root) the server runs at the usual priority.</param>
    public static async Task<ServerProcess> StartAsync(string serverDll, string databaseFile, string workFolder,
        int? core, IReadOnlyList<string> extraArguments, string logFile, int? nice = null, IReadOnlyList<string>? environment = null)
    {
        var port = FreeLoopbackPort();
        var start = new ProcessStartInfo
        {
            WorkingDirectory = workFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // nice and taskset each exec the next program: the pid stays the server's.
        var command = new List<string>();
        if (nice is { } n) command.AddRange(["nice", "-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (core is { } c) command.AddRange(["taskset", "-c", c.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        command.Add("dotnet");
        start.FileName = command[0];
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{port}");
        start.ArgumentList.Add("--Storage:Provider=Sqlite");
        start.ArgumentList.Add($"--Storage:ConnectionString=Data Source={databaseFile}");
        foreach (var a in extraArguments) start.ArgumentList.Add(a);
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var pair in environment ?? [])
        {
            int eq = pair.IndexOf('=');
            if (eq > 0) start.Environment[pair[..eq]] = pair[(eq + 1)..];
        }

        var log = new StreamWriter(logFile, append: true) { AutoFlush = true };
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, log, port);
        var started = Stopwatch.StartNew();
        try
        {
            await server.WaitHealthyAsync(TimeSpan.FromSeconds(120));
            server.StartSeconds = started.Elapsed.TotalSeconds;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private async Task WaitHealthyAsync(TimeSpan limit)
    {
        using var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < limit)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"the server exited with code {_process.ExitCode} while starting");
            try
            {
                using var answer = await http.GetAsync("health");
                if (answer.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
            catch (TaskCanceledException)
            {
                // busy starting
            }
            await Task.Delay(10);
        }
        throw new TimeoutException("the server did not become healthy in time");
    }

    /// <summary>From starting the process to the first 200 on <c>GET /health</c>.</summary>
    public double StartSeconds { get; private set; }

    /// <summary>Resident memory now and at its peak (bytes; 0 where /proc is not there).</summary>
    public (long Now, long Peak) Memory()
    {
        try
        {
            long now = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line) * 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) * 1024;
            }
            return (now, peak);
        }
        catch (IOException)
        {
            return (0, 0);
        }
    }

    private static long Kilobytes(string statusLine) =>
        long.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>CPU time the server has used so far (user and system).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Asks the server to stop (SIGTERM), and kills it if it has not stopped in 10 s.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_process.HasExited)
            {
                _ = Terminate(_process.Id, 15);
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await _process.WaitForExitAsync(wait.Token);
                }
                catch (OperationCanceledException)
                {
                    _process.Kill(entireProcessTree: true);
                    await _process.WaitForExitAsync();
                }
            }
        }
        finally
        {
            _process.Dispose();
            lock (_log) _log.Dispose();
        }
    }

    /// <summary>Last resort from an exit handler: no waiting, no async.</summary>
    public void KillNow()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
