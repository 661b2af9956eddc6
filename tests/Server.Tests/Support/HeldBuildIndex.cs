using SprigoRecycle.Server.Leaderboards;

namespace SprigoRecycle.Server.Tests.Support;

/// <summary>
/// The in-process rank index, whose builds the test holds before their end: the server's own
/// builder (which starts a build within a second of the index being unready) then cannot finish
/// a build behind the test's back. Builds run freely until <see cref="Hold"/>.
/// </summary>
public sealed class HeldBuildIndex : ILeaderboardIndex
{
    private readonly InMemoryLeaderboardIndex _inner = new();
    private TaskCompletionSource? _gate;

    /// <summary>Builds from now on wait at their end until <see cref="Release"/>.</summary>
    public void Hold() => Volatile.Write(ref _gate, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public void Release() => Interlocked.Exchange(ref _gate, null)?.TrySetResult();

    public async Task CompleteRebuildAsync(IReadOnlyDictionary<BoardKey, List<BoardScore>> boards)
    {
        if (Volatile.Read(ref _gate) is { } gate) await gate.Task;
        await _inner.CompleteRebuildAsync(boards);
    }

    public ValueTask SetAsync(BoardKey board, string playerId, long value, long reachedSequence) => _inner.SetAsync(board, playerId, value, reachedSequence);
    public ValueTask<bool> RemoveAsync(BoardKey board, string playerId) => _inner.RemoveAsync(board, playerId);
    public ValueTask<int> RankOfAsync(BoardKey board, string playerId) => _inner.RankOfAsync(board, playerId);
    public ValueTask<int> PlaceOfAsync(BoardKey board, string playerId, long value, long reachedSequence) => _inner.PlaceOfAsync(board, playerId, value, reachedSequence);
    public ValueTask<int> CountAsync(BoardKey board) => _inner.CountAsync(board);
    public ValueTask GetRangeAsync(BoardKey board, int start, int count, List<RankedEntry> into) => _inner.GetRangeAsync(board, start, count, into);
    public ValueTask<int> GetAroundPlayerAsync(BoardKey board, string playerId, int count, List<RankedEntry> into) => _inner.GetAroundPlayerAsync(board, playerId, count, into);
    public Task LoadAsync(BoardKey board, IEnumerable<BoardScore> scores) => _inner.LoadAsync(board, scores);
    public Task ClearAsync() => _inner.ClearAsync();
    public bool IsReady => _inner.IsReady;
    public Task Built => _inner.Built;
    public void AbandonRebuild() => _inner.AbandonRebuild();
    public Task<bool> BeginRebuildAsync() => _inner.BeginRebuildAsync();
}
