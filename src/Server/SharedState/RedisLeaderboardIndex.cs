using System.Globalization;
using SprigoRecycle.Server.Leaderboards;
using StackExchange.Redis;

namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// Ranks shared by every server process, in Redis sorted sets: one per board
/// (<c>{prefix}:lb:{statistic}:{version}</c>), score = the value negated (sorted sets rank ascending;
/// doubles hold whole numbers exactly to 2^53), member = <c>"{sequence:D19}:{playerId}"</c>, so
/// equal values rank by when they were reached, then by player id: the in-memory index's order.
/// A hash beside each set maps a player to the player's member. Every write is one script that
/// keeps the newer of two writes of a player (by reached sequence), so writes may arrive in any
/// order and from any process, and a rebuild can load beside them.
/// The boards are loaded from the database when Redis lacks them (a new or emptied Redis); a
/// marker key says they are complete. Redis unreachable: reads throw
/// <see cref="LeaderboardUnavailableException"/> (the caller reads the database), writes are
/// dropped with a warning, and the boards are loaded again once Redis answers without them.
/// Every call is awaited, so a request waiting on Redis holds no thread.
/// </summary>
public sealed class RedisLeaderboardIndex(RedisConnection redis, ILogger<RedisLeaderboardIndex> log) : ILeaderboardIndex
{
    private static readonly LuaScript SetScript = LuaScript.Prepare("""
        local old = redis.call('HGET', @members, @player)
        if old then
          if string.sub(old, 1, 19) > @sequence then return 0 end
          redis.call('ZREM', @board, old)
        end
        redis.call('ZADD', @board, @score, @member)
        redis.call('HSET', @members, @player, @member)
        redis.call('SADD', @boards, @boardName)
        return 1
        """);

    private static readonly LuaScript RemoveScript = LuaScript.Prepare("""
        local old = redis.call('HGET', @members, @player)
        if not old then return 0 end
        redis.call('ZREM', @board, old)
        redis.call('HDEL', @members, @player)
        return 1
        """);

    private static readonly LuaScript RankScript = LuaScript.Prepare("""
        local m = redis.call('HGET', @members, @player)
        if not m then return -1 end
        return redis.call('ZRANK', @board, m) or -1
        """);

    private static readonly LuaScript AroundScript = LuaScript.Prepare("""
        local m = redis.call('HGET', @members, @player)
        if not m then return {-1} end
        local rank = redis.call('ZRANK', @board, m)
        local total = redis.call('ZCARD', @board)
        local count = tonumber(@count)
        local start = rank - math.floor((count - 1) / 2)
        if start > total - count then start = total - count end
        if start < 0 then start = 0 end
        return {rank, start, redis.call('ZRANGE', @board, start, start + count - 1, 'WITHSCORES')}
        """);

    // Places an entry the way SetScript would, reads its rank and takes it off again, in one script:
    // nothing else sees it. The player's own entry is left out of the count.
    private static readonly LuaScript PlaceScript = LuaScript.Prepare("""
        local added = redis.call('ZADD', @board, 'NX', @score, @member)
        local rank = redis.call('ZRANK', @board, @member)
        if added == 1 then redis.call('ZREM', @board, @member) end
        local old = redis.call('HGET', @members, @player)
        if old and old ~= @member then
          local oldRank = redis.call('ZRANK', @board, old)
          if oldRank and oldRank < rank then rank = rank - 1 end
        end
        return rank
        """);

    private static readonly TimeSpan BuildLease = TimeSpan.FromMinutes(5);
    private const long MarkerRecheckMs = 1000;

    private readonly string _process = Guid.NewGuid().ToString("N");
    private volatile bool _building;
    private TaskCompletionSource _built = BuildSignal.Done();
    // Another process's build of the boards, as the last check of the marker and the build lock saw it.
    private TaskCompletionSource _builtElsewhere = BuildSignal.Done();
    private long _markerCheckedAt = -1_000_000; // long before the first check, without overflowing the subtraction
    private volatile bool _marker;
    private int _markerChecking; // 1 while a check of the marker is out

    private RedisKey Board(BoardKey b) => redis.Key($"lb:{b.Statistic}:{b.Version}");
    private RedisKey Members(BoardKey b) => redis.Key($"lb:{b.Statistic}:{b.Version}:members");
    private RedisKey Boards => redis.Key("lb:boards");
    private RedisKey Marker => redis.Key("lb:built");
    private RedisKey BuildLock => redis.Key("lb:building");

    private static string Member(string playerId, long sequence) =>
        sequence.ToString("D19", CultureInfo.InvariantCulture) + ":" + playerId;

    private static string PlayerOf(RedisValue member)
    {
        string m = member.ToString();
        int colon = m.IndexOf(':');
        return colon < 0 ? m : m[(colon + 1)..];
    }

    private static string BoardName(BoardKey b) => b.Statistic + ":" + b.Version.ToString(CultureInfo.InvariantCulture);

    private object SetArgs(BoardKey board, string playerId, long value, long sequence) => new
    {
        board = Board(board), members = Members(board), boards = Boards, player = playerId,
        score = (double)-value, member = Member(playerId, sequence),
        sequence = sequence.ToString("D19", CultureInfo.InvariantCulture), boardName = BoardName(board),
    };

    private LeaderboardUnavailableException ReadFailed(Exception e)
    {
        _marker = false;
        return new LeaderboardUnavailableException("Redis did not answer a rank read", e);
    }

    /// <summary>
    /// Ready while Redis holds complete boards. Answers from the last check of the marker and
    /// starts a new check when the last is a second old, so no caller waits for Redis here.
    /// </summary>
    public bool IsReady
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _markerCheckedAt) >= MarkerRecheckMs && Interlocked.CompareExchange(ref _markerChecking, 1, 0) == 0)
            {
                Interlocked.Exchange(ref _markerCheckedAt, now);
                _ = CheckMarkerAsync();
            }
            return _marker && !_building;
        }
    }

    /// <summary>This process's build, or else another's as the marker checks see it (up to a second late).</summary>
    public Task Built => _building ? Volatile.Read(ref _built).Task : Volatile.Read(ref _builtElsewhere).Task;

    public void AbandonRebuild()
    {
        _building = false;
        _built.TrySetResult();
    }

    private async Task CheckMarkerAsync()
    {
        bool elsewhere = false;
        try
        {
            var db = redis.Db;
            _marker = await db.KeyExistsAsync(Marker);
            // Boards missing and another process holding the build lock: readers may wait for it.
            elsewhere = !_marker && !_building && await db.KeyExistsAsync(BuildLock);
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { _marker = false; }
        catch (Exception e) { log.LogWarning("Checking the boards' marker in Redis failed: {Message}", e.Message); }
        finally
        {
            var seen = Volatile.Read(ref _builtElsewhere);
            if (!elsewhere) seen.TrySetResult();
            else if (seen.Task.IsCompleted) Volatile.Write(ref _builtElsewhere, BuildSignal.Pending());
            Volatile.Write(ref _markerChecking, 0);
        }
    }

    public async ValueTask SetAsync(BoardKey board, string playerId, long value, long reachedSequence)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try { await SetScript.EvaluateAsync(redis.Db, SetArgs(board, playerId, value, reachedSequence)); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            // The statistic is in the database: the boards are loaded again once Redis is back.
            _marker = false;
            log.LogWarning("Rank of {PlayerId} on {Board} not written to Redis: {Message}", playerId, BoardName(board), e.Message);
        }
    }

    public async ValueTask<bool> RemoveAsync(BoardKey board, string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try { return (int)await RemoveScript.EvaluateAsync(redis.Db, new { board = Board(board), members = Members(board), player = playerId }) == 1; }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            _marker = false;
            log.LogWarning("Removal of {PlayerId} from {Board} not written to Redis: {Message}", playerId, BoardName(board), e.Message);
            return false;
        }
    }

    public async ValueTask<int> RankOfAsync(BoardKey board, string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try { return (int)await RankScript.EvaluateAsync(redis.Db, new { members = Members(board), board = Board(board), player = playerId }); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { throw ReadFailed(e); }
    }

    public async ValueTask<int> PlaceOfAsync(BoardKey board, string playerId, long value, long reachedSequence)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try
        {
            return (int)await PlaceScript.EvaluateAsync(redis.Db, new
            {
                board = Board(board), members = Members(board), player = playerId,
                score = (double)-value, member = Member(playerId, reachedSequence),
            });
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { throw ReadFailed(e); }
    }

    public async ValueTask<int> CountAsync(BoardKey board)
    {
        try { return (int)await redis.Db.SortedSetLengthAsync(Board(board)); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { throw ReadFailed(e); }
    }

    public async ValueTask GetRangeAsync(BoardKey board, int start, int count, List<RankedEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (count <= 0) return;
        SortedSetEntry[] rows;
        try { rows = await redis.Db.SortedSetRangeByRankWithScoresAsync(Board(board), start, start + count - 1); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { throw ReadFailed(e); }
        for (int i = 0; i < rows.Length; i++) into.Add(new RankedEntry(PlayerOf(rows[i].Element), (long)-rows[i].Score, start + i));
    }

    public async ValueTask<int> GetAroundPlayerAsync(BoardKey board, string playerId, int count, List<RankedEntry> into)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(into);
        RedisResult[] result;
        try
        {
            result = (RedisResult[])(await AroundScript.EvaluateAsync(redis.Db,
                new { board = Board(board), members = Members(board), player = playerId, count = Math.Max(1, count) }))!;
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { throw ReadFailed(e); }
        int rank = (int)result[0];
        if (rank < 0) return -1;
        int start = (int)result[1];
        var flat = (RedisResult[])result[2]!;
        for (int i = 0; i + 1 < flat.Length; i += 2)
            into.Add(new RankedEntry(PlayerOf((RedisValue)flat[i]), (long)-(double)flat[i + 1], start + i / 2));
        return rank;
    }

    public async Task LoadAsync(BoardKey board, IEnumerable<BoardScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var db = redis.Db;
        var batch = new List<Task>(1024);
        foreach (var s in scores)
        {
            batch.Add(SetScript.EvaluateAsync(db, SetArgs(board, s.PlayerId, s.Value, s.ReachedSequence)));
            if (batch.Count == 1024)
            {
                await Task.WhenAll(batch);
                batch.Clear();
            }
        }
        await Task.WhenAll(batch);
    }

    public async Task ClearAsync()
    {
        var db = redis.Db;
        foreach (var name in await db.SetMembersAsync(Boards))
        {
            string n = name.ToString();
            await db.KeyDeleteAsync([redis.Key("lb:" + n), redis.Key("lb:" + n + ":members")]);
        }
        await db.KeyDeleteAsync([Boards, Marker]);
    }

    /// <summary>True when this process should load the boards: Redis lacks them and no other process is loading them.</summary>
    public async Task<bool> BeginRebuildAsync()
    {
        try
        {
            var db = redis.Db;
            if (await db.KeyExistsAsync(Marker)) return false;
            if (await db.StringSetAsync(BuildLock, _process, BuildLease, When.NotExists) || await db.StringGetAsync(BuildLock) == _process)
            {
                if (!_building) Volatile.Write(ref _built, BuildSignal.Pending());
                _building = true;
                return true;
            }
            return false;
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            throw new LeaderboardUnavailableException("Redis did not answer: the boards are loaded when it does", e);
        }
    }

    /// <summary>Loads the rows beside the writes made meanwhile (the newer of two wins), then marks the boards complete.</summary>
    public async Task CompleteRebuildAsync(IReadOnlyDictionary<BoardKey, List<BoardScore>> boards)
    {
        try
        {
            foreach (var (key, scores) in boards) await LoadAsync(key, scores);
            var db = redis.Db;
            await db.StringSetAsync(Marker, "1");
            await db.KeyDeleteAsync(BuildLock);
            _marker = true;
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            throw new LeaderboardUnavailableException("Redis went away while the boards were loaded", e);
        }
        finally
        {
            _building = false;
            _built.TrySetResult();
        }
    }
}
