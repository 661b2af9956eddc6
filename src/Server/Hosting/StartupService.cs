using SprigoRecycle.Server.Economy.Receipts;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Hosting;

/// <summary>Before the server listens: migrate, seed a new database, rebuild the rank index. Then tidy expired rows hourly.</summary>
public sealed class StartupService(Database db, ServerSettings settings, ILeaderboardIndex boards, StartupWork work, ILogger<StartupService> log,
    ReceiptVerifier receipts, IHostApplicationLifetime lifetime) : IHostedService
{
    private readonly CancellationTokenSource _stop = new();
    private Task? _tidying;
    private Task? _building;

    /// <summary>
    /// Nice levels the rank index's build runs below the requests (on Linux): enough that the first
    /// requests after a start are not held by it, few enough that a start's full traffic does not
    /// starve it, since rank reads wait for it (at 10 levels a build of 1M players under full load
    /// took longer than a read may wait).
    /// </summary>
    private const int BuildNiceness = 4;

    private readonly BackgroundThreadScheduler _builder = new("rank-index-build", BuildNiceness);

    /// <summary>
    /// Builds the rank index whenever it is not ready: at start, and again after a shared index
    /// (Redis) lost its boards. Failures are logged and tried again; reads use the database meanwhile.
    /// </summary>
    private async Task KeepRanksAsync(CancellationToken ct)
    {
        await Task.Yield();
        int failures = 0;
        while (!ct.IsCancellationRequested)
        {
            if (!boards.IsReady)
            {
                try
                {
                    await _builder.RunAsync(() => BoardLoader.RebuildAsync(db, boards, log));
                    failures = 0;
                }
                catch (Exception e)
                {
                    if (ct.IsCancellationRequested) return; // stopping: a build cut short by it is no failure
                    failures++;
                    log.LogError("Building the rank index failed (attempt {Attempt}): {Message}; ranks are read from the database until it is built",
                        failures, e.Message);
                }
            }
            try { await Task.Delay(TimeSpan.FromSeconds(failures == 0 ? 1 : Math.Min(30, failures * 2)), ct); }
            catch (OperationCanceledException) { return; }
        }
    }

    public async Task StartAsync(CancellationToken ct)
    {
        await work.Begin();
        // The rank index is built once the server listens, so that the start itself does not wait for it.
        lifetime.ApplicationStarted.Register(() => _building = KeepRanksAsync(_stop.Token));
        if (settings.AdminKey is null) log.LogWarning("Admin:Key is not set: the admin endpoint is disabled.");
        if (!receipts.Enabled) log.LogInformation("Purchases:ReceiptPublicKey is not set: every store receipt is refused.");
        _tidying = TidyLoopAsync(_stop.Token);
    }

    public async Task StopAsync(CancellationToken ct)
    {
        await _stop.CancelAsync();
        if (_building is not null) await _building;
        _builder.Dispose();
        if (_tidying is not null)
        {
            try { await _tidying; } catch (OperationCanceledException) { }
        }
    }

    private async Task TidyLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            await Task.Delay(TimeSpan.FromHours(1), ct);
            try
            {
                long now = db.NowMs;
                await db.WriteAsync(async (c, tx) =>
                {
                    await c.ExecAsync(tx, "DELETE FROM sessions WHERE expires_at <= @n", ("@n", now));
                    await c.ExecAsync(tx, "DELETE FROM idempotency WHERE created_at <= @n", ("@n", now - Idempotency.LifetimeMs));
                    // Two days back still covers the day whose store-video count is running.
                    await c.ExecAsync(tx, "DELETE FROM video_tokens WHERE issued_at <= @n", ("@n", now - 2 * 24 * 3600_000L));
                    return 0;
                });
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Tidying expired rows failed: {Message}", e.Message);
            }
        }
    }
}
