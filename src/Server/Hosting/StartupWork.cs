using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// What the database needs before the server may listen: migrations, the seed of a new database,
/// a fresh title cache and the start of the rank index. Begun as soon as the services exist, so
/// that it runs while the endpoints are mapped; the start (<see cref="StartupService"/>) waits for
/// it, and a failure fails the start as before.
/// </summary>
public sealed class StartupWork(Database db, ServerSettings settings, ILeaderboardIndex boards, TitleCache cache, ILogger<StartupWork> log)
{
    private readonly object _gate = new();
    private Task? _work;

    /// <summary>Starts the work once; later calls return the same task.</summary>
    public Task Begin()
    {
        lock (_gate) return _work ??= Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        log.LogInformation("Database: {Database}", settings.DatabaseDescription);
        bool fresh = await Migrator.MigrateAsync(db, log);
        if (fresh) await Seeder.SeedAsync(db, settings.SeedPath, log);
        cache.InvalidateAll();
        // The rank index of a big title takes seconds to build: the server answers meanwhile,
        // reading ranks from the database, and holds the index's writes until it is built.
        try { await boards.BeginRebuildAsync(); }
        catch (LeaderboardUnavailableException e) { log.LogWarning("The shared rank index cannot be reached yet: {Message}", e.Message); }
    }
}
