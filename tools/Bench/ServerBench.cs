using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SprigoRecycle.Tools.Bench.Ranks;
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
        usage: Bench server [--players N] [--warmup S] [--seconds S] [--rounds N] [--clients N] [--sessions N]
                            [--core N] [--nice N] [--server-dll PATH] [--kinds login,save,replayed,around] [--runs N] [--postgres CONNECTION] [--set Key=Value ...] [--env NAME=value ...] [--keep]
               defaults: 1000000 players, 60 s warm-up, 3 rounds of 5 s per kind, 64 clients, 2000 sessions,
               60000 recorded runs dealt and played ahead for the "replayed" saves (each is saved once),
               the server pinned to the idlest core at nice -10 (ahead of the machine's other work on
               that core, where allowed); --set passes a server setting (e.g.
               --set Storage:SqliteCheckpointMilliseconds=200); --env sets a variable for the server process alone (e.g. --env DOTNET_GCgen0size=0x4000000);
               --postgres runs the server on PostgreSQL, in a schema
               of its own there (dropped at the end); --keep leaves the work folder (database, server log)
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
        Console.WriteLine($"server bench: {o.Players} players on {(o.Postgres is null ? "SQLite" : "PostgreSQL")}, warm-up {o.WarmupSeconds} s, {o.Rounds} rounds of {o.Seconds} s per kind, " +
                          $"{o.Clients} clients, server on core {o.Core} at nice {o.Nice} ({o.ServerDll})");
        Console.WriteLine($"  work folder {work}; load average {LoadAverage()}");
        if (o.Settings.Length > 0) Console.WriteLine($"  server settings: {string.Join(' ', o.Settings)}");
        if (o.ServerEnvironment.Length > 0) Console.WriteLine($"  server environment: {string.Join(' ', o.ServerEnvironment)}");

        ServerProcess? server = null;
        PostgresBenchDatabase? postgres = null;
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
            // 1. The server creates and seeds the database; then the players go in directly.
            var watch = Stopwatch.StartNew();
            string[] storage = [];
            if (o.Postgres is not null)
            {
                postgres = await PostgresBenchDatabase.CreateAsync(o.Postgres, work);
                storage = ["--Storage:Provider=Postgres", "--Storage:ConnectionString=" + postgres.ServerConnection];
            }
            server = await ServerProcess.StartAsync(o.ServerDll, file, work, core: null, [.. ServerArguments, .. storage], log);
            await server.DisposeAsync();
            server = null;
            Dictionary<string, int> versions;
            if (postgres is not null)
            {
                await postgres.AddPlayersAsync(o.Players);
                versions = await postgres.CurrentVersionsAsync();
            }
            else versions = BenchDatabase.AddPlayers(file, o.Players);

            // 2. The measured server, on its own core; the clients keep off that core. (The server is
            //    started first: nice adds to the niceness of the process that starts it.)
            if (!Priority.KeepOffCore(o.Core)) Console.WriteLine($"  (could not keep the clients off core {o.Core})");
            server = await ServerProcess.StartAsync(o.ServerDll, file, work, o.Core, [.. ServerArguments, .. storage, .. o.Settings.Select(s => "--" + s)], log, o.Nice, o.ServerEnvironment);
            if (o.Nice != 0 && !Priority.SetNice(o.Nice)) Console.WriteLine($"  (could not set the clients' priority to nice {o.Nice})");
            Console.WriteLine($"  prepared and started in {watch.Elapsed.TotalSeconds:F1} s");

            using var http = BenchTraffic.NewClient(server.BaseAddress, o.Clients);
            var traffic = await BenchTraffic.PrepareAsync(http, o.Players, o.Sessions, versions, o.Clients, stop.Token);
            if (o.Measures(BenchTraffic.Replayed) && o.Runs > 0) await traffic.AddRecordedRunsAsync(http, o.Runs, RunClockSlackSeconds, stop.Token);

            Console.WriteLine($"  first 200 on /health {server.StartSeconds:F2} s after the start, {server.Memory().Now / 1048576} MB resident");

            // 3. Warm up on every kind at once, then /health on its own; then rounds of /health and
            //    each kind alone (see Rounds): the yardstick is taken warm, and in every round.
            // The mixed warm-up goes on until every recorded run may be saved: a server left idle
            // meanwhile read up to 1.6x slow in the first round after.
            var warmup = TimeSpan.FromSeconds(o.WarmupSeconds);
            if (traffic.Runs is { } dealt && dealt.ReadyAtUtc - DateTime.UtcNow > warmup) warmup = dealt.ReadyAtUtc - DateTime.UtcNow;
            Console.WriteLine($"  warming up for {warmup.TotalSeconds:F0} s");
            await LoadRunner.RunAsync(http, "warm-up", traffic.Mixed, o.Clients, warmup, stop.Token);
            if (traffic.Runs is { } runs)
            {
                await runs.WaitReadyAsync(stop.Token);
                await LoadRunner.RunAsync(http, "warm-up", runs.Save, o.Clients, TimeSpan.FromSeconds(Math.Min(5, o.Seconds)), stop.Token);
            }
            await LoadRunner.RunAsync(http, "warm-up", traffic.Health, o.Clients, TimeSpan.FromSeconds(Math.Min(5, o.Seconds)), stop.Token);

            var rounds = new Rounds();
            var kinds = traffic.Kinds.Where(k => o.Measures(k.Name)).ToList();
            for (int round = 0; round < o.Rounds; round++)
            {
                Console.WriteLine($"  round {round + 1} of {o.Rounds}, load average {LoadAverage()}");
                foreach (var (name, make) in kinds.Prepend((Rounds.Health, traffic.Health)).Append((Rounds.HealthEnd, traffic.Health)))
                {
                    stop.Token.ThrowIfCancellationRequested();
                    await SettleAsync(server, stop.Token);
                    var stagesBefore = await ServerStages.ReadAsync(http, stop.Token);
                    var cpuBefore = server.CpuTime;
                    var r = await LoadRunner.RunAsync(http, name, make, o.Clients, TimeSpan.FromSeconds(o.Seconds), stop.Token);
                    var cpu = (server.CpuTime - cpuBefore).TotalSeconds;
                    var stagesAfter = await ServerStages.ReadAsync(http, stop.Token);
                    var m = new Measured(r, r.Requests > 0 ? cpu / r.Requests * 1e6 : 0, cpu / r.Seconds);
                    rounds.Add(round, name, m);
                    Console.WriteLine($"    {name,-10} {r.RequestsPerSecond,9:F0} req/s   p50 {r.P50Ms,7:F2} ms   p99 {r.P99Ms,7:F2} ms   " +
                                      $"server core {m.Busy,4:P0} busy, {m.CpuMicroseconds,6:F1} µs CPU a request   ({r.Requests} ok, {r.Failures} failed)");
                    if (stagesBefore is not null && stagesAfter is not null && name is not (Rounds.Health or Rounds.HealthEnd))
                        Console.WriteLine($"             {ServerStages.Describe(stagesBefore, stagesAfter)}");
                }
            }
            var (rss, peak) = server.Memory();
            Console.WriteLine($"  load average at the end {LoadAverage()}");
            if (traffic.Runs is { } pool)
                Console.WriteLine($"  recorded runs saved: {pool.Used} of {pool.Count} ({pool.MeanSeconds:F1} s and {pool.MeanScore:F0} points on average)");
            Console.WriteLine(rounds.Summary(
                ("start_s", server.StartSeconds.ToString("F2", CultureInfo.InvariantCulture)),
                ("rss_mb", (rss / 1048576).ToString(CultureInfo.InvariantCulture)),
                ("peak_rss_mb", (peak / 1048576).ToString(CultureInfo.InvariantCulture))));
            return rounds.AllAnswered ? 0 : 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.Error.WriteLine("server bench: cancelled");
            return 130;
        }
        catch (TaskCanceledException e) when (e.InnerException is TimeoutException)
        {
            // HttpClient reports its timeout as a cancellation: the server held a request that long.
            Console.Error.WriteLine($"server bench: a request got no answer in {BenchTraffic.RequestTimeout.TotalSeconds:F0} s ({LogHint(o, log)})");
            return 1;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or HttpRequestException or IOException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"server bench: {e.Message} ({LogHint(o, log)})");
            return 1;
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            server = null;
            if (postgres is not null) await postgres.DisposeAsync();
            AppDomain.CurrentDomain.ProcessExit -= KillOnExit;
            if (!o.Keep) TryDelete(work);
        }
    }

    // The work folder goes at the end unless kept, and the server's log with it.
    private static string LogHint(BenchOptions o, string log) => o.Keep ? "server log: " + log : "--keep keeps the server's log";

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
        // Saves without a record are taken too, so one server measures the save's own work ("save", the
        // contract's arguments only) beside the game's save of a recorded run ("replayed"), which is
        // replayed and checked all the same.
        "--Runs:RequireRecord=false",
        "--Logging:LogLevel:Default=Warning",
        "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
    ];

    /// <summary>The server's default <c>Runs:ClockSlackSeconds</c>: a run's save may come this much sooner than its record lasts.</summary>
    private const double RunClockSlackSeconds = 2;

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
