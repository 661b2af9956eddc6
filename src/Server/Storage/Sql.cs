using System.Data.Common;

namespace SprigoRecycle.Server.Storage;

/// <summary>Small helpers over ADO.NET: named parameters only, never string-built values.</summary>
public static class Sql
{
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

    public static async Task<int> ExecAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = c.Command(tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = c.Command(tx, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    public static async Task<long?> LongAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var v = await c.ScalarAsync(tx, sql, args);
        return v is null ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<string?> TextAsync(this DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
        => (string?)await c.ScalarAsync(tx, sql, args);

    public static async Task<List<T>> ListAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var cmd = c.Command(tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }

    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
