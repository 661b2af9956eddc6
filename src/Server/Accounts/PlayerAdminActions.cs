/*
 * Serves operator calls on player accounts, each handler being bound to its action name in
 * Register. A handler reads and checks its arguments from the call body, notes the target and
 * details on the AdminCall, then works through one database read or write. Writes to money and
 * player data take the player's lock first, inside the same transaction. A ban also has to reach
 * the session cache and the leaderboards, which are updated after the database write. Look-ups
 * share one column list and one row reader, while the full player view adds ban history from the
 * audit log.
 */
using System.Data.Common;
using System.Globalization;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Observability;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// One row of a look-up. Created is already formatted as ISO time text, and either name is null
/// when the account has none.
/// </summary>
public sealed record PlayerSummary(string PlayerId, string? DisplayName, string? Username, bool Banned, string Created);

/// <summary>Admin actions on accounts: look-ups, the full view of one player, bans, grants and the tester flag.</summary>
public sealed class PlayerAdminActions(Database db, ServerSettings settings, ILeaderboardIndex boards, SessionCache sessions, AuditLog audit,
    ServerMetrics metrics)
    : IAdminActionSource
{
    /// <summary>The largest grant or take of one admin call: the wallet's own ceiling.</summary>
    public const long MaxGrant = 1_000_000_000_000;

    /// <summary>
    /// Summaries reads these by position, 0 to 4, so a change of order or number here must be
    /// matched there.
    /// </summary>
    private const string SummaryColumns = "p.id, p.display_name, p.username, p.banned, p.created_at";

    public void Register(AdminActionTable actions)
    {
        actions.Add("FindPlayer", FindPlayer);
        actions.Add("FindPlayers", FindPlayers);
        actions.Add("ShowPlayer", ShowPlayer);
        // Ban and unban share one handler, so the flag alone decides which way the sessions and
        // boards are changed.
        actions.Add("BanPlayer", call => SetBanned(call, true));
        actions.Add("UnbanPlayer", call => SetBanned(call, false));
        actions.Add("GrantCurrency", GrantCurrency);
        actions.Add("SetTester", SetTester);
        actions.Add("SetPlayerData", SetPlayerData);
    }

    /// <summary>
    /// Reads the required id and records it as the call's target before any database work, so a
    /// call naming an unknown account still carries the id it asked for.
    /// </summary>
    private static string PlayerId(AdminCall call)
    {
        string player = call.Body.RequiredString("PlayerId", 100);
        call.Target = player;
        return player;
    }

    private async Task<object> SetBanned(AdminCall call, bool banned)
    {
        string player = PlayerId(call);
        // A false result means there was no such account. The throw comes before the cache and
        // boards are touched, so they change only after a successful write.
        if (!await db.WriteAsync((c, tx) => AccountStore.SetBannedAsync(c, tx, player, banned)))
            throw new ApiException(ApiError.AccountNotFound);
        // Drops the player from the session cache, since a cached session would otherwise not
        // reflect the ban just written. Unbanning has nothing to drop.
        if (banned) sessions.ForgetPlayer(player);
        if (banned) await BoardLoader.RemovePlayerAsync(db, boards, player);
        else await BoardLoader.RestorePlayerAsync(db, boards, player);
        return new { };
    }

    private async Task<object> GrantCurrency(AdminCall call)
    {
        string player = PlayerId(call);
        string currency = call.Body.RequiredString("VirtualCurrency", 10);
        // Currency and amount are noted before the checks below, so a refused call still shows
        // what was asked for.
        call.Detail = currency;
        // The sign picks the direction: 50 credits 50 and -50 debits 50. The range is symmetric,
        // so negating the amount further down cannot overflow.
        long amount = call.Body.RequiredLong("Amount", -MaxGrant, MaxGrant);
        call.Amount = amount;
        if (currency != Wallet.GoldenLeaves)
            throw new ApiException(ApiError.Invalid("VirtualCurrency", $"must be \"{Wallet.GoldenLeaves}\" (golden leaves, the game's only currency), not \"{currency}\""));
        if (amount == 0) throw new ApiException(ApiError.Invalid("Amount", "must not be 0 (above 0 grants, below 0 takes)"));
        long balance = await db.WriteAsync(async (c, tx) =>
        {
            await PlayerLock.LockAsync(c, tx, player);
            if (amount > 0) return await Wallet.CreditAsync(c, tx, player, currency, amount, "admin", db.NowMs);
            // A null from DebitAsync means the balance does not cover the take. It becomes
            // InsufficientFunds, thrown inside the write, so no balance is returned or metric
            // counted.
            return await Wallet.DebitAsync(c, tx, player, currency, -amount, "admin", db.NowMs) ?? throw new ApiException(ApiError.InsufficientFunds);
        });
        // Reached only once the write has succeeded. The size is counted whichever the direction,
        // so a take of 50 adds 50.
        metrics.GrantedLeaves.Inc(Math.Abs(amount));
        return new { Balance = balance };
    }

    private async Task<object> SetTester(AdminCall call)
    {
        string player = PlayerId(call);
        // A missing flag is an error, so leaving it out can't quietly switch a tester off.
        var flag = call.Body.Get("Tester") is null
            ? throw new ApiException(ApiError.Invalid("Tester", "is required (true or false)"))
            : call.Body.Bool("Tester");
        call.Detail = flag ? "on" : "off";
        await db.WriteAsync(async (c, tx) =>
        {
            await PlayerLock.LockAsync(c, tx, player);
            // The flag is kept as ordinary player data under the key "Tester", as the text "True"
            // or "False". SetPlayerData can write the same key.
            return await PlayerDataStore.WriteAsync(c, tx, player, [new("Tester", flag ? "True" : "False")]);
        });
        return new { Tester = flag };
    }

    /// <summary>Writes one per-player value (null deletes it), also the keys players may not write themselves, such as "Tester".</summary>
    private async Task<object> SetPlayerData(AdminCall call)
    {
        string player = PlayerId(call);
        string key = call.Body.RequiredString("Key", 100);
        // Up to 65,536 is accepted. Null is passed on as a deletion, while an empty string is a
        // value and is stored as one.
        string? value = call.Body.Text("Value", 64 * 1024);
        call.Detail = value is null ? key + " deleted" : key;
        long version = await db.WriteAsync(async (c, tx) =>
        {
            await PlayerLock.LockAsync(c, tx, player);
            return await PlayerDataStore.WriteAsync(c, tx, player, [new(key, value)]);
        });
        return new { DataVersion = version };
    }

    /// <summary>The first account of one exact look-up (kept for scripts written against it).</summary>
    private async Task<object> FindPlayer(AdminCall call)
    {
        string? name = call.Body.String("DisplayName", 100), device = call.Body.String("DeviceId", 200), email = call.Body.String("Email", 200);
        // A look-up by device alone records just the word "device", which keeps the device id
        // itself out of the call's target.
        call.Target = name ?? email ?? (device is null ? null : "device");
        // The first field present wins, in the order name, device, e-mail, and the others are then
        // ignored. Names and e-mail addresses go through NameKey because they are compared with
        // key columns, not with the text as typed.
        var rows = await db.ReadAsync(c =>
            name is not null ? Summaries(c, "WHERE p.display_name_key = @k", 1, ("@k", AccountStore.NameKey(name)))
            : device is not null ? ByDeviceAsync(c, device, 1)
            : email is not null ? Summaries(c, "WHERE p.email_key = @k", 1, ("@k", AccountStore.NameKey(email)))
            : throw new ApiException(ApiError.Invalid("DisplayName", "or DeviceId or Email is required")));
        if (rows.Count == 0) throw new ApiException(ApiError.AccountNotFound);
        return new { rows[0].PlayerId, rows[0].DisplayName, rows[0].Banned };
    }

    /// <summary>Accounts by id, display-name prefix, user name, e-mail address or device id (exactly one), at most Limit of them.</summary>
    private async Task<object> FindPlayers(AdminCall call)
    {
        // An empty string counts as given here, so it reaches the check for empty values below
        // instead of being taken as absent.
        var given = new List<(string Field, string Value)>();
        foreach (var field in new[] { "PlayerId", "NamePrefix", "Username", "Email", "DeviceId" })
            if (call.Body.String(field, 200) is { } v)
                given.Add((field, v));
        if (given.Count != 1)
            throw new ApiException(ApiError.Invalid("PlayerId", "or NamePrefix, Username, Email or DeviceId: exactly one is required"));
        var (by, value) = given[0];
        // An empty NamePrefix would turn into the pattern "%" and match every account that has a
        // display name key.
        if (value.Length == 0) throw new ApiException(ApiError.Invalid(by, "must not be empty"));
        // Without a Limit the answer holds at most 50 accounts; a caller may ask for 1 to 500.
        int limit = (int)(call.Body.Long("Limit", 1, 500) ?? 50);
        call.Target = by == "DeviceId" ? "device" : value;
        call.Detail = "by " + by;
        // The field name comes from the fixed list above, so the last arm can only be DeviceId.
        var rows = await db.ReadAsync(c => by switch
        {
            "PlayerId" => Summaries(c, "WHERE p.id = @k", limit, ("@k", value)),
            "NamePrefix" => Summaries(c, @"WHERE p.display_name_key LIKE @k ESCAPE '\' ORDER BY p.display_name_key", limit,
                ("@k", EscapeLike(AccountStore.NameKey(value)) + "%")),
            "Username" => Summaries(c, "WHERE p.username_key = @k", limit, ("@k", AccountStore.NameKey(value))),
            "Email" => Summaries(c, "WHERE p.email_key = @k", limit, ("@k", AccountStore.NameKey(value))),
            _ => ByDeviceAsync(c, value, limit),
        });
        return new { Players = rows };
    }

    /// <summary>
    /// The filter is pasted into the SQL, so it must be fixed text from this class. Caller values
    /// go in through args as parameters.
    /// </summary>
    private static Task<List<PlayerSummary>> Summaries(DbConnection c, string filter, int limit, params (string, object?)[] args) =>
        c.ListAsync(null, $"SELECT {SummaryColumns} FROM players p {filter} LIMIT {limit.ToString(CultureInfo.InvariantCulture)}",
            r => new PlayerSummary(r.GetString(0), r.NullableString(1), r.NullableString(2), r.GetInt64(3) != 0, AuditLog.IsoTime(r.GetInt64(4))),
            args);

    /// <summary>Through the accounts' own device look-up, so how device ids are stored stays its business.</summary>
    private static async Task<List<PlayerSummary>> ByDeviceAsync(DbConnection c, string deviceId, int limit) =>
        await AccountStore.FindByDeviceAsync(c, null, deviceId) is { } account
            ? await Summaries(c, "WHERE p.id = @k", limit, ("@k", account.PlayerId))
            : [];

    /// <summary>
    /// The backslash must be doubled first, or the ones added for % and _ would be doubled too and
    /// stop escaping. "a_50%" becomes "a\_50\%", which matches only those very characters.
    /// </summary>
    private static string EscapeLike(string s) => s.Replace(@"\", @"\\").Replace("%", @"\%").Replace("_", @"\_");

    /// <summary>Everything about one account an operator may need: profile, money, items, statistics, data keys, bans, logins, ledger.</summary>
    private async Task<object> ShowPlayer(AdminCall call)
    {
        string player = PlayerId(call);
        // Session rows hold an expiry and no login time, so the login time is worked back by this
        // length. With SessionHours at 24, 86,400,000 ms are taken off.
        long sessionMs = (long)(settings.SessionHours * 3_600_000);
        var view = await db.ReadAsync(async c =>
        {
            var profile = await c.ListAsync(null,
                "SELECT id, display_name, avatar_url, username, email, banned, created_at, (SELECT COUNT(*) FROM devices d WHERE d.player_id = p.id) FROM players p WHERE id = @p",
                r => new
                {
                    PlayerId = r.GetString(0), DisplayName = r.NullableString(1), AvatarUrl = r.NullableString(2),
                    Username = r.NullableString(3), Email = r.NullableString(4), Banned = r.GetInt64(5) != 0,
                    Created = AuditLog.IsoTime(r.GetInt64(6)), Devices = r.GetInt64(7),
                }, ("@p", player));
            // Checked before the other queries, so an unknown id answers AccountNotFound and not a
            // view full of empty lists.
            if (profile.Count == 0) throw new ApiException(ApiError.AccountNotFound);
            var statistics = await c.ListAsync(null, "SELECT name, version, value FROM statistics WHERE player_id = @p ORDER BY name, version",
                r => new { Name = r.GetString(0), Version = r.GetInt64(1), Value = r.GetInt64(2) }, ("@p", player));
            // Length is that of the whole value, so an operator can tell when the preview has been
            // cut.
            var data = await c.ListAsync(null, "SELECT key, value FROM player_data WHERE player_id = @p ORDER BY key",
                r => new { Key = r.GetString(0), Length = r.GetString(1).Length, Value = Preview(r.GetString(1)) }, ("@p", player));
            // The ten sessions with the latest expiry, newest first. Only sessions still in the
            // table can appear.
            var logins = await c.ListAsync(null, "SELECT expires_at FROM sessions WHERE player_id = @p ORDER BY expires_at DESC LIMIT 10",
                r => AuditLog.IsoTime(r.GetInt64(0) - sessionMs), ("@p", player));
            var ledger = await c.ListAsync(null,
                "SELECT created_at, currency, delta, balance_after, reason FROM ledger WHERE player_id = @p ORDER BY id DESC LIMIT 20",
                r => new { Time = AuditLog.IsoTime(r.GetInt64(0)), Currency = r.GetString(1), Delta = r.GetInt64(2), BalanceAfter = r.GetInt64(3), Reason = r.GetString(4) },
                ("@p", player));
            return new
            {
                Profile = profile[0],
                Balances = await Wallet.BalancesAsync(c, null, player),
                Inventory = await Inventory.ForPlayerAsync(c, null, player),
                Statistics = statistics,
                Data = data,
                LastLogins = logins,
                Ledger = ledger,
            };
        });
        // The account row holds just the present ban state, so the history comes from the audit
        // log. "or" joins two patterns under one "is", so the outcome test applies to both actions
        // and refused attempts are left out.
        var bans = (await audit.ReadAsync(null, player, null, 200))
            .Where(e => e.Outcome == AuditLog.Allowed && e.Action is "BanPlayer" or "UnbanPlayer")
            .Select(e => new { e.Time, e.Action, e.Caller })
            .ToList();
        return new
        {
            view.Profile, view.Balances, view.Inventory, view.Statistics, view.Data, Bans = bans, view.LastLogins, view.Ledger,
        };
    }

    /// <summary>
    /// A value of 200 characters is shown whole; one of 201 or more keeps its first 200 and gains
    /// the ellipsis.
    /// </summary>
    private static string Preview(string value) => value.Length <= 200 ? value : value[..200] + "…";
}
