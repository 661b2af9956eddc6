using System.Threading.RateLimiting;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Admin;

/// <summary>
/// The admin endpoint's own limits, apart from the players': calls per address per minute, and
/// wrong keys per address (after which the address is refused for the rest of the minute).
/// </summary>
public sealed class AdminLimiters : IDisposable
{
    private readonly PartitionedRateLimiter<string> _calls;
    private readonly PartitionedRateLimiter<string> _wrongKeys;

    public AdminLimiters(ServerSettings s)
    {
        _calls = PartitionedRateLimiter.Create<string, string>(address => s.AdminPerMinute <= 0
            ? RateLimitPartition.GetNoLimiter(address)
            : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = s.AdminPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            }));
        _wrongKeys = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address,
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, s.AdminWrongKeysPerMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
            }));
    }

    /// <summary>False when the address has used up its calls, or its wrong keys, for this minute.</summary>
    public bool TryCall(string address)
    {
        if ((_wrongKeys.GetStatistics(address)?.CurrentAvailablePermits ?? 1) <= 0) return false;
        using var lease = _calls.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public void RecordWrongKey(string address)
    {
        using var _ = _wrongKeys.AttemptAcquire(address);
    }

    public void Dispose()
    {
        _calls.Dispose();
        _wrongKeys.Dispose();
    }
}
