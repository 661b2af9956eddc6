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

    private static readonly TimeSpan BuildLease = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan MarkerRecheck = TimeSpan.FromSeconds(1);

    private readonly string _process = Guid.NewGuid().ToString("N");
    private volatile bool _building;
    private long _markerCheckedAt = -1_000_000; // long before the first check, without overflowing the subtraction
    private volatile bool _marker;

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

    private T Call<T>(Func<IDatabase, T> read)
    {
        try { return read(redis.Db); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            _marker = false;
            throw new LeaderboardUnavailableException("Redis did not answer a rank read", e);
        }
    }

    /// <summary>Ready while Redis holds complete boards (checked at most once a second).</summary>
    public bool IsReady
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _markerCheckedAt) >= (long)MarkerRecheck.TotalMilliseconds)
            {
                Interlocked.Exchange(ref _markerCheckedAt, now);
                try { _marker = redis.Db.KeyExists(Marker); }
                catch (Exception e) when (RedisConnection.IsUnavailable(e)) { _marker = false; }
            }
            return _marker && !_building;
        }
    }

    public void Set(BoardKey board, string playerId, long value, long reachedSequence)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try { SetScript.Evaluate(redis.Db, SetArgs(board, playerId, value, reachedSequence)); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            // The statistic is in the database: the boards are loaded again once Redis is back.
            _marker = false;
            log.LogWarning("Rank of {PlayerId} on {Board} not written to Redis: {Message}", playerId, BoardName(board), e.Message);
        }
    }

    public bool Remove(BoardKey board, string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try { return (int)RemoveScript.Evaluate(redis.Db, new { board = Board(board), members = Members(board), player = playerId }) == 1; }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            _marker = false;
            log.LogWarning("Removal of {PlayerId} from {Board} not written to Redis: {Message}", playerId, BoardName(board), e.Message);
            return false;
        }
    }

    public int RankOf(BoardKey board, string playerId) => Call(db =>
    {
        var member = db.HashGet(Members(board), playerId);
        if (member.IsNull) return -1;
        return (int)(db.SortedSetRank(Board(board), member) ?? -1);
    });

    public int Count(BoardKey board) => Call(db => (int)db.SortedSetLength(Board(board)));

    public void GetRange(BoardKey board, int start, int count, List<RankedEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (count <= 0) return;
        var rows = Call(db => db.SortedSetRangeByRankWithScores(Board(board), start, start + count - 1));
        for (int i = 0; i < rows.Length; i++) into.Add(new RankedEntry(PlayerOf(rows[i].Element), (long)-rows[i].Score, start + i));
    }

    public int GetAroundPlayer(BoardKey board, string playerId, int count, List<RankedEntry> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var result = Call(db => (RedisResult[])AroundScript.Evaluate(db,
            new { board = Board(board), members = Members(board), player = playerId, count = Math.Max(1, count) })!);
        int rank = (int)result[0];
        if (rank < 0) return -1;
        int start = (int)result[1];
        var flat = (RedisResult[])result[2]!;
        for (int i = 0; i + 1 < flat.Length; i += 2)
            into.Add(new RankedEntry(PlayerOf((RedisValue)flat[i]), (long)-(double)flat[i + 1], start + i / 2));
        return rank;
    }

    public void Load(BoardKey board, IEnumerable<BoardScore> scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        var db = redis.Db;
        var batch = new List<Task>(1024);
        foreach (var s in scores)
        {
            batch.Add(SetScript.EvaluateAsync(db, SetArgs(board, s.PlayerId, s.Value, s.ReachedSequence)));
            if (batch.Count == 1024)
            {
                Task.WaitAll(batch);
                batch.Clear();
            }
        }
        Task.WaitAll(batch);
    }

    public void Clear()
    {
        var db = redis.Db;
        foreach (var name in db.SetMembers(Boards))
        {
            string n = name.ToString();
            db.KeyDelete([redis.Key("lb:" + n), redis.Key("lb:" + n + ":members")]);
        }
        db.KeyDelete([Boards, Marker]);
    }

    /// <summary>True when this process should load the boards: Redis lacks them and no other process is loading them.</summary>
    public bool BeginRebuild()
    {
        try
        {
            var db = redis.Db;
            if (db.KeyExists(Marker)) return false;
            if (db.StringSet(BuildLock, _process, BuildLease, When.NotExists) || db.StringGet(BuildLock) == _process)
            {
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
    public void CompleteRebuild(IReadOnlyDictionary<BoardKey, List<BoardScore>> boards)
    {
        try
        {
            foreach (var (key, scores) in boards) Load(key, scores);
            var db = redis.Db;
            db.StringSet(Marker, "1");
            db.KeyDelete(BuildLock);
            _marker = true;
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e) || e is AggregateException { InnerException: { } inner } && RedisConnection.IsUnavailable(inner))
        {
            throw new LeaderboardUnavailableException("Redis went away while the boards were loaded", e);
        }
        finally
        {
            _building = false;
        }
    }
}
