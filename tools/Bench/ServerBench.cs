using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SprigoRecycle.Tools.Bench.Server;

namespace SprigoRecycle.Tools.Bench;

/// <summary>
/// The game server over loopback: a fresh SQLite file with many players on the "Score" board,
/// the real server process pinned to one core, a warm-up, then a bounded closed-loop run of
/// each request kind. <c>GET /health</c> is the yardstick the other figures are divided by.
/// </summary>
public static class ServerBench
{
    private const string Usage = """
        usage: Bench server [--players N] [--warmup S] [--seconds S] [--clients N] [--sessions N]
                            [--core N] [--server-dll PATH] [--keep]
               defaults: 1000000 players, 30 s warm-up, 10 s per kind, 64 clients, 2000 sessions,
               the server pinned to the idlest core; --keep leaves the work folder (database, server log)
               Bench server index [--players N] [--reads N]   (the rank index alone, in process)
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == "index") return ServerBenchIndex.Run(args[1..]);
        if (BenchArgs.Flag(args, "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        BenchOptions options;
        try
        {
            options = BenchOptions.From(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return await RunAsync(options);
    }

    private static async Task<int> RunAsync(BenchOptions o)
    {
        var work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "sprigo-server-bench-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        var file = Path.Combine(work, "bench.db");
        var log = Path.Combine(work, "server.log");
        Console.WriteLine($"server bench: {o.Players} players, warm-up {o.WarmupSeconds} s, {o.Seconds} s per kind, " +
                          $"{o.Clients} clients, server on core {o.Core} ({o.ServerDll})");
        Console.WriteLine($"  work folder {work}; load average {LoadAverage()}");

        ServerProcess? server = null;
        using var stop = new CancellationTokenSource();
        void KillOnExit(object? sender, EventArgs e) => server?.KillNow();
        void Cancel(PosixSignalContext signal)
        {
            signal.Cancel = true; // stop through the finally below: the server goes down, the folder goes away
            stop.Cancel();
        }
        AppDomain.CurrentDomain.ProcessExit += KillOnExit;
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Cancel);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Cancel);
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Cancel);
        try
        {
            // 1. The server creates and seeds the file; then the players go in directly.
            var watch = Stopwatch.StartNew();
            server = await ServerProcess.StartAsync(o.ServerDll, file, work, core: null, ServerArguments, log);
            await server.DisposeAsync();
            server = null;
            var versions = BenchDatabase.AddPlayers(file, o.Players);

            // 2. The measured server, on its own core; the clients keep off that core.
            KeepOffCore(o.Core);
            server = await ServerProcess.StartAsync(o.ServerDll, file, work, o.Core, ServerArguments, log);
            Console.WriteLine($"  prepared and started in {watch.Elapsed.TotalSeconds:F1} s");

            using var http = BenchTraffic.NewClient(server.BaseAddress, o.Clients);
            var traffic = await BenchTraffic.PrepareAsync(http, o.Players, o.Sessions, versions, o.Clients, stop.Token);

            Console.WriteLine($"  first 200 on /health {server.StartSeconds:F2} s after the start, {server.Memory().Now / 1048576} MB resident");

            // 3. Warm up on every kind at once; then /health on its own, measured before and after
            //    the other kinds, one kind at a time: the yardstick is taken warm, and twice.
            Console.WriteLine($"  warming up for {o.WarmupSeconds} s");
            await LoadRunner.RunAsync(http, "warm-up", traffic.Mixed, o.Clients, TimeSpan.FromSeconds(o.WarmupSeconds), stop.Token);
            await LoadRunner.RunAsync(http, "warm-up", traffic.Health, o.Clients, TimeSpan.FromSeconds(Math.Min(5, o.Seconds)), stop.Token);

            var results = new List<LoadResult>();
            var cpuPerRequest = new Dictionary<string, double>();
            async Task Measure(string name, RequestMaker make)
            {
                stop.Token.ThrowIfCancellationRequested();
                await SettleAsync(server, stop.Token);
                var cpuBefore = server.CpuTime;
                var r = await LoadRunner.RunAsync(http, name, make, o.Clients, TimeSpan.FromSeconds(o.Seconds), stop.Token);
                var cpu = (server.CpuTime - cpuBefore).TotalSeconds;
                var busy = cpu / r.Seconds;
                results.Add(r);
                cpuPerRequest[name] = r.Requests > 0 ? cpu / r.Requests * 1e6 : 0;
                Console.WriteLine($"  {name,-10} {r.RequestsPerSecond,9:F0} req/s   p50 {r.P50Ms,7:F2} ms   p99 {r.P99Ms,7:F2} ms   " +
                                  $"server core {busy,4:P0} busy, {cpuPerRequest[name],6:F1} µs CPU a request   ({r.Requests} ok, {r.Failures} failed)");
            }
            await Measure("health", traffic.Health);
            foreach (var (name, make) in traffic.Kinds) await Measure(name, make);
            await Measure("health_end", traffic.Health);
            var (rss, peak) = server.Memory();
            Console.WriteLine(Summary(results, cpuPerRequest, server.StartSeconds, rss, peak));
            return results.TrueForAll(r => r.Failures == 0 && r.Requests > 0) ? 0 : 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.Error.WriteLine("server bench: cancelled");
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or HttpRequestException or IOException)
        {
            Console.Error.WriteLine($"server bench: {e.Message} (server log: {log})");
            return 1;
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            server = null;
            AppDomain.CurrentDomain.ProcessExit -= KillOnExit;
            if (!o.Keep) TryDelete(work);
        }
    }

    /// <summary>
    /// No rate limits (every request comes from one address and a few accounts), no
    /// per-request logging, and a score allowance that lets a bench player finish game overs
    /// back to back (each one reopens the player's run window): the figures are of the work,
    /// not of refusals or log lines.
    /// </summary>
    private static readonly string[] ServerArguments =
    [
        "--RateLimiting:PerAddressPerMinute=0",
        "--RateLimiting:PerAccountPerMinute=0",
        "--Scores:Allowance=1000000",
        // The bench's saves carry no run record: this measures the save itself (the replay's cost is the replay bench's).
        "--Runs:RequireRecord=false",
        "--Logging:LogLevel:Default=Warning",
        "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
    ];

    /// <summary>
    /// The last line: each kind's rate and p99, and its ratio to /health (the mean of its two
    /// measurements, which are printed too), the start time and the resident memory at the end.
    /// The CPU ratios (the server's CPU time a /health costs over what the kind costs) read the
    /// same where the server has its core to itself, and hold better where it does not.
    /// </summary>
    private static string Summary(List<LoadResult> results, Dictionary<string, double> cpuPerRequest, double startSeconds, long rss, long peakRss)
    {
        var first = results.Find(r => r.Name == "health").RequestsPerSecond;
        var last = results.Find(r => r.Name == "health_end").RequestsPerSecond;
        var health = (first + last) / 2;
        var parts = new List<string>();
        foreach (var r in results)
        {
            parts.Add(F($"{r.Name}_rps={r.RequestsPerSecond:F0}"));
            parts.Add(F($"{r.Name}_p99_ms={r.P99Ms:F2}"));
        }
        parts.Add(F($"health_drift={(first > 0 ? last / first : 0):F3}"));
        foreach (var r in results)
            if (!r.Name.StartsWith("health", StringComparison.Ordinal))
                parts.Add(F($"{r.Name}_ratio={(health > 0 ? r.RequestsPerSecond / health : 0):F3}"));
        var healthCpu = (cpuPerRequest.GetValueOrDefault("health") + cpuPerRequest.GetValueOrDefault("health_end")) / 2;
        foreach (var r in results)
            if (!r.Name.StartsWith("health", StringComparison.Ordinal) && cpuPerRequest.GetValueOrDefault(r.Name) > 0)
                parts.Add(F($"{r.Name}_cpu_ratio={healthCpu / cpuPerRequest[r.Name]:F3}"));
        parts.Add(F($"start_s={startSeconds:F2}"));
        parts.Add(F($"rss_mb={rss / 1048576}"));
        parts.Add(F($"peak_rss_mb={peakRss / 1048576}"));
        return string.Join(' ', parts);
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Waits (up to 30 s) until the idle server uses under a tenth of its core, so that what the
    /// last kind left behind (copying the write-ahead log back into the file, compiling hot code)
    /// is not counted against the next one.
    /// </summary>
    private static async Task SettleAsync(ServerProcess server, CancellationToken ct)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromSeconds(30))
        {
            var before = server.CpuTime;
            var window = Stopwatch.StartNew();
            await Task.Delay(500, ct);
            if ((server.CpuTime - before).TotalSeconds / window.Elapsed.TotalSeconds < 0.1) return;
        }
    }

    private static void KeepOffCore(int core)
    {
        if (Environment.ProcessorCount < 2 || !(OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) return;
        long mask = 0;
        for (var c = 0; c < Math.Min(Environment.ProcessorCount, 63); c++)
            if (c != core) mask |= 1L << c;
        try
        {
            Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)mask;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"  (could not keep the clients off core {core}: {e.Message})");
        }
    }

    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"  could not delete {folder}: {e.Message}");
        }
    }
}
