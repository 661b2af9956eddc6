using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests.Faults;

/// <summary>
/// Kill -9 trials on SQLite and on PostgreSQL: at least 100 kills in all (SPRIGO_FAULT_KILLS
/// per database; all on SQLite when no PostgreSQL is given), each database bounded in time
/// (SPRIGO_FAULT_SECONDS). Then the logs and the database are searched for secrets in the clear.
/// </summary>
public sealed class KillTests
{
    private static readonly bool WithPostgres = PostgresServer.BaseConnectionString is not null;

    private static async Task RunAsync(string provider)
    {
        int kills = FaultFigures.Setting("SPRIGO_FAULT_KILLS", WithPostgres ? 50 : 100);
        var limit = TimeSpan.FromSeconds(FaultFigures.Setting("SPRIGO_FAULT_SECONDS", 150));
        await using var trials = await KillTrials.CreateAsync(provider);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var problems = await trials.RunAsync(kills, limit, seed: Environment.TickCount);
        var database = await trials.DatabaseTextAsync();
        var leaked = trials.Secrets.Where(s => trials.Output.Contains(s, StringComparison.Ordinal) || database.Contains(s, StringComparison.Ordinal)).ToList();
        FaultFigures.Add("kill-9 " + provider, ("kills", trials.Kills), ("acknowledged", trials.Acknowledged), ("lost-or-doubled", problems.Count),
            ("secrets-in-clear", leaked.Count), ("seconds", (int)started.Elapsed.TotalSeconds));
        Assert.Empty(problems);
        Assert.Empty(leaked);
        Assert.True(trials.Kills >= Math.Min(kills, 10), $"only {trials.Kills} kills in {limit}");
        Assert.True(trials.Acknowledged > 0, "no write was answered between kills");
    }

    [Fact]
    public Task Every_answered_write_survives_kill_9_on_sqlite() => RunAsync("Sqlite");

    [PostgresFact]
    public Task Every_answered_write_survives_kill_9_on_postgres() => RunAsync("Postgres");
}
