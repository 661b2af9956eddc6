using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using SprigoRecycle.Server.Observability;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// Write transactions of a single-writer engine (SQLite), run back to back on the one writer
/// connection and committed together: the lock, the log append and the hand-over between
/// writers are paid once per group instead of once per request. Each piece of work runs inside
/// its own savepoint, so a piece that throws is rolled back alone and fails alone; the others of
/// its group still commit. A piece's caller hears of success only after its group has committed,
/// so what it answers is as durable as a transaction of its own.
/// </summary>
public sealed class GroupCommit : IAsyncDisposable
{
    /// <summary>Most pieces in one group: bounds how long the first of them waits for the commit.</summary>
    public const int MaxGroup = 64;

    private const string Savepoint = "SAVEPOINT piece";
    private const string Release = "RELEASE piece";
    private const string ReleaseAndNext = "RELEASE piece; SAVEPOINT piece";
    private const string RollBack = "ROLLBACK TO piece; RELEASE piece";
    private const string RollBackAndNext = "ROLLBACK TO piece; RELEASE piece; SAVEPOINT piece";

    private readonly IStorage _storage;
    private readonly Channel<IPiece> _queue = Channel.CreateUnbounded<IPiece>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private readonly ServerMetrics? _metrics;

    public GroupCommit(IStorage storage, ServerMetrics? metrics = null)
    {
        _storage = storage;
        _metrics = metrics;
        _loop = Task.Run(RunAsync);
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var piece = new Piece<T>(work);
        if (!_queue.Writer.TryWrite(piece)) throw new ObjectDisposedException(nameof(GroupCommit));
        return piece.Done.Task;
    }

    private async Task RunAsync()
    {
        var group = new List<IPiece>(MaxGroup);
        var committed = new List<IPiece>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var piece)) group.Add(piece);
            if (group.Count == 0) continue;
            long began = Stopwatch.GetTimestamp();
            committed.Clear();
            try
            {
                await using var c = await _storage.OpenForWriteAsync(CancellationToken.None);
                await using var tx = await c.BeginTransactionAsync();
                // Each piece runs in a savepoint of its own. A piece's end and the next one's
                // savepoint go as one command: one execution less for every piece of the group.
                await c.ExecAsync(tx, Savepoint);
                for (int i = 0; i < group.Count; i++)
                {
                    bool last = i == group.Count - 1;
                    if (await group[i].RunAsync(c, tx))
                    {
                        await c.ExecAsync(tx, last ? Release : ReleaseAndNext);
                        committed.Add(group[i]);
                    }
                    else await c.ExecAsync(tx, last ? RollBack : RollBackAndNext);
                }
                await tx.CommitAsync();
                Observe(group, began);
                foreach (var piece in committed) piece.Complete();
            }
            catch (Exception e)
            {
                // The group's transaction itself failed (the writer could not start, a savepoint or
                // the commit failed): nothing of it is stored, and every piece still waiting hears so.
                foreach (var piece in group) piece.Fail(e);
            }
        }
    }

    private void Observe(List<IPiece> group, long began)
    {
        if (_metrics is null) return;
        _metrics.WriteGroupPieces.Observe(group.Count);
        _metrics.WriteGroupDuration.Observe(Stopwatch.GetElapsedTime(began).TotalSeconds);
        foreach (var piece in group) _metrics.WriteGroupWait.Observe(Stopwatch.GetElapsedTime(piece.Queued, began).TotalSeconds);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

    private interface IPiece
    {
        /// <summary>When the piece was handed in (a <see cref="Stopwatch"/> timestamp).</summary>
        long Queued { get; }

        /// <summary>Runs the work; false when it threw (and its caller has been told so).</summary>
        Task<bool> RunAsync(DbConnection c, DbTransaction tx);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class Piece<T>(Func<DbConnection, DbTransaction, Task<T>> work) : IPiece, IThreadPoolWorkItem
    {
        // Completed only from a work item of its own (Execute), queued in arrival order on the
        // thread pool's shared queue: the caller's code after it never runs on the writer loop,
        // and the callers of a group are answered first come, first served rather than last
        // first, as a continuation queued on the loop's own thread would be.
        public TaskCompletionSource<T> Done { get; } = new();
        public long Queued { get; } = Stopwatch.GetTimestamp();
        private T _result = default!;
        private Exception? _error;
        private bool _told;

        public async Task<bool> RunAsync(DbConnection c, DbTransaction tx)
        {
            try
            {
                _result = await work(c, tx);
                return true;
            }
            catch (Exception e)
            {
                Fail(e);
                return false;
            }
        }

        public void Complete() => Tell(null);

        public void Fail(Exception e) => Tell(e);

        /// <summary>Queues the outcome once; a piece told already (it threw) keeps its own.</summary>
        private void Tell(Exception? error)
        {
            if (_told) return;
            _told = true;
            _error = error;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            if (_error is null) Done.TrySetResult(_result);
            else Done.TrySetException(_error);
        }
    }
}
