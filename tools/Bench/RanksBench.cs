/*
 * Measures whole set-ups of servers, rank index and database under HTTP load. Parse turns the
 * arguments into Options; RunAsync then seeds a PostgreSQL schema once and takes the set-ups in
 * turn: start the servers, wait until they are ready, check the board, warm up, and time health,
 * read and write loads. Results are kept under names such as redis_2p_read, from which Summary
 * builds its ratios. The servers, Redis and the schema belong to RunAsync, whose finally block
 * releases them on success, failure and cancellation alike.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using SprigoRecycle.Tools.Bench.Ranks;
using SprigoRecycle.Tools.Bench.Server;

namespace SprigoRecycle.Tools.Bench;

/// <summary>
/// Rank reads and score writes with many players on the "Score" board, on one PostgreSQL, for the
/// two rank indexes (each process's own memory, and Redis sorted sets shared by the processes),
/// with one and with two server processes, each process pinned to a core of its own. The figures
/// are requests a second over loopback; the CPU the servers spend a request holds better than the
/// rate on a busy machine.
/// </summary>
public static class RanksBench
{
    private const string Usage = """
        usage: Bench ranks [--players N] [--postgres CONNECTION] [--warmup S] [--seconds S] [--clients N]
                           [--sessions N] [--cores A,B] [--setups NAME,...] [--server-dll PATH] [--keep]
               defaults: 1000000 players, 5 s warm-up and 10 s a kind for each set-up, 64 clients,
               2000 sessions, the two idlest cores, every set-up (inprocess_1p, inprocess_2p, redis_1p,
               redis_2p; --setups runs some, in this order); PostgreSQL from --postgres, else SPRIGO_BENCH_POSTGRES
               or SPRIGO_TEST_POSTGRES (the bench works in a schema of its own and drops it); Redis is a
               redis-server of the bench's own on a free loopback port
        """;

    /// <summary>
    /// Cores holds two different core numbers, one for each server process of the largest set-up;
    /// Sessions is never above Players.
    /// </summary>
    private sealed record Options(int Players, string Postgres, int Warmup, int Seconds, int Clients, int Sessions, int[] Cores,
        string ServerDll, bool Keep, SetUp[] SetUps);

    /// <summary>
    /// Name is also the key of the figures: Summary looks up provider_1p or provider_2p plus the
    /// kind, so a renamed set-up would show ratios of 0.000.
    /// </summary>
    private sealed record SetUp(string Name, bool Redis, int Processes);

    /// <summary>
    /// A set-up with more than two processes would need more entries in Options.Cores, which is
    /// indexed by process number.
    /// </summary>
    private static readonly SetUp[] SetUps =
    [
        new("inprocess_1p", false, 1), new("inprocess_2p", false, 2), new("redis_1p", true, 1), new("redis_2p", true, 2),
    ];

    /// <summary>
    /// Exit codes: 0 for help or a clean run, 1 for a failed one, 2 for bad arguments, 130 when
    /// cancelled.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (BenchArgs.Flag(args, "--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        Options o;
        // Parse reports bad input as ArgumentException, so it is answered with the usage text
        // before anything has been created.
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return await RunAsync(o);
    }

    private static Options Parse(string[] args)
    {
        var players = BenchArgs.Int(args, "--players", 1_000_000);
        var postgres = BenchArgs.String(args, "--postgres") ?? Environment.GetEnvironmentVariable("SPRIGO_BENCH_POSTGRES")
            ?? Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES");
        if (string.IsNullOrEmpty(postgres)) throw new ArgumentException("the bench needs a PostgreSQL: pass --postgres \"Host=...;Username=...;Password=...;Database=...\"");
        int[] cores;
        if (BenchArgs.String(args, "--cores") is { } text)
        {
            // Core numbers run from 0 to ProcessorCount - 1; on 8 processors "6,7" passes, while
            // "6,8" and "6,6" are refused.
            cores = text.Split(',').Select(c => int.TryParse(c, out var n) && n >= 0 && n < Environment.ProcessorCount
                ? n : throw new ArgumentException($"--cores needs two core numbers below {Environment.ProcessorCount}, not '{text}'")).ToArray();
            if (cores.Length != 2 || cores[0] == cores[1]) throw new ArgumentException("--cores needs two different cores, e.g. --cores 6,7");
        }
        else
        {
            // Watches the cores for a second, then adds the neighbour below the one picked: 5
            // gives 5 and 4, and 0 gives 0 and 1.
            int first = QuietCore.Pick(TimeSpan.FromSeconds(1));
            cores = [first, first == 0 ? 1 : first - 1];
        }
        var dll = BenchArgs.String(args, "--server-dll") ?? DefaultServerDll();
        if (!File.Exists(dll)) throw new ArgumentException($"no server at {dll}: build src/Server first or pass --server-dll");
        var setUps = SetUps;
        if (BenchArgs.String(args, "--setups") is { } names)
        {
            var chosen = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (chosen.Length == 0 || chosen.Any(n => !SetUps.Any(u => u.Name == n)))
                throw new ArgumentException($"--setups takes names from {string.Join(", ", SetUps.Select(u => u.Name))}, not '{names}'");
            // Filtering the fixed list keeps its order and drops repeats:
            // "redis_1p,inprocess_1p,redis_1p" runs inprocess_1p, then redis_1p, once each.
            setUps = SetUps.Where(u => chosen.Contains(u.Name)).ToArray();
        }
        // Capping sessions at the number of players lets each session log in a player of its own.
        return new Options(players, postgres, BenchArgs.Int(args, "--warmup", 5), BenchArgs.Int(args, "--seconds", 10),
            BenchArgs.Int(args, "--clients", 64), Math.Min(players, BenchArgs.Int(args, "--sessions", 2000)), cores, Path.GetFullPath(dll),
            BenchArgs.Flag(args, "--keep"), setUps);
    }

    /// <summary>
    /// Looks for a server built in the same configuration as the bench, falling back to a DLL
    /// beside the bench; Parse checks that the result exists.
    /// </summary>
    private static string DefaultServerDll()
    {
        var here = AppContext.BaseDirectory;
        // The base folder ends in configuration and framework, so for bin/Release/net10.0 the
        // parent's name is Release.
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            // The first folder upwards that holds the solution is taken as the root, and the
            // search ends there whether or not a server is built.
            if (!File.Exists(Path.Combine(dir.FullName, "SprigoRecycle.sln"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Server", "bin", configuration, "net10.0", "SprigoRecycle.Server.dll");
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(here, "SprigoRecycle.Server.dll");
    }

    private static async Task<int> RunAsync(Options o)
    {
        var work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "sprigo-ranks-bench-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        string loadAtStart = LoadAverage();
        Console.WriteLine($"ranks bench: {o.Players} players, warm-up {o.Warmup} s and {o.Seconds} s a kind per set-up, {o.Clients} clients, " +
                          $"servers on cores {o.Cores[0]},{o.Cores[1]} ({o.ServerDll})");
        Console.WriteLine($"  work folder {work}; load average {loadAtStart}");

        var servers = new List<ServerProcess>();
        RedisServer? redis = null;
        PostgresBenchDatabase? database = null;
        using var stop = new CancellationTokenSource();
        // An exit handler cannot await, so it only kills. It captures the variables themselves and
        // so sees whatever servers and Redis are running at that moment.
        void KillOnExit(object? sender, EventArgs e)
        {
            foreach (var s in servers) s.KillNow();
            redis?.KillNow();
        }
        void Cancel(PosixSignalContext signal)
        {
            // Stops the signal from ending the process, so that the cancelled token unwinds the
            // run through catch and finally, and the schema is dropped. Steps that take no token,
            // such as the copy, finish first.
            signal.Cancel = true;
            stop.Cancel();
        }
        AppDomain.CurrentDomain.ProcessExit += KillOnExit;
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Cancel);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Cancel);
        var results = new Dictionary<string, (LoadResult Load, double CpuUs)>();
        var ready = new Dictionary<string, double>();
        long redisRss = 0;
        try
        {
            database = await PostgresBenchDatabase.CreateAsync(o.Postgres, work);
            var watch = Stopwatch.StartNew();
            // The first start migrates and seeds the schema; then the players go in with COPY.
            servers.Add(await StartAsync(o, database, null, null, 0, work));
            // Stopped before the copy, so that the servers measured later build their rank indexes
            // from the copied players.
            await servers[0].DisposeAsync();
            servers.Clear();
            await database.AddPlayersAsync(o.Players);
            Console.WriteLine($"  prepared in {watch.Elapsed.TotalSeconds:F1} s");
            // Comes after the preparation, which may use every core, and before the first client
            // load.
            KeepOffCores(o.Cores);

            // The base address is only a placeholder for the client: the traffic's requests carry
            // absolute addresses, so one client serves every process.
            using var http = BenchTraffic.NewClient(new Uri("http://127.0.0.1/"), o.Clients);
            RankTraffic? traffic = null;
            foreach (var setUp in o.SetUps)
            {
                // Started at the first set-up that needs it and kept for the later ones; an
                // in-process-only run needs no redis-server installed.
                if (setUp.Redis && redis is null) redis = await RedisServer.StartAsync();
                var started = Stopwatch.StartNew();
                for (int i = 0; i < setUp.Processes; i++)
                    servers.Add(await StartAsync(o, database, setUp.Redis ? redis : null, o.Cores[i], i, work));
                foreach (var s in servers) await WaitReadyAsync(http, s.BaseAddress, stop.Token);
                // Covers process start and index loading together, for all processes of the
                // set-up.
                ready[setUp.Name] = started.Elapsed.TotalSeconds;
                Console.WriteLine($"  {setUp.Name}: {setUp.Processes} process(es) ready, rank index built, in {started.Elapsed.TotalSeconds:F1} s" +
                                  (setUp is { Redis: false, Processes: > 1 } ? " (each its own index: a score written through one is not on the other's board)" : ""));
                // One login and one RankTraffic for the whole run. Its score counter must carry on
                // between set-ups: written scores stay in the database, and CheckAsync expects its
                // own write to reach the top.
                traffic ??= await RankTraffic.LoginAsync(http, servers[0].BaseAddress, o.Players, o.Sessions, o.Clients, stop.Token);
                traffic.UseServers(servers.Select(s => s.BaseAddress).ToList());
                // A single process trivially shares its index with itself; only two in-process
                // servers are exempt from the check at the top.
                await traffic.CheckAsync(http, sharedIndex: setUp.Redis || setUp.Processes == 1, stop.Token);
                // The figures are thrown away; mixing reads and writes warms both paths before
                // either is timed.
                await LoadRunner.RunAsync(http, "warm-up", traffic.Mixed, o.Clients, TimeSpan.FromSeconds(o.Warmup), stop.Token);

                foreach (var (kind, make) in new (string, RequestMaker)[] { ("health", traffic.Health), ("read", traffic.Read), ("write", traffic.Write) })
                {
                    string name = $"{setUp.Name}_{kind}";
                    // CPU counters only ever grow, so each kind is charged the difference between
                    // two readings taken around its load.
                    var cpuBefore = CpuSeconds(servers, setUp.Redis ? redis : null);
                    double redisBefore = setUp.Redis ? redis!.CpuTime.TotalSeconds : 0;
                    var r = await LoadRunner.RunAsync(http, name, make, o.Clients, TimeSpan.FromSeconds(o.Seconds), stop.Token);
                    double cpu = CpuSeconds(servers, setUp.Redis ? redis : null) - cpuBefore;
                    // 2.5 s of CPU over 50,000 requests is 50 µs each; with no requests it stays 0
                    // instead of dividing by zero.
                    double cpuUs = r.Requests > 0 ? cpu / r.Requests * 1e6 : 0;
                    // A part of cpuUs, not an addition to it, since CpuSeconds already includes
                    // Redis here.
                    double redisUs = setUp.Redis && r.Requests > 0 ? (redis!.CpuTime.TotalSeconds - redisBefore) / r.Requests * 1e6 : 0;
                    results[name] = (r, cpuUs);
                    // The share is of one core: 15 CPU seconds in a 10 second load print as 150%.
                    Console.WriteLine($"  {name,-20} {r.RequestsPerSecond,8:F0} req/s   p50 {r.P50Ms,6:F2} ms   p99 {r.P99Ms,7:F2} ms   " +
                                      $"servers{(setUp.Redis ? "+redis" : "")} {cpu / r.Seconds,5:P0} of a core, {cpuUs,6:F1} µs CPU a request" +
                                      (setUp.Redis ? $" (redis {redisUs:F1})" : "") + $"   ({r.Requests} ok, {r.Failures} failed)");
                }
                // Read while Redis still holds the ranks, keeping the largest value over the
                // set-ups.
                if (redis is not null) redisRss = Math.Max(redisRss, redis.ResidentBytes());
                foreach (var s in servers) await s.DisposeAsync();
                // The next set-up counts on an empty list, as servers[0] and the CPU sums refer to
                // its own processes; it also keeps the finally block from disposing these twice.
                servers.Clear();
            }
            Console.WriteLine(Summary(results, ready, redisRss, loadAtStart, LoadAverage()));
            // One failed request, or a load that completed none, makes the whole run fail although
            // the figures are printed.
            return results.Values.All(r => r.Load.Failures == 0 && r.Load.Requests > 0) ? 0 : 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.Error.WriteLine("ranks bench: cancelled");
            // The shell's code for an interrupt, 128 + 2; SIGTERM ends here too.
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or HttpRequestException or IOException or Npgsql.NpgsqlException)
        {
            Console.Error.WriteLine($"ranks bench: {e.Message} (server logs in {work})");
            return 1;
        }
        finally
        {
            // Servers go first because they use both Redis and the schema. The work folder goes
            // last, as it holds their logs and password file; --keep spares that folder, not the
            // schema.
            foreach (var s in servers) await s.DisposeAsync();
            if (redis is not null) await redis.DisposeAsync();
            if (database is not null) await database.DisposeAsync();
            AppDomain.CurrentDomain.ProcessExit -= KillOnExit;
            if (!o.Keep) TryDelete(work);
        }
    }

    /// <summary>
    /// A server on the bench's schema (the SQLite arguments the bench's server starter puts first
    /// are overridden by the later ones), with Redis ranks when a Redis is given; no rate limits,
    /// a score allowance that lets the writes climb, no per-request logging.
    /// </summary>
    private static Task<ServerProcess> StartAsync(Options o, PostgresBenchDatabase database, RedisServer? redis, int? core, int index, string work)
    {
        var arguments = new List<string>
        {
            "--Storage:Provider=Postgres",
            "--Storage:ConnectionString=" + database.ServerConnection,
            "--RateLimiting:PerAddressPerMinute=0",
            "--RateLimiting:PerAccountPerMinute=0",
            "--Scores:Allowance=100000000",
            // The writes set scores without a run record: this measures the rank index, not the replay.
            "--Runs:RequireRecord=false",
            "--Logging:LogLevel:Default=Warning",
        };
        // Every process gets the same Redis and key prefix, which is what makes them share one
        // board.
        if (redis is not null)
        {
            arguments.Add("--SharedState:Provider=Redis");
            arguments.Add("--SharedState:Redis=" + redis.Configuration);
            arguments.Add("--SharedState:KeyPrefix=bench");
        }
        // The SQLite path only fills the starter's parameter; the index gives each process of a
        // set-up its own log file.
        return ServerProcess.StartAsync(o.ServerDll, Path.Combine(work, "unused.db"), work, core, arguments, Path.Combine(work, $"server-{index}.log"));
    }

    /// <summary>Waits until the process says it is ready, rank index included (a big board takes a while to load).</summary>
    private static async Task WaitReadyAsync(HttpClient http, Uri server, CancellationToken stop)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromMinutes(5))
        {
            // Any answer without a success status means "not yet" and is asked again after 200 ms;
            // a failed connection is not retried but ends the run.
            using (var answer = await http.GetAsync(new Uri(server, "health/ready"), stop))
                if (answer.IsSuccessStatusCode) return;
            await Task.Delay(200, stop);
        }
        throw new TimeoutException($"{server} was not ready within 5 minutes");
    }

    /// <summary>The servers' CPU time so far, and Redis's where it holds the ranks (PostgreSQL's is left out of both).</summary>
    private static double CpuSeconds(List<ServerProcess> servers, RedisServer? redis) =>
        servers.Sum(s => s.CpuTime.TotalSeconds) + (redis?.CpuTime.TotalSeconds ?? 0);

    /// <summary>
    /// The last line: each set-up's rates, p99 and CPU a request; then Redis against in-process
    /// ranks (by rate and by CPU a request) and two processes against one.
    /// </summary>
    private static string Summary(Dictionary<string, (LoadResult Load, double CpuUs)> results, Dictionary<string, double> ready, long redisRss,
        string loadStart, string loadEnd)
    {
        var parts = new List<string>();
        // A set-up left out by --setups reads as 0 here, and Ratio answers 0.000 for a zero
        // divisor, so the line keeps its ratio names whatever was run.
        double Rps(string n) => results.TryGetValue(n, out var r) ? r.Load.RequestsPerSecond : 0;
        double Cpu(string n) => results.TryGetValue(n, out var r) ? r.CpuUs : 0;
        string Ratio(double a, double b) => F($"{(b > 0 ? a / b : 0):F3}");
        foreach (var (name, (r, cpu)) in results)
        {
            parts.Add(F($"{name}_rps={r.RequestsPerSecond:F0}"));
            parts.Add(F($"{name}_p99_ms={r.P99Ms:F2}"));
            parts.Add(F($"{name}_cpu_us={cpu:F1}"));
            // Against /health of the same set-up, taken just before: holds better than the rate on a busy machine.
            if (!name.EndsWith("_health", StringComparison.Ordinal))
                parts.Add($"{name}_ratio={Ratio(r.RequestsPerSecond, Rps(name[..name.LastIndexOf('_')] + "_health"))}");
        }
        foreach (var (name, seconds) in ready) parts.Add(F($"{name}_ready_s={seconds:F1}"));
        foreach (var kind in new[] { "read", "write" })
        {
            foreach (var p in new[] { "1p", "2p" })
            {
                parts.Add($"redis_over_inprocess_{kind}_{p}={Ratio(Rps($"redis_{p}_{kind}"), Rps($"inprocess_{p}_{kind}"))}");
                // Turned round against the rate ratio, so that above 1 favours Redis in both: 40
                // µs in-process against 50 µs with Redis gives 0.800.
                parts.Add($"redis_over_inprocess_{kind}_{p}_cpu={Ratio(Cpu($"inprocess_{p}_{kind}"), Cpu($"redis_{p}_{kind}"))}");
            }
            foreach (var provider in new[] { "inprocess", "redis" })
                parts.Add($"{provider}_2p_over_1p_{kind}={Ratio(Rps($"{provider}_2p_{kind}"), Rps($"{provider}_1p_{kind}"))}");
        }
        // Whole division drops the fraction: 12,641,280 bytes print as 12.
        parts.Add(F($"redis_rss_mb={redisRss / 1048576}"));
        // Values must not contain spaces, which separate the pairs: "0.52 0.40 0.31" becomes
        // 0.52/0.40/0.31.
        parts.Add($"load_start={loadStart.Replace(' ', '/')}");
        parts.Add($"load_end={loadEnd.Replace(' ', '/')}");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting, so decimals get a point in any locale and
    /// the line stays parseable.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves the bench's own process, and so its HTTP clients, away from the servers' cores. With
    /// fewer than three processors no core might be left, so nothing is changed.
    /// </summary>
    private static void KeepOffCores(int[] cores)
    {
        if (Environment.ProcessorCount < 3 || !OperatingSystem.IsLinux()) return;
        long mask = 0;
        // One bit for each allowed core: 8 processors without 6 and 7 give binary 00111111, or 63.
        // Stopping at 63 bits keeps clear of the sign bit.
        for (var c = 0; c < Math.Min(Environment.ProcessorCount, 63); c++)
            if (!cores.Contains(c)) mask |= 1L << c;
        try { Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)mask; }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"  (could not keep the clients off cores {string.Join(',', cores)}: {e.Message})");
        }
    }

    private static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages; the rest of the line is
        // dropped.
        try { return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown"; }
        catch (IOException) { return "unknown"; }
    }

    private static void TryDelete(string folder)
    {
        // A folder that cannot be deleted is reported and left, without changing the exit code.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException e) { Console.Error.WriteLine($"  could not delete {folder}: {e.Message}"); }
    }
}
