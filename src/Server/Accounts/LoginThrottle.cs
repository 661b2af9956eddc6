using System.Collections.Concurrent;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// Slows password guessing without locking anyone out. Failed e-mail logins count per client
/// address and per account; after <c>RateLimiting:FailedLoginsPerAccount</c> free failures each
/// key asks for a delay that doubles with every further failure:
/// - an address must wait its delay before its next attempt (429 with Retry-After until then, and
///   one attempt at a time), up to <c>RateLimiting:LoginAddressMaxDelaySeconds</c>;
/// - an account's attempts are spaced by its delay, up to the few seconds of
///   <c>RateLimiting:LoginAccountMaxDelaySeconds</c>: the attempt waits its turn instead of being
///   refused, so the owner with the right password gets in after a short wait however many
///   addresses guess at the account (only a queue of more than a few waiting attempts answers 429).
/// Failures are forgotten <c>RateLimiting:FailedLoginWindowMinutes</c> after the last one; a
/// success clears the account's count. Times come from the server's clock.
/// This one counts in this process alone; <see cref="SharedState.RedisLoginThrottle"/> counts
/// across processes by the same rules.
/// </summary>
public sealed class LoginThrottle(ServerSettings settings, TimeProvider clock) : ILoginThrottle
{
    internal const int MaxWaitingPerAccount = 3;
    private const int MaxEntries = 200_000;

    internal sealed class Entry
    {
        public int Failures;
        public long LastFailureMs;
        public long NextAllowedMs;
        public int Busy;
    }

    private readonly ConcurrentDictionary<string, Entry> _addresses = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Entry> _accounts = new(StringComparer.Ordinal);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long WindowMs => (long)Math.Max(1, settings.FailedLoginWindowMinutes) * 60_000;

    internal const long AddressBaseDelayMs = 1000;
    internal const long AccountBaseDelayMs = 500;

    /// <summary>The delay after <paramref name="failures"/> failures: none for the free ones, then base, 2 × base, ... up to the cap.</summary>
    internal long DelayMs(int failures, long baseMs, double capSeconds)
    {
        int over = failures - Math.Max(1, settings.FailedLoginsPerAccount);
        if (over < 0) return 0;
        long cap = (long)(Math.Max(0, capSeconds) * 1000);
        return over >= 30 ? cap : Math.Min(cap, baseMs << over);
    }

    private long AddressDelay(int failures) => DelayMs(failures, AddressBaseDelayMs, settings.LoginAddressMaxDelaySeconds);
    private long AccountDelay(int failures) => DelayMs(failures, AccountBaseDelayMs, settings.LoginAccountMaxDelaySeconds);

    async Task<ILoginAttempt> ILoginThrottle.BeginAsync(string address, string account, CancellationToken ct) =>
        await BeginAsync(address, account, ct);

    /// <summary>Waits for the attempt's turn, or throws 429 when the address must wait first.</summary>
    public async Task<Attempt> BeginAsync(string address, string account, CancellationToken ct)
    {
        long now = Now;
        Prune(now);
        // Attempts in flight count as failures to come, so a burst in parallel gets no more than the free ones.
        Entry a = Fresh(_addresses, address, now) ?? _addresses.GetOrAdd(address, _ => new Entry());
        lock (a)
        {
            long wait = a.NextAllowedMs - now;
            bool free = a.Failures + a.Busy < settings.FailedLoginsPerAccount;
            if (!free && (wait > 0 || a.Busy > 0))
                throw TooMany(Math.Max(wait, 1000));
            a.Busy++;
        }
        Entry? acc = Fresh(_accounts, account, now);
        long turnWait = 0;
        if (acc is not null)
        {
            lock (acc)
            {
                if (acc.Busy >= MaxWaitingPerAccount)
                {
                    lock (a) a.Busy--;
                    throw TooMany(AccountDelay(acc.Failures));
                }
                acc.Busy++;
                long turn = Math.Max(now, acc.NextAllowedMs);
                acc.NextAllowedMs = turn + AccountDelay(acc.Failures);
                turnWait = turn - now;
            }
        }
        var attempt = new Attempt(this, address, account, a, acc);
        if (turnWait > 0)
        {
            try { await Task.Delay(TimeSpan.FromMilliseconds(turnWait), clock, ct); }
            catch { attempt.Dispose(); throw; }
        }
        return attempt;
    }

    private Entry? Fresh(ConcurrentDictionary<string, Entry> map, string key, long now)
    {
        if (!map.TryGetValue(key, out var e)) return null;
        lock (e)
        {
            if (e.Busy == 0 && now - e.LastFailureMs > WindowMs) { e.Failures = 0; e.NextAllowedMs = 0; }
        }
        return e;
    }

    /// <summary>Counts a failed attempt of the address at the account.</summary>
    internal void Failed(string address, string account)
    {
        long now = Now;
        var a = _addresses.GetOrAdd(address, _ => new Entry());
        lock (a)
        {
            a.Failures++;
            a.LastFailureMs = now;
            a.NextAllowedMs = now + AddressDelay(a.Failures);
        }
        var acc = _accounts.GetOrAdd(account, _ => new Entry());
        lock (acc)
        {
            acc.Failures++;
            acc.LastFailureMs = now;
            acc.NextAllowedMs = Math.Max(acc.NextAllowedMs, now + AccountDelay(acc.Failures));
        }
    }

    /// <summary>Clears the account's failures after its owner got in.</summary>
    internal void Succeeded(string account)
    {
        if (!_accounts.TryGetValue(account, out var acc)) return;
        lock (acc) { acc.Failures = 0; acc.NextAllowedMs = 0; }
    }

    private void Prune(long now)
    {
        if (_addresses.Count + _accounts.Count < MaxEntries) return;
        foreach (var map in new[] { _addresses, _accounts })
            foreach (var (key, e) in map)
                if (e.Busy == 0 && now - e.LastFailureMs > WindowMs) map.TryRemove(key, out _);
    }

    internal static ApiException TooMany(long retryMs) =>
        new(ApiError.TooMany with { RetryAfterSeconds = (int)Math.Clamp((retryMs + 999) / 1000, 1, int.MaxValue) });

    /// <summary>One login attempt in progress: report its outcome, then dispose.</summary>
    public sealed class Attempt : ILoginAttempt, IDisposable
    {
        private readonly LoginThrottle _owner;
        private readonly string _address, _account;
        private readonly Entry _a;
        private readonly Entry? _acc;
        private int _done;

        internal Attempt(LoginThrottle owner, string address, string account, Entry a, Entry? acc)
        {
            _owner = owner; _address = address; _account = account; _a = a; _acc = acc;
        }

        public void Failed() => _owner.Failed(_address, _account);
        public void Succeeded() => _owner.Succeeded(_account);

        public Task FailedAsync() { Failed(); return Task.CompletedTask; }
        public Task SucceededAsync() { Succeeded(); return Task.CompletedTask; }

        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (_a) _a.Busy--;
            if (_acc is not null) lock (_acc) _acc.Busy--;
        }
    }
}
