using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// A fixed-window request limit counted in Redis, so every server process counts against one
/// number: one counter per key and window (<c>INCR</c>, expiring with its window). The windows
/// follow the server's clock, as everything else the server times does. While Redis cannot be
/// reached, this process falls back to counting alone.
/// </summary>
public sealed class RedisWindowLimiter : RateLimiter
{
    private static readonly LuaScript CountScript = LuaScript.Prepare("""
        local n = redis.call('INCR', @key)
        if n == 1 then redis.call('PEXPIRE', @key, @windowMs) end
        return n
        """);

    private readonly RedisConnection _redis;
    private readonly string _key;
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly TimeProvider _clock;
    private readonly RateLimiter _local;

    public RedisWindowLimiter(RedisConnection redis, string scope, string key, int limit, TimeSpan window, TimeProvider clock)
    {
        _clock = clock;
        _redis = redis;
        _key = scope + ":" + key;
        _limit = limit;
        _window = window;
        _local = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions { PermitLimit = limit, Window = window, QueueLimit = 0 });
    }

    public override TimeSpan? IdleDuration => _local.IdleDuration;

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        if (!_redis.IsConnected) return _local.AttemptAcquire(permitCount);
        long windowMs = (long)_window.TotalMilliseconds;
        long window = _clock.GetUtcNow().ToUnixTimeMilliseconds() / windowMs;
        try
        {
            var count = (long)CountScript.Evaluate(_redis.Db, new { key = _redis.Key($"rl:{_key}:{window}"), windowMs });
            return count <= _limit ? Lease.Granted : Lease.Refused;
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            return _local.AttemptAcquire(permitCount);
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        new(AttemptAcquireCore(permitCount));

    protected override void Dispose(bool disposing)
    {
        if (disposing) _local.Dispose();
        base.Dispose(disposing);
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
