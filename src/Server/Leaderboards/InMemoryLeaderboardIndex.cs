/*
 * Orders the players of each board in memory and answers rank queries from that order. A write
 * passes through Held, which queues it while a rebuild runs and otherwise lets SetNow or RemoveNow
 * change the board's tree and map together under that board's write lock. Reads take the board's
 * read lock and do not look at the rebuild state, so callers check IsReady first. A rebuild runs
 * from BeginRebuild to CompleteRebuild, which loads the boards, replays the queue and reopens
 * direct writes. Where both locks are needed, _heldLock is taken before a board's lock; the
 * reverse order could deadlock.
 */
using System.Collections.Concurrent;

namespace SprigoRecycle.Server.Leaderboards;

/// <summary>
/// Ranks held in this process: one counted B+tree per board plus a map from player to the
/// player's current place key. Readers share a board; writers to one board take turns.
/// In-process callers use the synchronous members; the interface's asynchronous ones wrap them
/// and complete at once (a completed <see cref="ValueTask"/> allocates nothing).
/// </summary>
public sealed class InMemoryLeaderboardIndex : ILeaderboardIndex
{
    /// <summary>
    /// A board is registered by its first write or load and stays registered; reads of an unknown
    /// board do not create one.
    /// </summary>
    private readonly ConcurrentDictionary<BoardKey, Board> _boards = new();

    // While a rebuild runs, writes wait here (null when none runs) and are applied after it.
    private readonly Lock _heldLock = new();
    private List<(BoardKey Board, string PlayerId, long Value, long Sequence, bool Remove)>? _held;
    /// <summary>
    /// Volatile because IsReady and the first check in Held read it without taking _heldLock.
    /// </summary>
    private volatile bool _rebuilding;
    /// <summary>
    /// Starts completed, as a new index counts as ready, with no boards, until BeginRebuild is
    /// called.
    /// </summary>
    private TaskCompletionSource _built = BuildSignal.Done();

    public bool IsReady => !_rebuilding;

    public Task Built => Volatile.Read(ref _built).Task;

    /// <summary>
    /// The work, lock waits included, is finished before this returns, and a null player id throws
    /// at the call itself rather than through the task. The other wrappers behave the same way.
    /// </summary>
    public ValueTask SetAsync(BoardKey board, string playerId, long value, long reachedSequence)
    {
        Set(board, playerId, value, reachedSequence);
        return default;
    }

    public ValueTask<bool> RemoveAsync(BoardKey board, string playerId) => new(Remove(board, playerId));

    public ValueTask<int> RankOfAsync(BoardKey board, string playerId) => new(RankOf(board, playerId));

    public ValueTask<int> PlaceOfAsync(BoardKey board, string playerId, long value, long reachedSequence) =>
        new(PlaceOf(board, playerId, value, reachedSequence));

    public ValueTask<int> CountAsync(BoardKey board) => new(Count(board));

    public ValueTask GetRangeAsync(BoardKey board, int start, int count, List<RankedEntry> into)
    {
        GetRange(board, start, count, into);
        return default;
    }

    public ValueTask<int> GetAroundPlayerAsync(BoardKey board, string playerId, int count, List<RankedEntry> into) =>
        new(GetAroundPlayer(board, playerId, count, into));

    public Task LoadAsync(BoardKey board, IEnumerable<BoardScore> scores)
    {
        Load(board, scores);
        return Task.CompletedTask;
    }

    public Task ClearAsync()
    {
        Clear();
        return Task.CompletedTask;
    }

    public Task<bool> BeginRebuildAsync() => Task.FromResult(BeginRebuild());

    public Task CompleteRebuildAsync(IReadOnlyDictionary<BoardKey, List<BoardScore>> boards)
    {
        CompleteRebuild(boards);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Answers true each time because this index lives in the process, so its caller has to load
    /// the boards itself.
    /// </summary>
    public bool BeginRebuild()
    {
        lock (_heldLock)
        {
            // A retry after a failed build keeps the writes already queued; a new list here would
            // lose them.
            _held ??= new();
            // The pending signal is in place before the flag goes up, so a reader that sees
            // IsReady false does not find the previous build's completed task. After
            // AbandonRebuild the flag is still up, so a retry keeps the completed signal and
            // readers go on using the database instead of waiting again.
            if (!_rebuilding) Volatile.Write(ref _built, BuildSignal.Pending());
            _rebuilding = true;
        }
        return true;
    }

    public void CompleteRebuild(IReadOnlyDictionary<BoardKey, List<BoardScore>> boards)
    {
        // Boards absent from the new set must end up empty, and the loads below touch only those
        // present. If a load throws, the flag and the queue stay as they are for another attempt.
        Clear();
        foreach (var (key, scores) in boards) Load(key, scores);
        TaskCompletionSource built;
        lock (_heldLock)
        {
            built = _built;
            // Replayed in arrival order, so a player queued with 50 and then 70 ends at 70. The
            // lock is held throughout: a write arriving now waits in Held, then finds the queue
            // gone and is applied directly, after the older ones.
            foreach (var w in _held ?? [])
            {
                if (w.Remove) RemoveNow(w.Board, w.PlayerId);
                else SetNow(w.Board, w.PlayerId, w.Value, w.Sequence);
            }
            _held = null;
            _rebuilding = false;
        }
        // Try, because AbandonRebuild may already have completed this signal.
        built.TrySetResult(); // this build's waiters, not those of one begun since
    }

    // The writes stay held for the next attempt; only the waiting ends.
    public void AbandonRebuild() => _built.TrySetResult();

    /// <summary>
    /// True means the write was queued and the caller must not apply it; false means the caller
    /// applies it now.
    /// </summary>
    private bool Held(BoardKey board, string playerId, long value, long sequence, bool remove)
    {
        if (!_rebuilding) return false;
        lock (_heldLock)
        {
            // Checked again under the lock, since the rebuild may have completed between the flag
            // check and here; a write added then would never be replayed.
            if (_held is null) return false;
            _held.Add((board, playerId, value, sequence, remove));
            return true;
        }
    }

    public void Set(BoardKey board, string playerId, long value, long reachedSequence)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        if (!Held(board, playerId, value, reachedSequence, remove: false)) SetNow(board, playerId, value, reachedSequence);
    }

    private void SetNow(BoardKey board, string playerId, long value, long reachedSequence)
    {
        var b = _boards.GetOrAdd(board, static _ => new Board());
        b.Lock.EnterWriteLock();
        try
        {
            var item = new RankItem(value, reachedSequence, playerId);
            if (b.Places.TryGetValue(playerId, out var current))
            {
                // Nothing moves when value and sequence are unchanged, so the tree is left alone.
                if (current.Value == value && current.Sequence == reachedSequence) return;
                // The tree is ordered by value and sequence, so the old item has to be taken out
                // by its old key; otherwise the player would stand on the board twice.
                b.Tree.Remove(current);
                // Keep the key's string instance shared between the map and the tree.
                item = new RankItem(value, reachedSequence, current.PlayerId);
            }
            b.Tree.Insert(item);
            b.Places[item.PlayerId] = item;
        }
        finally
        {
            b.Lock.ExitWriteLock();
        }
    }

    public bool Remove(BoardKey board, string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // A queued removal answers true without looking at the board; only a direct one tells
        // whether the player was on it. The zeros are ignored by the replay.
        return Held(board, playerId, 0, 0, remove: true) || RemoveNow(board, playerId);
    }

    private bool RemoveNow(BoardKey board, string playerId)
    {
        if (!_boards.TryGetValue(board, out var b)) return false;
        b.Lock.EnterWriteLock();
        try
        {
            if (!b.Places.Remove(playerId, out var current)) return false;
            b.Tree.Remove(current);
            return true;
        }
        finally
        {
            b.Lock.ExitWriteLock();
        }
    }

    public int RankOf(BoardKey board, string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        if (!_boards.TryGetValue(board, out var b)) return -1;
        b.Lock.EnterReadLock();
        try
        {
            return b.Places.TryGetValue(playerId, out var current) ? b.Tree.RankOf(current) : -1;
        }
        finally
        {
            b.Lock.ExitReadLock();
        }
    }

    /// <summary>The rank the player would hold with this entry, the player's current entry left out.</summary>
    public int PlaceOf(BoardKey board, string playerId, long value, long reachedSequence)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        if (!_boards.TryGetValue(board, out var b)) return 0;
        var entry = new RankItem(value, reachedSequence, playerId);
        b.Lock.EnterReadLock();
        try
        {
            int ahead = b.Tree.CountBefore(entry);
            // The player's own entry must not count as someone ahead. With A at 100, P at 90 and B
            // at 80, placing P at 70 finds three entries before it, one of them P's own, so the
            // answer is 2.
            if (b.Places.TryGetValue(playerId, out var current) && RankItem.Compare(current, entry) < 0) ahead--;
            return ahead;
        }
        finally
        {
            b.Lock.ExitReadLock();
        }
    }

    public int Count(BoardKey board)
    {
        if (!_boards.TryGetValue(board, out var b)) return 0;
        b.Lock.EnterReadLock();
        try
        {
            return b.Tree.Count;
        }
        finally
        {
            b.Lock.ExitReadLock();
        }
    }

    public void GetRange(BoardKey board, int start, int count, List<RankedEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!_boards.TryGetValue(board, out var b)) return;
        b.Lock.EnterReadLock();
        try
        {
            b.Tree.CopyRange(start, count, into);
        }
        finally
        {
            b.Lock.ExitReadLock();
        }
    }

    public int GetAroundPlayer(BoardKey board, string playerId, int count, List<RankedEntry> into)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(into);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!_boards.TryGetValue(board, out var b)) return -1;
        b.Lock.EnterReadLock();
        try
        {
            if (!b.Places.TryGetValue(playerId, out var current)) return -1;
            var rank = b.Tree.RankOf(current);
            // Rank, total and rows come from one read lock, so the window fits the rank returned.
            // At rank 9 of 10 with count 5 the start is 9 - 2 = 7, pulled back to 5, giving ranks
            // 5 to 9.
            b.Tree.CopyRange(AroundWindow.Start(rank, count, b.Tree.Count), count, into);
            return rank;
        }
        finally
        {
            b.Lock.ExitReadLock();
        }
    }

    /// <summary>
    /// Writes to the board directly, past the queue, which CompleteRebuild relies on. Map and tree
    /// are built before the lock is taken, so readers are held up only for the swap.
    /// </summary>
    public void Load(BoardKey board, IEnumerable<BoardScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        // Made at its final size: growing to a million entries would leave each smaller table behind as garbage.
        var places = new Dictionary<string, RankItem>(scores.TryGetNonEnumeratedCount(out int count) ? count : 0, StringComparer.Ordinal);
        foreach (var s in scores)
        {
            ArgumentNullException.ThrowIfNull(s.PlayerId, nameof(scores));
            places[s.PlayerId] = new RankItem(s.Value, s.ReachedSequence, s.PlayerId);
        }
        var items = new RankItem[places.Count];
        places.Values.CopyTo(items, 0);
        // LoadSorted needs rank order, which a dictionary's values do not promise; rows already in
        // order are spared the sort.
        if (!IsSorted(items)) Array.Sort(items, RankItemComparer.Instance);
        var tree = new RankTree();
        tree.LoadSorted(items);

        var b = _boards.GetOrAdd(board, static _ => new Board());
        b.Lock.EnterWriteLock();
        try
        {
            // Both are swapped under one lock, so no reader sees the new tree with the old map.
            b.Tree = tree;
            b.Places = places;
        }
        finally
        {
            b.Lock.ExitWriteLock();
        }
    }

    public void Clear()
    {
        // Boards stay registered and are emptied under their own locks, so a write that
        // races with Clear lands either before (and is cleared) or after (and is kept).
        foreach (var b in _boards.Values)
        {
            b.Lock.EnterWriteLock();
            try
            {
                b.Tree = new RankTree();
                b.Places = new Dictionary<string, RankItem>(StringComparer.Ordinal);
            }
            finally
            {
                b.Lock.ExitWriteLock();
            }
        }
    }

    private static bool IsSorted(RankItem[] items)
    {
        // Equal neighbours also count as unsorted; empty and single-item arrays pass.
        for (var k = 1; k < items.Length; k++)
            if (RankItem.Compare(items[k - 1], items[k]) >= 0) return false;
        return true;
    }

    /// <summary>Checks each board's tree and map agree; for tests.</summary>
    internal void Validate()
    {
        foreach (var b in _boards.Values)
        {
            b.Lock.EnterReadLock();
            try
            {
                b.Tree.Validate();
                // Equal counts, together with each mapped item being found below, rule out extra
                // items in the tree.
                if (b.Tree.Count != b.Places.Count) throw new InvalidOperationException("map and tree differ");
                foreach (var item in b.Places.Values)
                    if (b.Tree.RankOf(item) < 0) throw new InvalidOperationException("mapped item missing from tree");
            }
            finally
            {
                b.Lock.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// Tree and Places describe the same players and are read or changed only under Lock. They are
    /// not readonly because Load and Clear replace them whole, so a reference must not be kept
    /// after the lock is released.
    /// </summary>
    private sealed class Board
    {
        /// <summary>
        /// Without recursion, a thread that enters twice gets an exception, so code holding this
        /// lock uses b.Tree and b.Places directly rather than calling members such as Count.
        /// </summary>
        public readonly ReaderWriterLockSlim Lock = new(LockRecursionPolicy.NoRecursion);
        public RankTree Tree = new();
        public Dictionary<string, RankItem> Places = new(StringComparer.Ordinal);
    }
}
