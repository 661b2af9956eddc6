using System.Collections.Concurrent;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>Recovery requests per e-mail address in the last hour of the server's clock, whether or not an account has the address.</summary>
public sealed class RecoveryThrottle(TimeProvider clock)
{
    /// <summary>Past this many addresses the counts start over (a bound on memory, not a policy).</summary>
    public const int MaxAddresses = 100_000;
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _byAddress = new(StringComparer.Ordinal);

    /// <summary>Counts a request for the address; false when it already had <paramref name="limit"/> within the hour.</summary>
    public bool TryAcquire(string addressKey, int limit)
    {
        if (limit <= 0) return true;
        var now = clock.GetUtcNow();
        if (_byAddress.Count >= MaxAddresses) _byAddress.Clear();
        var times = _byAddress.GetOrAdd(addressKey, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= limit) return false;
            times.Enqueue(now);
            return true;
        }
    }
}
