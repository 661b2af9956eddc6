/*
 * Turns the bench's command line into one immutable set of settings. From reads each switch with
 * its default, and rejects a core number the machine lacks or a server DLL that does not exist
 * before any options object is made. When no DLL is named, DefaultServerDll searches upward from
 * the bench's own folder.
 */
namespace SprigoRecycle.Tools.Bench.Server;

internal sealed record BenchOptions(int Players, int WarmupSeconds, int Seconds, int Rounds, int Clients, int Sessions,
    int Core, int Nice, string ServerDll, bool Keep, string[]? Kinds, string[] Settings, int Runs, string? Postgres, string[] ServerEnvironment)
{
    public static BenchOptions From(string[] args)
    {
        var players = BenchArgs.Int(args, "--players", 1_000_000);
        // The core is probed for only when --core is absent; a given number is used as it stands.
        var core = BenchArgs.String(args, "--core") is null
            ? QuietCore.Pick(TimeSpan.FromSeconds(1))
            : BenchArgs.Int0(args, "--core", 0);
        if (core >= Environment.ProcessorCount)
            throw new ArgumentException($"--core must be below {Environment.ProcessorCount}");
        var dll = BenchArgs.String(args, "--server-dll") ?? DefaultServerDll();
        if (!File.Exists(dll)) throw new ArgumentException($"no server at {dll}: build src/Server first or pass --server-dll");
        // Sessions are capped at the player count, so --players 500 with the default 2000 gives
        // 500.
        return new BenchOptions(
            players,
            BenchArgs.Int(args, "--warmup", 60),
            BenchArgs.Int(args, "--seconds", 5),
            BenchArgs.Int(args, "--rounds", 3),
            BenchArgs.Int(args, "--clients", 64),
            Math.Min(players, BenchArgs.Int(args, "--sessions", 2000)),
            core,
            BenchArgs.Signed(args, "--nice", -10),
            Path.GetFullPath(dll),
            BenchArgs.Flag(args, "--keep"),
            BenchArgs.String(args, "--kinds")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            BenchArgs.All(args, "--set"),
            BenchArgs.Int0(args, "--runs", 60_000),
            BenchArgs.String(args, "--postgres"),
            BenchArgs.All(args, "--env"));
    }

    /// <summary>
    /// Null means no filter, so every kind passes; otherwise the match is exact and case-sensitive,
    /// and an empty list matches nothing.
    /// </summary>
    public bool Measures(string kind) => Kinds is null || Array.IndexOf(Kinds, kind) >= 0;

    /// <summary>The server's own build output of the same configuration as this bench (a project
    /// reference builds it), else the copy beside the bench.</summary>
    private static string DefaultServerDll()
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Release"; // bin/<Configuration>/<tfm>/
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "SprigoRecycle.sln"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Server", "bin", configuration, "net10.0", "SprigoRecycle.Server.dll");
            if (File.Exists(built)) return built;
            // The climb ends at the first folder holding the solution, even when the server is not
            // built there, and the copy beside the bench is returned unchecked; From tests that it
            // exists.
            break;
        }
        return Path.Combine(here, "SprigoRecycle.Server.dll");
    }
}
