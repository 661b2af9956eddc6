using System.Threading.RateLimiting;

namespace SprigoRecycle.Server.Hosting;

/// <summary>The limits applied after a caller is known: requests per account and failed e-mail logins per account.</summary>
public sealed class Limiters : IDisposable
{
    public PartitionedRateLimiter<string> PerAccount { get; }
    private readonly PartitionedRateLimiter<string> _failedLogins;

    public Limiters(ServerSettings s)
    {
        PerAccount = PartitionedRateLimiter.Create<string, string>(id => s.PerAccountPerMinute <= 0
            ? RateLimitPartition.GetNoLimiter(id)
            : RateLimitPartition.GetFixedWindowLimiter(id, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = s.PerAccountPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            }));
        _failedLogins = PartitionedRateLimiter.Create<string, string>(id => RateLimitPartition.GetFixedWindowLimiter(id,
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, s.FailedLoginsPerAccount),
                Window = TimeSpan.FromMinutes(Math.Max(1, s.FailedLoginWindowMinutes)),
                QueueLimit = 0,
            }));
    }

    /// <summary>True while the account has failed logins left in the current window.</summary>
    public bool LoginAllowed(string accountKey) =>
        (_failedLogins.GetStatistics(accountKey)?.CurrentAvailablePermits ?? 1) > 0;

    public void RecordFailedLogin(string accountKey)
    {
        using var _ = _failedLogins.AttemptAcquire(accountKey);
    }

    public void Dispose()
    {
        PerAccount.Dispose();
        _failedLogins.Dispose();
    }
}
