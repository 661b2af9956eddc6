using System.Data.Common;
using SprigoRecycle.Server.Observability;

namespace SprigoRecycle.Server.Storage;

/// <summary>Connections and transactions over the configured storage.</summary>
public sealed class Database(IStorage storage, TimeProvider clock, ServerMetrics? metrics = null) : IAsyncDisposable
{
    public IStorage Storage { get; } = storage;

    // SQLite has one writer at a time: its write transactions are grouped into shared commits.
    private readonly GroupCommit? _group = storage.IsSqlite ? new GroupCommit(storage, metrics) : null;

    /// <summary>The server's clock; tests replace it to move time instead of waiting.</summary>
    public TimeProvider Clock { get; } = clock;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<DbConnection> OpenAsync(CancellationToken ct = default) => Storage.OpenAsync(ct);

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await using var c = await Storage.OpenAsync(CancellationToken.None);
            return await work(c);
        }
        finally
        {
            metrics?.DatabaseDuration.WithLabels("read").Observe(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction, committed only when it returns normally
    /// (on SQLite, inside its own savepoint of a commit shared with other writers' work: see
    /// <see cref="GroupCommit"/>). Never call it from inside <paramref name="work"/>.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (_group is not null) return await _group.WriteAsync(work);
            await using var c = await Storage.OpenForWriteAsync(CancellationToken.None);
            await using var tx = await c.BeginTransactionAsync();
            var result = await work(c, tx);
            await tx.CommitAsync();
            return result;
        }
        finally
        {
            metrics?.DatabaseDuration.WithLabels("write").Observe(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }

    public bool IsUniqueViolation(Exception e) => e is DbException d && Storage.IsUniqueViolation(d);
    public bool IsCheckViolation(Exception e) => e is DbException d && Storage.IsCheckViolation(d);

    public async ValueTask DisposeAsync()
    {
        if (_group is not null) await _group.DisposeAsync();
    }
}
