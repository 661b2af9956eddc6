using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>
/// One-time password-recovery tokens: 256 random bits, of which only the SHA-256 is stored; each
/// is valid for a limited time and spent by its first use.
/// </summary>
public static class RecoveryTokens
{
    public static async Task<string> CreateAsync(DbConnection c, DbTransaction tx, string playerId, long nowMs, TimeSpan lifetime)
    {
        string token = Secrets.NewTicket();
        await c.ExecAsync(tx, "INSERT INTO recovery_tokens (token_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)",
            ("@h", Secrets.Sha256Hex(token)), ("@p", playerId), ("@c", nowMs), ("@e", nowMs + (long)lifetime.TotalMilliseconds));
        return token;
    }

    public static async Task<long> CountSinceAsync(DbConnection c, DbTransaction? tx, string playerId, long sinceMs) =>
        await c.LongAsync(tx, "SELECT COUNT(*) FROM recovery_tokens WHERE player_id = @p AND created_at > @s", ("@p", playerId), ("@s", sinceMs)) ?? 0;

    /// <summary>The account of a token that is neither spent nor expired, without spending it.</summary>
    public static Task<string?> PeekAsync(DbConnection c, string token, long nowMs) =>
        c.TextAsync(null, "SELECT player_id FROM recovery_tokens WHERE token_hash = @h AND used_at IS NULL AND expires_at > @n",
            ("@h", Secrets.Sha256Hex(token)), ("@n", nowMs));

    /// <summary>Spends a valid token and every other open token of its account; answers the account, or null for a bad, spent or expired token.</summary>
    public static async Task<string?> SpendAsync(DbConnection c, DbTransaction tx, string token, long nowMs)
    {
        string? player = await c.TextAsync(tx,
            "UPDATE recovery_tokens SET used_at = @n WHERE token_hash = @h AND used_at IS NULL AND expires_at > @n RETURNING player_id",
            ("@h", Secrets.Sha256Hex(token)), ("@n", nowMs));
        if (player is null) return null;
        await c.ExecAsync(tx, "UPDATE recovery_tokens SET used_at = @n WHERE player_id = @p AND used_at IS NULL", ("@n", nowMs), ("@p", player));
        return player;
    }
}
