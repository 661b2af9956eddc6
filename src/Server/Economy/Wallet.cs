using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Economy;

/// <summary>Virtual-currency balances. Every change writes a ledger row in the same transaction;
/// a balance never goes below 0 (and the database refuses it too).</summary>
public static class Wallet
{
    public const string GoldenLeaves = "GL";

    public static async Task<long> BalanceAsync(DbConnection c, DbTransaction? tx, string playerId, string currency = GoldenLeaves) =>
        await c.LongAsync(tx, "SELECT balance FROM wallets WHERE player_id = @p AND currency = @c", ("@p", playerId), ("@c", currency)) ?? 0;

    public static Task<Dictionary<string, long>> BalancesAsync(DbConnection c, DbTransaction? tx, string playerId) =>
        c.ReadResultsAsync(tx, BalancesSql, ReadBalancesAsync, ("@p", playerId));

    /// <summary>The rows of <see cref="BalancesSql"/> at the reader's current result, over <see cref="NewBalances"/>.</summary>
    public static async Task<Dictionary<string, long>> ReadBalancesAsync(DbDataReader r)
    {
        var d = NewBalances();
        while (await r.ReadAsync()) d[r.GetString(0)] = r.GetInt64(1);
        return d;
    }

    /// <summary>The balances of the player <c>@p</c>: currency and balance, into <see cref="NewBalances"/>.</summary>
    public const string BalancesSql = "SELECT currency, balance FROM wallets WHERE player_id = @p";

    /// <summary>Balances before any row is read: every player shows the golden leaves, 0 until credited.</summary>
    public static Dictionary<string, long> NewBalances() => new(StringComparer.Ordinal) { [GoldenLeaves] = 0 };

    /// <summary>
    /// A credit of @{prefix}a in @{prefix}c to player @p with its ledger row (reason @{prefix}r, time
    /// @{prefix}t), as two statements for a command of several: the upsert returns the balance, and
    /// the ledger row reads it back in the same transaction. For a positive amount only (a ledger
    /// row is a change).
    /// </summary>
    public static string CreditWithLedgerSql(string prefix) => $"""
        {CreditSql(prefix)};
        INSERT INTO ledger (player_id, currency, delta, balance_after, reason, created_at)
        VALUES (@p, @{prefix}c, @{prefix}a, (SELECT balance FROM wallets WHERE player_id = @p AND currency = @{prefix}c), @{prefix}r, @{prefix}t)
        """;

    /// <summary>The parameters of <see cref="CreditWithLedgerSql"/> but the player's.</summary>
    public static (string, object?)[] CreditArguments(string prefix, string currency, long amount, string reason, long nowMs)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount));
        return [("@" + prefix + "c", currency), ("@" + prefix + "a", amount), ("@" + prefix + "r", reason), ("@" + prefix + "t", nowMs)];
    }

    /// <summary>The upsert that adds @{prefix}a in @{prefix}c to player @p's balance and returns the new balance.</summary>
    private static string CreditSql(string prefix) => $"""
        INSERT INTO wallets (player_id, currency, balance) VALUES (@p, @{prefix}c, @{prefix}a)
        ON CONFLICT (player_id, currency) DO UPDATE SET balance = wallets.balance + excluded.balance
        RETURNING balance
        """;

    private static readonly string CreditText = CreditSql("");

    public static async Task<long> CreditAsync(DbConnection c, DbTransaction tx, string playerId, string currency, long amount, string reason, long nowMs)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount));
        long balance = await c.LongAsync(tx, CreditText, ("@p", playerId), ("@c", currency), ("@a", amount)) ?? 0;
        if (amount > 0) await LedgerAsync(c, tx, playerId, currency, amount, balance, reason, nowMs);
        return balance;
    }

    /// <summary>Takes <paramref name="amount"/> when the balance allows; null (and no change) otherwise.</summary>
    public static async Task<long?> DebitAsync(DbConnection c, DbTransaction tx, string playerId, string currency, long amount, string reason, long nowMs)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount));
        if (amount == 0) return await BalanceAsync(c, tx, playerId, currency);
        long? balance = await c.LongAsync(tx,
            "UPDATE wallets SET balance = balance - @a WHERE player_id = @p AND currency = @c AND balance >= @a RETURNING balance",
            ("@p", playerId), ("@c", currency), ("@a", amount));
        if (balance is null) return null;
        await LedgerAsync(c, tx, playerId, currency, -amount, balance.Value, reason, nowMs);
        return balance;
    }

    /// <summary>What the player was credited with one reason since <paramref name="sinceMs"/>.</summary>
    public static async Task<long> CreditedSinceAsync(DbConnection c, DbTransaction tx, string playerId, string reason, long sinceMs) =>
        await c.LongAsync(tx,
            "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND reason = @r AND created_at >= @s AND delta > 0",
            ("@p", playerId), ("@r", reason), ("@s", sinceMs)) ?? 0;

    /// <summary>How many debits with one reason the player had since <paramref name="sinceMs"/>.</summary>
    public static async Task<long> DebitsSinceAsync(DbConnection c, DbTransaction tx, string playerId, string reason, long sinceMs) =>
        await c.LongAsync(tx,
            "SELECT COUNT(*) FROM ledger WHERE player_id = @p AND reason = @r AND created_at >= @s AND delta < 0",
            ("@p", playerId), ("@r", reason), ("@s", sinceMs)) ?? 0;

    private static Task LedgerAsync(DbConnection c, DbTransaction tx, string playerId, string currency, long delta, long balanceAfter, string reason, long nowMs) =>
        c.ExecAsync(tx,
            "INSERT INTO ledger (player_id, currency, delta, balance_after, reason, created_at) VALUES (@p, @c, @d, @b, @r, @t)",
            ("@p", playerId), ("@c", currency), ("@d", delta), ("@b", balanceAfter), ("@r", reason),
            ("@t", nowMs));
}
