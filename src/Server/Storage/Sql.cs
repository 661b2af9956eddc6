/*
 * Runs parameterised SQL for the storage code, as extension methods on a connection. Each runner
 * gets its command from Reusable: a lent SQLite connection keeps one command per SQL text and only
 * its values change, while other connections get a new command that is disposed after use.
 * LongAsync and TextAsync convert what ScalarAsync returns. Since a kept command is shared by all
 * calls with its text, one use must end before the next begins on that connection.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SprigoRecycle.Server.Storage;

/// <summary>Small helpers over ADO.NET: named parameters only, never string-built values.</summary>
public static class Sql
{
    /// <summary>
    /// The caller disposes the command. A null value is sent as DBNull, because ADO.NET does not
    /// take a plain null for SQL NULL.
    /// </summary>
    public static DbCommand Command(this DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// The command to run once: on a lent SQLite connection the one kept for this SQL text
    /// (prepared already after its first use; <paramref name="owned"/> false: do not dispose it),
    /// otherwise a new one.
    /// </summary>
    private static DbCommand Reusable(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args, out bool owned)
    {
        if (c is not SqliteLease lease)
        {
            owned = true;
            return c.Command(tx, sql, args);
        }
        owned = false;
        var cmd = lease.Cached(sql);
        // Set on each use, since the kept command outlives the transaction it last ran in.
        cmd.Transaction = (SqliteTransaction?)tx;
        var ps = cmd.Parameters;
        bool same = ps.Count == args.Length;
        for (int i = 0; same && i < args.Length; i++) same = ps[i].ParameterName == args[i].Name;
        if (!same)
        {
            ps.Clear();
            foreach (var (name, _) in args) ps.Add(new SqliteParameter { ParameterName = name });
        }
        for (int i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var cmd = Reusable(c, tx, sql, args, out bool owned);
        // Awaited inside the try, so an owned command is not disposed while still running.
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var cmd = Reusable(c, tx, sql, args, out bool owned);
        try
        {
            var v = await cmd.ExecuteScalarAsync();
            // No row and a SQL NULL both come back as null; callers cannot tell them apart.
            return v is DBNull ? null : v;
        }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    public static async Task<long?> LongAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var v = await c.ScalarAsync(tx, sql, args);
        // Integer types differ by database: PostgreSQL returns SELECT 1 as a 32-bit int, which a
        // direct cast to long would reject.
        return v is null ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<string?> TextAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
        => (string?)await c.ScalarAsync(tx, sql, args);

    /// <summary>
    /// Reads all rows before returning, and gives an empty list for none. The map runs while the
    /// reader is open, so it must not run the same SQL on this connection.
    /// </summary>
    public static async Task<List<T>> ListAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        var cmd = Reusable(c, tx, sql, args, out bool owned);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<T>();
            while (await r.ReadAsync()) list.Add(map(r));
            return list;
        }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    /// <summary>Runs a command of one or more statements (one round trip) and reads its results with <paramref name="read"/>.</summary>
    public static async Task<T> ReadResultsAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, Task<T>> read, params (string, object?)[] args)
    {
        var cmd = Reusable(c, tx, sql, args, out bool owned);
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            // The reader is closed once read finishes, so read must take out all it needs, calling
            // NextResultAsync between statements.
            return await read(r);
        }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    /// <summary>
    /// GetString throws on a NULL column, hence the test first.
    /// </summary>
    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
