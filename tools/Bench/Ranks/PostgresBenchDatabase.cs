/*
 * Prepares the PostgreSQL data that the rank bench's servers work on. CreateAsync makes an empty
 * schema and a password file; a server must then have run once on ServerConnection, because
 * AddPlayersAsync copies into existing tables and reads a title_data row. Work inside the schema
 * goes through Own, while creating and dropping it use the connection as it was given. Disposal
 * drops the schema with everything in it, so the servers using it are stopped first.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using SprigoRecycle.Server.Title;
using SprigoRecycle.Tools.Bench.Server;

namespace SprigoRecycle.Tools.Bench.Ranks;

/// <summary>
/// A schema of its own in a PostgreSQL database, with the same players as the server bench's
/// SQLite file (<see cref="BenchDatabase"/>: ids, devices, names, avatars and "Score" values),
/// copied in with COPY once the server has created and seeded the schema. The servers reach it
/// through a password file, so no password is on their command lines.
/// </summary>
internal sealed class PostgresBenchDatabase : IAsyncDisposable
{
    /// <summary>
    /// The caller's connection string, password included; it outlives the schema, so the drop can
    /// run on it.
    /// </summary>
    private readonly string _admin;

    private PostgresBenchDatabase(string admin, string schema, string serverConnection)
    {
        _admin = admin;
        Schema = schema;
        ServerConnection = serverConnection;
    }

    public string Schema { get; }

    /// <summary>For the servers: the schema on the search path, the password in a file beside the work folder.</summary>
    public string ServerConnection { get; }

    /// <summary>
    /// With the schema on the search path, the unqualified table names below resolve to the bench's
    /// own tables.
    /// </summary>
    private string Own => new NpgsqlConnectionStringBuilder(_admin) { SearchPath = Schema }.ToString();

    public static async Task<PostgresBenchDatabase> CreateAsync(string connection, string workFolder)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        // Twelve hex digits after a fixed prefix: an identifier cannot be an SQL parameter, and
        // this one needs no quoting in CREATE and DROP.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        string passfile = Path.Combine(workFolder, "pgpass");
        // One line in the password file's host:port:database:user:password form, which is why
        // colons in the password are escaped.
        File.WriteAllText(passfile, $"{b.Host}:{b.Port}:{b.Database}:{b.Username}:{Escape(b.Password ?? "")}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passfile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Clearing Password leaves the file as the source, so ServerConnection can stand on a
        // command line.
        var server = new NpgsqlConnectionStringBuilder(connection) { Password = null, Passfile = passfile, SearchPath = schema, MaxPoolSize = 64 };
        return new PostgresBenchDatabase(connection, schema, server.ToString());
    }

    /// <summary>
    /// Backslashes go first, or those added before colons would be doubled: a:b\c becomes a\:b\\c.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace(":", "\\:");

    /// <summary>Adds <paramref name="players"/> accounts with a device, a wallet and a best "Score"; answers the "Score" version.</summary>
    public async Task<int> AddPlayersAsync(int players)
    {
        var watch = Stopwatch.StartNew();
        await using var c = new NpgsqlConnection(Own);
        await c.OpenAsync();
        int version;
        await using (var cmd = new NpgsqlCommand("SELECT value FROM title_data WHERE key = @k", c))
        {
            cmd.Parameters.AddWithValue("k", TitleDataStore.StatsVersionsKey);
            // A statistic missing from the seeded versions counts as version 0; the rows below
            // must carry the version in use to land on the current board.
            version = TitleDataStore.ParseStatVersions(await cmd.ExecuteScalarAsync() as string).GetValueOrDefault(BenchDatabase.Statistic);
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Ticks are 100 ns, so the whole range of 10 * players sequences ends at least 100 seconds
        // before now, and scores written during the bench can count as reached later.
        long firstSequence = DateTime.UtcNow.Ticks - 10L * players - 1_000_000_000;
        string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

        // Disposing the writer completes the COPY, which has to happen before the connection takes
        // its next command; hence a block for each table.
        await using (var w = await c.BeginTextImportAsync("COPY players (id, display_name, display_name_key, avatar_url, created_at) FROM STDIN"))
            for (int i = 0; i < players; i++)
            {
                string name = "Player" + i.ToString("D7", CultureInfo.InvariantCulture);
                // \N is NULL in COPY's text format, so every third player has no avatar: 3 gives
                // NULL, 14 gives avatar_02.
                string avatar = i % 3 == 0 ? "\\N" : "avatar_" + (i % 12).ToString("D2", CultureInfo.InvariantCulture);
                await w.WriteLineAsync($"{BenchDatabase.PlayerId(i)}\t{name}\t{name.ToLowerInvariant()}\t{avatar}\t{Num(now)}");
            }
        await using (var w = await c.BeginTextImportAsync("COPY devices (device_id, player_id) FROM STDIN"))
            for (int i = 0; i < players; i++)
                await w.WriteLineAsync($"{SprigoRecycle.Server.Accounts.AccountStore.DeviceKey(BenchDatabase.DeviceId(i))}\t{BenchDatabase.PlayerId(i)}");
        await using (var w = await c.BeginTextImportAsync("COPY wallets (player_id, currency, balance) FROM STDIN"))
            for (int i = 0; i < players; i++)
                await w.WriteLineAsync($"{BenchDatabase.PlayerId(i)}\tGL\t0");
        await using (var w = await c.BeginTextImportAsync("COPY statistics (player_id, name, version, value, reached_seq) FROM STDIN"))
            for (int i = 0; i < players; i++)
            {
                // Scatters the sequences so that they don't follow player order. With 1,000,000
                // players, player 1 gets offset 2654435761 % 10,000,000 = 4,435,761. The product
                // of an int and this factor fits in a ulong.
                long sequence = firstSequence + (long)((ulong)i * 2654435761UL % (ulong)(10L * players));
                await w.WriteLineAsync($"{BenchDatabase.PlayerId(i)}\t{BenchDatabase.Statistic}\t{Num(version)}\t{Num(BenchDatabase.ScoreOf(i))}\t{Num(sequence)}");
            }
        // Fresh planner statistics after the bulk copy, so that queries aren't planned as if the
        // tables were still empty.
        await using (var cmd = new NpgsqlCommand("ANALYZE", c)) await cmd.ExecuteNonQueryAsync();
        Console.WriteLine($"  {players} players copied into PostgreSQL schema {Schema} in {watch.Elapsed.TotalSeconds:F1} s (\"{BenchDatabase.Statistic}\" version {version})");
        return version;
    }

    /// <summary>The title's current statistic versions, as the server seeded them.</summary>
    public async Task<Dictionary<string, int>> CurrentVersionsAsync()
    {
        await using var c = new NpgsqlConnection(Own);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT value FROM title_data WHERE key = @k", c);
        cmd.Parameters.AddWithValue("k", TitleDataStore.StatsVersionsKey);
        return TitleDataStore.ParseStatVersions(await cmd.ExecuteScalarAsync() as string);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await using var c = new NpgsqlConnection(_admin);
            await c.OpenAsync();
            // The cascade takes the tables along; five minutes leave time for a big board.
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", c) { CommandTimeout = 300 };
            await cmd.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException e)
        {
            // Only reported, so that a failed drop doesn't replace the bench's own result or
            // exception; the schema then stays behind.
            Console.Error.WriteLine($"  could not drop schema {Schema}: {e.Message}");
        }
    }
}
