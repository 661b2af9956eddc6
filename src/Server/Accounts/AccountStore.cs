/*
 * Reads and writes players, their devices and their sessions through a connection that the caller
 * supplies, so several steps can share the caller's transaction. Lookups go by derived keys:
 * NameKey for e-mail addresses and user names, a hash for device ids and tickets. A login finds or
 * creates the player, calls StartSession, which stores nothing itself, and has the session
 * inserted; later calls are matched by FindBySessionAsync. Lookups of a single row return null
 * when nothing matches.
 */
using System.Data.Common;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts;

public sealed record Profile(string PlayerId, string? DisplayName, string? AvatarUrl);

public readonly record struct AccountRef(string PlayerId, bool Banned);

/// <summary>
/// ExpiresAt is in milliseconds, on the same clock as the nowMs given to StartSession.
/// </summary>
public readonly record struct SessionRef(string PlayerId, bool Banned, long ExpiresAt);

/// <summary>
/// PasswordHash may be null, and the e-mail login then refuses the account.
/// </summary>
public sealed record EmailAccount(string PlayerId, string? PasswordHash, bool Banned);

/// <summary>Accounts, their devices, credentials and sessions.</summary>
public static class AccountStore
{
    /// <summary>
    /// Trims the ends and lowers the case without regard to culture: " Green Leaf " becomes "green
    /// leaf", its inner space kept. The same function makes the stored keys and the searched ones,
    /// so a change here would leave existing rows unfindable.
    /// </summary>
    public static string NameKey(string s) => s.Trim().ToLowerInvariant();

    /// <summary>What the devices table keeps of a device identifier: its SHA-256, never the identifier.</summary>
    public static string DeviceKey(string deviceId) => Secrets.Sha256Hex("device:" + deviceId);

    /// <summary>
    /// Banned players are returned too, with the flag set; refusing them is the caller's task.
    /// </summary>
    public static async Task<AccountRef?> FindByDeviceAsync(DbConnection c, DbTransaction? tx, string deviceId)
    {
        var rows = await c.ListAsync(tx,
            "SELECT p.id, p.banned FROM devices d JOIN players p ON p.id = d.player_id WHERE d.device_id = @d",
            r => new AccountRef(r.GetString(0), r.GetInt64(1) != 0), ("@d", DeviceKey(deviceId)));
        return rows.Count == 0 ? null : rows[0];
    }

    public static async Task<EmailAccount?> FindByEmailAsync(DbConnection c, DbTransaction? tx, string email)
    {
        var rows = await c.ListAsync(tx, "SELECT id, password_hash, banned FROM players WHERE email_key = @e",
            r => new EmailAccount(r.GetString(0), r.NullableString(1), r.GetInt64(2) != 0), ("@e", NameKey(email)));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Must run in the same transaction as LinkDeviceAsync, or a failure between them would leave
    /// an account that no device reaches.
    /// </summary>
    public static async Task<string> CreateAsync(DbConnection c, DbTransaction tx, long nowMs)
    {
        string id = Secrets.NewId();
        // Only the id and the creation time are given, so the other columns take the table's
        // defaults.
        await c.ExecAsync(tx, "INSERT INTO players (id, created_at) VALUES (@id, @t)",
            ("@id", id), ("@t", nowMs));
        await Wallet.CreditAsync(c, tx, id, Wallet.GoldenLeaves, 0, "open", nowMs);
        return id;
    }

    public static Task LinkDeviceAsync(DbConnection c, DbTransaction tx, string playerId, string deviceId) =>
        c.ExecAsync(tx, "INSERT INTO devices (device_id, player_id) VALUES (@d, @p)", ("@d", DeviceKey(deviceId)), ("@p", playerId));

    /// <summary>A session about to be stored: its ticket, for the caller alone, and what is kept of it.</summary>
    public sealed record NewSession(string Ticket, string TicketHash, long ExpiresAtMs);

    /// <summary>A new session ticket (<see cref="SessionTickets"/>), stored by <see cref="SessionInsertSql"/>: only its SHA-256 is kept.</summary>
    public static NewSession StartSession(string playerId, double hours, long nowMs)
    {
        // The ticket itself goes back to the caller once and cannot be recovered from the stored
        // hash. Hours may be fractional: 1.5 gives 5,400,000 ms, and the cast drops any part of a
        // millisecond.
        string ticket = SessionTickets.New(playerId);
        return new NewSession(ticket, Secrets.Sha256Hex(ticket), nowMs + (long)(hours * 3_600_000));
    }

    /// <summary>Stores a <see cref="NewSession"/> of the player <c>@p</c> (its hash <c>@sh</c>, its expiry <c>@se</c>).</summary>
    public const string SessionInsertSql = "INSERT INTO sessions (player_id, ticket_hash, expires_at) VALUES (@p, @sh, @se)";

    /// <summary>The unexpired session of <paramref name="playerId"/> whose ticket has the hash <paramref name="ticketHash"/>.</summary>
    public static async Task<SessionRef?> FindBySessionAsync(DbConnection c, string playerId, string ticketHash, long nowMs)
    {
        // The comparison is strict, so a session whose expiry equals now is already over. Player
        // and hash must both match, and the ban flag is read fresh from the player's row.
        var rows = await c.ListAsync(null,
            "SELECT p.id, p.banned, s.expires_at FROM sessions s JOIN players p ON p.id = s.player_id WHERE s.player_id = @p AND s.ticket_hash = @h AND s.expires_at > @now",
            r => new SessionRef(r.GetString(0), r.GetInt64(1) != 0, r.GetInt64(2)),
            ("@p", playerId), ("@h", ticketHash), ("@now", nowMs));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>A player's profile by <c>@p</c>, read with <see cref="ReadProfile"/>.</summary>
    public const string ProfileSql = "SELECT id, display_name, avatar_url FROM players WHERE id = @p";

    /// <summary>
    /// Reads by position, so the column order in ProfileSql has to stay id, display_name,
    /// avatar_url.
    /// </summary>
    public static Profile ReadProfile(DbDataReader r) => new(r.GetString(0), r.NullableString(1), r.NullableString(2));

    public static async Task<Profile?> ProfileAsync(DbConnection c, DbTransaction? tx, string playerId)
    {
        var rows = await c.ListAsync(tx, ProfileSql, ReadProfile, ("@p", playerId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Ids without a player are simply absent from the result, so callers must look up with that in
    /// mind. An id given twice yields one entry.
    /// </summary>
    public static async Task<Dictionary<string, Profile>> ProfilesAsync(DbConnection c, IReadOnlyCollection<string> playerIds)
    {
        var d = new Dictionary<string, Profile>(StringComparer.Ordinal);
        // An empty list would produce "IN ()", which many databases reject as a syntax error.
        if (playerIds.Count == 0) return d;
        var names = new List<string>();
        var args = new List<(string, object?)>();
        foreach (var id in playerIds)
        {
            string n = "@p" + args.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names.Add(n);
            args.Add((n, id));
        }
        foreach (var p in await c.ListAsync(null,
                     $"SELECT id, display_name, avatar_url FROM players WHERE id IN ({string.Join(", ", names)})",
                     r => new Profile(r.GetString(0), r.NullableString(1), r.NullableString(2)), args.ToArray()))
            d[p.PlayerId] = p;
        return d;
    }

    /// <summary>
    /// Returns false when there is no such player. Lifting a ban does not bring back the deleted
    /// sessions, so the player has to log in again.
    /// </summary>
    public static async Task<bool> SetBannedAsync(DbConnection c, DbTransaction tx, string playerId, bool banned)
    {
        int n = await c.ExecAsync(tx, "UPDATE players SET banned = @b WHERE id = @p", ("@b", banned ? 1L : 0L), ("@p", playerId));
        // Ends the player's open sessions in the same transaction as the ban, so tickets already
        // handed out stop matching once it commits.
        if (banned) await c.ExecAsync(tx, "DELETE FROM sessions WHERE player_id = @p", ("@p", playerId));
        return n > 0;
    }
}
