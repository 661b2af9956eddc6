using System.Globalization;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Admin;

public sealed record AuditEntry(long Id, string Time, string Action, string? Target, long? Amount, string? Detail,
    string Outcome, int Status, string? Error, string Caller);

/// <summary>The admin_audit table: one row per admin call, written whatever its outcome.</summary>
public sealed class AuditLog(Database db, ILogger<AuditLog> log)
{
    /// <summary>
    /// Throttled calls need no key, so one row each would let anyone turn a flood into database
    /// writes: an address gets at most one throttled row per this span, which counts the calls
    /// throttled since its last one.
    /// </summary>
    public static readonly TimeSpan ThrottledRowSpan = TimeSpan.FromSeconds(10);

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ThrottledCalls> _throttled = new(StringComparer.Ordinal);

    private sealed class ThrottledCalls
    {
        public long LastRowMs = long.MinValue;
        public int Unrecorded;
    }

    public const string Allowed = "allowed";
    public const string Refused = "refused";
    public const string Denied = "denied";
    public const string Throttled = "throttled";
    public const string Failed = "failed";

    public async Task WriteAsync(string action, AdminCall? call, string outcome, int status, string? error, string caller)
    {
        long now = db.NowMs;
        try
        {
            await db.WriteAsync((c, tx) => c.ExecAsync(tx,
                """
                INSERT INTO admin_audit (at, action, target, amount, detail, outcome, status, error, caller)
                VALUES (@at, @a, @t, @n, @d, @o, @s, @e, @c)
                """,
                ("@at", now), ("@a", Clip(action, 100)), ("@t", Clip(call?.Target, 300)), ("@n", call?.Amount),
                ("@d", Clip(call?.Detail, 300)), ("@o", outcome), ("@s", (long)status), ("@e", Clip(error, 500)), ("@c", Clip(caller, 100))));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The call itself has been answered; losing its row must at least be visible.
            log.LogError("Writing the audit row of admin action {Action} failed: {Message}", action, e.Message);
        }
        if (outcome == Allowed)
            log.LogInformation("Admin {Action} target={Target} amount={Amount} detail={Detail} by {Caller}: {Outcome}",
                action, call?.Target, call?.Amount, call?.Detail, caller, outcome);
        else
            log.LogWarning("Admin {Action} target={Target} amount={Amount} by {Caller}: {Outcome} {Status} {Error}",
                action, call?.Target, call?.Amount, caller, outcome, status, error);
    }

    /// <summary>Records a throttled call: a row when the address has had none for <see cref="ThrottledRowSpan"/>, else only a count for the next one.</summary>
    public async Task WriteThrottledAsync(string action, string caller)
    {
        long now = db.NowMs;
        var calls = _throttled.GetOrAdd(caller, _ => new ThrottledCalls());
        int earlier;
        lock (calls)
        {
            if (calls.LastRowMs != long.MinValue && now - calls.LastRowMs < (long)ThrottledRowSpan.TotalMilliseconds)
            {
                calls.Unrecorded++;
                return;
            }
            calls.LastRowMs = now;
            earlier = calls.Unrecorded;
            calls.Unrecorded = 0;
        }
        if (_throttled.Count > 10_000) _throttled.Clear();
        var note = new AdminCall(default) { Detail = earlier == 0 ? null : $"and {earlier} more throttled calls since the last row" };
        await WriteAsync(action, note, Throttled, 429, "TooManyRequests: Too many requests; try again later.", caller);
    }

    /// <summary>The newest rows first, filtered by action, target and earliest time.</summary>
    public Task<List<AuditEntry>> ReadAsync(string? action, string? target, long? sinceMs, int limit) =>
        db.ReadAsync(c =>
        {
            var where = new List<string>();
            var args = new List<(string, object?)> { ("@n", (long)limit) };
            if (action is not null) { where.Add("action = @a"); args.Add(("@a", action)); }
            if (target is not null) { where.Add("target = @t"); args.Add(("@t", target)); }
            if (sinceMs is not null) { where.Add("at >= @s"); args.Add(("@s", sinceMs)); }
            string filter = where.Count == 0 ? "" : "WHERE " + string.Join(" AND ", where);
            return c.ListAsync(null,
                $"SELECT id, at, action, target, amount, detail, outcome, status, error, caller FROM admin_audit {filter} ORDER BY id DESC LIMIT @n",
                r => new AuditEntry(r.GetInt64(0), IsoTime(r.GetInt64(1)), r.GetString(2), r.NullableString(3),
                    r.IsDBNull(4) ? null : r.GetInt64(4), r.NullableString(5), r.GetString(6), (int)r.GetInt64(7),
                    r.NullableString(8), r.GetString(9)),
                args.ToArray());
        });

    public static string IsoTime(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string? Clip(string? s, int max) => s is null || s.Length <= max ? s : s[..max];
}
