using System.Globalization;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Hosting;
using StackExchange.Redis;

namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// The failed-login throttle of <see cref="LoginThrottle"/>, counted in Redis so that every server
/// process sees the same failures: one hash per client address and one per account
/// (<c>{prefix}:lt:a:{hash}</c>, <c>{prefix}:lt:n:{hash}</c>; SHA-256 of the address or e-mail
/// key, so no address is kept in clear) with the failures, the last failure, the next allowed time
/// and one field per attempt in flight (<c>b:{id}</c> = when that claim lapses, so a process that
/// dies mid-login frees its claims). Each step is one Lua script on one key, so processes never
/// race. Times are the server's clock, passed in by the caller. While Redis cannot be reached this
/// process counts alone (as <see cref="LoginThrottle"/>), and goes back to Redis when it answers.
/// </summary>
public sealed class RedisLoginThrottle(RedisConnection redis, ServerSettings settings, TimeProvider clock,
    ILogger<RedisLoginThrottle> log) : ILoginThrottle
{
    /// <summary>How long an attempt's claim holds when its process never releases it (longest possible login, with room).</summary>
    private const long ClaimMs = 60_000;

    // Shared by the scripts: reads the hash, drops lapsed claims, forgets failures after the window.
    private const string ReadEntry = """
        local now = tonumber(@now)
        local h = redis.call('HGETALL', @key)
        local f, last, nxt, busy = 0, 0, 0, 0
        for i = 1, #h, 2 do
          local k, v = h[i], h[i + 1]
          if k == 'f' then f = tonumber(v)
          elseif k == 'last' then last = tonumber(v)
          elseif k == 'next' then nxt = tonumber(v)
          elseif string.sub(k, 1, 2) == 'b:' then
            if tonumber(v) <= now then redis.call('HDEL', @key, k) else busy = busy + 1 end
          end
        end
        if busy == 0 and now - last > tonumber(@windowMs) then f = 0; nxt = 0 end
        local function delay(n)
          local over = n - tonumber(@delayFree)
          if over < 0 then return 0 end
          if over >= 30 then return tonumber(@capMs) end
          return math.min(tonumber(@capMs), tonumber(@baseMs) * 2 ^ over)
        end
        """;

    /// <summary>An address may try when it has free failures left, or its delay has passed and nothing of it is in flight: {refused, wait ms}.</summary>
    private static readonly LuaScript BeginAddressScript = LuaScript.Prepare(ReadEntry + "\n" + """
        local wait = nxt - now
        if f + busy >= tonumber(@free) and (wait > 0 or busy > 0) then return {1, math.max(wait, 1000)} end
        redis.call('HSET', @key, 'f', f, 'next', nxt, 'b:' .. @claim, now + tonumber(@claimMs))
        redis.call('PEXPIRE', @key, @ttlMs)
        return {0, 0}
        """);

    /// <summary>An account that has failed spaces its attempts by its delay; too many waiting are refused: {refused, wait ms, claimed}.</summary>
    private static readonly LuaScript BeginAccountScript = LuaScript.Prepare(ReadEntry + "\n" + """
        if #h == 0 then return {0, 0, 0} end
        if busy >= tonumber(@maxWaiting) then return {1, delay(f), 0} end
        local turn = math.max(now, nxt)
        redis.call('HSET', @key, 'f', f, 'next', turn + delay(f), 'b:' .. @claim, now + tonumber(@claimMs))
        redis.call('PEXPIRE', @key, @ttlMs)
        return {0, turn - now, 1}
        """);

    /// <summary>Counts one failure: an address waits its delay from now; an account's next turn is never moved earlier.</summary>
    private static readonly LuaScript FailedScript = LuaScript.Prepare(ReadEntry + "\n" + """
        f = f + 1
        local after = now + delay(f)
        if @keepLater == '1' and nxt > after then after = nxt end
        redis.call('HSET', @key, 'f', f, 'last', now, 'next', after)
        redis.call('PEXPIRE', @key, @ttlMs)
        return f
        """);

    private static readonly LuaScript SucceededScript = LuaScript.Prepare("""
        if redis.call('EXISTS', @key) == 1 then redis.call('HSET', @key, 'f', 0, 'next', 0) end
        return 0
        """);

    private readonly LoginThrottle _local = new(settings, clock);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long WindowMs => (long)Math.Max(1, settings.FailedLoginWindowMinutes) * 60_000;
    private long TtlMs => WindowMs + ClaimMs;

    private RedisKey AddressKey(string address) => redis.Key("lt:a:" + Secrets.Sha256Hex("address:" + address));
    private RedisKey AccountKey(string account) => redis.Key("lt:n:" + Secrets.Sha256Hex("account:" + account));

    private object Args(RedisKey key, long baseMs, double capSeconds, string claim = "", bool keepLater = false) => new
    {
        key,
        now = Now,
        windowMs = WindowMs,
        delayFree = Math.Max(1, settings.FailedLoginsPerAccount),
        free = settings.FailedLoginsPerAccount,
        baseMs,
        capMs = (long)(Math.Max(0, capSeconds) * 1000),
        claim,
        claimMs = ClaimMs,
        ttlMs = TtlMs,
        maxWaiting = LoginThrottle.MaxWaitingPerAccount,
        keepLater = keepLater ? "1" : "0",
    };

    private object AddressArgs(string address, string claim = "") =>
        Args(AddressKey(address), LoginThrottle.AddressBaseDelayMs, settings.LoginAddressMaxDelaySeconds, claim);

    private object AccountArgs(string account, string claim = "", bool keepLater = false) =>
        Args(AccountKey(account), LoginThrottle.AccountBaseDelayMs, settings.LoginAccountMaxDelaySeconds, claim, keepLater);

    public async Task<ILoginAttempt> BeginAsync(string address, string account, CancellationToken ct)
    {
        if (!redis.IsConnected) return await _local.BeginAsync(address, account, ct);
        string claim = Guid.NewGuid().ToString("N");
        long turnWait;
        bool accountClaimed;
        try
        {
            var a = (long[])(await BeginAddressScript.EvaluateAsync(redis.Db, AddressArgs(address, claim)))!;
            if (a[0] == 1) throw LoginThrottle.TooMany(a[1]);
            try
            {
                var n = (long[])(await BeginAccountScript.EvaluateAsync(redis.Db, AccountArgs(account, claim)))!;
                if (n[0] == 1)
                {
                    await ReleaseAsync(AddressKey(address), claim);
                    throw LoginThrottle.TooMany(n[1]);
                }
                turnWait = n[1];
                accountClaimed = n[2] == 1;
            }
            catch (Exception e) when (RedisConnection.IsUnavailable(e))
            {
                await ReleaseAsync(AddressKey(address), claim);
                throw;
            }
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            log.LogWarning("Redis unavailable ({Error}): failed logins counted in this process meanwhile", e.GetType().Name);
            return await _local.BeginAsync(address, account, ct);
        }
        var attempt = new Attempt(this, address, account, claim, accountClaimed);
        if (turnWait > 0)
        {
            try { await Task.Delay(TimeSpan.FromMilliseconds(turnWait), clock, ct); }
            catch { await attempt.DisposeAsync(); throw; }
        }
        return attempt;
    }

    private async Task ReleaseAsync(RedisKey key, string claim)
    {
        try { await redis.Db.HashDeleteAsync(key, "b:" + claim); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { } // the claim lapses by itself
    }

    private async Task FailedAsync(string address, string account)
    {
        try
        {
            await FailedScript.EvaluateAsync(redis.Db, AddressArgs(address));
            await FailedScript.EvaluateAsync(redis.Db, AccountArgs(account, keepLater: true));
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            _local.Failed(address, account);
        }
    }

    private async Task SucceededAsync(string account)
    {
        try { await SucceededScript.EvaluateAsync(redis.Db, new { key = AccountKey(account) }); }
        catch (Exception e) when (RedisConnection.IsUnavailable(e)) { }
        _local.Succeeded(account);
    }

    private sealed class Attempt(RedisLoginThrottle owner, string address, string account, string claim, bool accountClaimed) : ILoginAttempt
    {
        private int _done;

        public Task FailedAsync() => owner.FailedAsync(address, account);
        public Task SucceededAsync() => owner.SucceededAsync(account);

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            await owner.ReleaseAsync(owner.AddressKey(address), claim);
            if (accountClaimed) await owner.ReleaseAsync(owner.AccountKey(account), claim);
        }
    }
}
