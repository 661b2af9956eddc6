namespace SprigoRecycle.Server.Leaderboards;

/// <summary>One board: a statistic at one of its versions.</summary>
public readonly record struct BoardKey(string Statistic, int Version);

/// <summary>A row read from a board; <see cref="Position"/> counts from 0.</summary>
public readonly record struct RankedEntry(string PlayerId, long Value, int Position);

/// <summary>A player's standing on a board, as given to a bulk load.</summary>
public readonly record struct BoardScore(string PlayerId, long Value, long ReachedSequence);

/// <summary>
/// Ranks per board: higher values first; equal values in the order they were reached
/// (smaller <c>reachedSequence</c> first), then by player id (ordinal) so the order is total.
/// Implementations are thread-safe. The members are asynchronous because a shared index answers
/// over the network; the in-process index completes them at once, without allocating.
/// </summary>
public interface ILeaderboardIndex
{
    // Upsert. `reachedSequence` orders ties: the smaller (earlier) ranks first.
    ValueTask SetAsync(BoardKey board, string playerId, long value, long reachedSequence);

    ValueTask<bool> RemoveAsync(BoardKey board, string playerId);

    /// <summary>0-based rank; -1 when the player is not on the board.</summary>
    ValueTask<int> RankOfAsync(BoardKey board, string playerId);

    /// <summary>
    /// The 0-based rank the player would hold with this entry, the player's current entry left
    /// out: the rank of a write that is not on the board yet (one still in its transaction).
    /// </summary>
    ValueTask<int> PlaceOfAsync(BoardKey board, string playerId, long value, long reachedSequence);

    ValueTask<int> CountAsync(BoardKey board);

    /// <summary>Appends up to <paramref name="count"/> rows from rank <paramref name="start"/>;
    /// nothing when <paramref name="start"/> is past the end.</summary>
    ValueTask GetRangeAsync(BoardKey board, int start, int count, List<RankedEntry> into);

    /// <summary>
    /// Appends up to <paramref name="count"/> rows around the player, the player in the middle
    /// where the board allows (the window is shifted to stay full at the top and bottom), read
    /// atomically. Returns the player's rank, or -1 (and appends nothing) when absent.
    /// </summary>
    ValueTask<int> GetAroundPlayerAsync(BoardKey board, string playerId, int count, List<RankedEntry> into);

    /// <summary>Replaces the board's contents (e.g. when rebuilding from the database at start).
    /// When a player appears more than once, the last row given wins.</summary>
    Task LoadAsync(BoardKey board, IEnumerable<BoardScore> scores);

    Task ClearAsync();

    /// <summary>False from <see cref="BeginRebuildAsync"/> until <see cref="CompleteRebuildAsync"/>: meanwhile
    /// the index answers nothing useful and readers wait for <see cref="Built"/> or go to the database. Answers at once, never waiting on the network.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Completes when the build under way has completed (or failed): this process's, or for a
    /// shared index another process's; completed at once when none runs. What a reader waits for
    /// rather than count ranks in the database, which takes a scan of the board.
    /// </summary>
    Task Built { get; }

    /// <summary>Ends a build of this process that failed: readers stop waiting for it and read the database until a build completes.</summary>
    void AbandonRebuild();

    /// <summary>
    /// Starts a rebuild: writes from now on are held, and applied after the loaded boards. False
    /// when this process need not load the boards (a shared index that holds them already, or that
    /// another process is building): then no <see cref="CompleteRebuildAsync"/> follows.
    /// </summary>
    Task<bool> BeginRebuildAsync();

    /// <summary>Replaces every board with <paramref name="boards"/>, applies the held writes in order, and is ready.</summary>
    Task CompleteRebuildAsync(IReadOnlyDictionary<BoardKey, List<BoardScore>> boards);
}
