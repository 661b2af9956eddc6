/*
 * Serves the audit trail as an admin action itself, turning the optional body fields into filters
 * for AuditLog.ReadAsync.
 */
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Admin;

/// <summary>ReadAudit: the audit trail, newest first.</summary>
public sealed class AuditAdminActions(AuditLog audit) : IAdminActionSource
{
    public void Register(AdminActionTable actions) => actions.Add("ReadAudit", ReadAudit);

    private async Task<object> ReadAudit(AdminCall call)
    {
        string? action = call.Body.String("Action", 100);
        string? target = call.Body.String("Target", 300);
        string? since = call.Body.String("Since", 100);
        long? sinceMs = null;
        if (since is not null)
        {
            // A time without an offset is taken as UTC, and one with an offset is converted:
            // 12:00+02:00 becomes 10:00 UTC. The result is in Unix milliseconds, the unit of the
            // table's time column, and rows at exactly that time are included.
            if (!DateTimeOffset.TryParse(since, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var t))
                throw new ApiException(ApiError.Invalid("Since", "must be an ISO 8601 time"));
            sinceMs = t.ToUnixTimeMilliseconds();
        }
        // Without a limit, 50 rows are returned; the upper bound of 1000 keeps the cast to int
        // from overflowing.
        int limit = (int)(call.Body.Long("Limit", 1, 1000) ?? 50);
        // The filter goes in the detail: a read of a player's rows is not an action on that player.
        call.Detail = string.Join(" ", new[] { action is null ? null : "action=" + action, target is null ? null : "target=" + target, since is null ? null : "since=" + since }
            .Where(p => p is not null));
        return new { Entries = await audit.ReadAsync(action, target, sinceMs, limit) };
    }
}
