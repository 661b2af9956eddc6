using System.Threading.RateLimiting;

namespace SprigoRecycle.Server.Hosting;

/// <summary>The limit applied after a caller is known: requests per account (failed logins: <see cref="Accounts.LoginThrottle"/>).</summary>
public sealed class Limiters : IDisposable
{
    public PartitionedRateLimiter<string> PerAccount { get; }

    public Limiters(ServerSettings s)
    {
        PerAccount = PartitionedRateLimiter.Create<string, string>(id => s.PerAccountPerMinute <= 0
            ? RateLimitPartition.GetNoLimiter(id)
            : RateLimitPartition.GetFixedWindowLimiter(id, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = s.PerAccountPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            }));
    }

    public void Dispose()
    {
        PerAccount.Dispose();
    }
}
