using System.Threading.RateLimiting;

namespace SprigoRecycle.Server.Hosting;

/// <summary>The limit applied after a caller is known: requests per account (failed logins: <see cref="Accounts.LoginThrottle"/>).</summary>
public sealed class Limiters : IDisposable
{
    public PartitionedRateLimiter<string> PerAccount { get; }

    /// <param name="redis">Given when several server processes share one count per account.</param>
    public Limiters(ServerSettings s, TimeProvider clock, SharedState.RedisConnection? redis = null)
    {
        PerAccount = PartitionedRateLimiter.Create<string, string>(id =>
        {
            if (s.PerAccountPerMinute <= 0) return RateLimitPartition.GetNoLimiter(id);
            if (redis is not null)
                return RateLimitPartition.Get(id, a => new SharedState.RedisWindowLimiter(redis, clock, "account", a, s.PerAccountPerMinute, TimeSpan.FromMinutes(1)));
            return RateLimitPartition.GetFixedWindowLimiter(id, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = s.PerAccountPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            });
        });
    }

    public void Dispose()
    {
        PerAccount.Dispose();
    }
}
