using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// A fixed-window request limit counted in Redis, so every server process counts against one
/// number: one counter per key and window of the server's clock (<c>INCR</c>, expiring with its
/// window). While Redis cannot be reached, this process falls back to counting alone.
/// The count is a round trip, so only <see cref="RateLimiter.AcquireAsync"/> answers it: the
/// synchronous <see cref="RateLimiter.AttemptAcquire"/> answers "not acquired" while Redis is
/// connected, and callers go on to the asynchronous form (ASP.NET Core's rate-limiting middleware
/// does so; the server's own calls use it directly).
/// </summary>
public sealed class RedisWindowLimiter : RateLimiter
{
    private static readonly LuaScript CountScript = LuaScript.Prepare("""
        local n = redis.call('INCR', @key)
        if n == 1 then redis.call('PEXPIRE', @key, @windowMs) end
        return n
        """);

    private readonly RedisConnection _redis;
    private readonly TimeProvider _clock;
    private readonly string _key;
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly RateLimiter _local;

    public RedisWindowLimiter(RedisConnection redis, TimeProvider clock, string scope, string key, int limit, TimeSpan window)
    {
        _redis = redis;
        _clock = clock;
        _key = scope + ":" + key;
        _limit = limit;
        _window = window;
        _local = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions { PermitLimit = limit, Window = window, QueueLimit = 0 });
    }

    public override TimeSpan? IdleDuration => _local.IdleDuration;

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount) =>
        _redis.IsConnected ? Lease.AskAsynchronously : _local.AttemptAcquire(permitCount);

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        if (!_redis.IsConnected) return _local.AttemptAcquire(permitCount);
        long windowMs = (long)_window.TotalMilliseconds;
        long window = _clock.GetUtcNow().ToUnixTimeMilliseconds() / windowMs;
        try
        {
            var count = (long)await CountScript.EvaluateAsync(_redis.Db, new { key = _redis.Key($"rl:{_key}:{window}"), windowMs });
            return count <= _limit ? Lease.Granted : Lease.Refused;
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            return _local.AttemptAcquire(permitCount);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _local.Dispose();
        base.Dispose(disposing);
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);
        public static readonly Lease AskAsynchronously = new(false);

        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
