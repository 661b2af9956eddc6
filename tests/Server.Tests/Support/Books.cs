/*
 * Runs SQL on a test host's database over separate connections, without going through the server's
 * own code. Every helper opens its connection with OpenAsync and disposes it after one statement.
 * The ledger check is built from three scalar queries.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace SprigoRecycle.Server.Tests.Support;

/// <summary>Reads the test server's database directly, to check what its answers claim.</summary>
public static class Books
{
    /// <summary>
    /// The connection is returned open and belongs to the caller, who must dispose it.
    /// </summary>
    public static async Task<DbConnection> OpenAsync(TestHost host)
    {
        // Unpooled: a pool per test schema would keep idle connections long after its test.
        DbConnection c = host.Provider == "Postgres"
            ? new NpgsqlConnection(new NpgsqlConnectionStringBuilder(host.ConnectionString) { Pooling = false }.ToString())
            : new SqliteConnection(host.ConnectionString);
        await c.OpenAsync();
        return c;
    }

    public static async Task<long> ScalarAsync(TestHost host, string sql, string playerId)
    {
        await using var c = await OpenAsync(host);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var p = cmd.CreateParameter();
        p.ParameterName = "@p";
        p.Value = playerId;
        cmd.Parameters.Add(p);
        var v = await cmd.ExecuteScalarAsync();
        // The numeric type differs by provider and expression (PostgreSQL sums a BIGINT into a
        // decimal), so the value is converted, not cast.
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Parameter names are passed on as given, so they should carry the same @ as in the SQL.
    /// </summary>
    public static async Task ExecAsync(TestHost host, string sql, params (string Name, object Value)[] args)
    {
        await using var c = await OpenAsync(host);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The player's "GL" balance equals the sum of their ledger rows, and every ledger row's balance-after follows from the one before.</summary>
    public static async Task<long> AssertLedgerMatchesBalanceAsync(TestHost host, string playerId)
    {
        // A player without a wallet row counts as 0, which agrees with the 0 of an empty ledger.
        // The three queries don't share a snapshot, so the player's balance must not change
        // meanwhile.
        long balance = await ScalarAsync(host, "SELECT COALESCE(MAX(balance), 0) FROM wallets WHERE player_id = @p AND currency = 'GL'", playerId);
        long sum = await ScalarAsync(host, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE player_id = @p AND currency = 'GL'", playerId);
        Assert.Equal(balance, sum);
        // LAG is NULL on the first row, which is therefore left out. After a balance of 500, a
        // delta of -400 must store 100; a stored 150 would count as one broken row.
        long broken = await ScalarAsync(host,
            """
            SELECT COUNT(*) FROM (
              SELECT balance_after, delta, LAG(balance_after) OVER (ORDER BY id) AS before FROM ledger WHERE player_id = @p AND currency = 'GL') t
            WHERE before IS NOT NULL AND before + delta <> balance_after
            """, playerId);
        Assert.Equal(0, broken);
        return balance;
    }
}
