using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>
/// A fresh SQLite file with many players on the "Score" board. The server creates and seeds
/// the file itself (its migrations run at start); the players then go in with plain SQL, all
/// in one transaction.
/// </summary>
internal static class BenchDatabase
{
    public const string Statistic = "Score";

    public static string PlayerId(int i) => i.ToString("X16");
    public static string DeviceId(int i) => "bench-device-" + i.ToString("D8");

    /// <summary>A spread of scores with plenty of ties, the same for every run.</summary>
    public static long ScoreOf(int i) => (long)(Hash(i) % 200_000);

    /// <summary>Adds <paramref name="players"/> accounts, each with a device and a best score.
    /// Returns the title's current statistic versions.</summary>
    public static Dictionary<string, int> AddPlayers(string file, int players)
    {
        var watch = Stopwatch.StartNew();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        Exec(c, "PRAGMA synchronous=OFF");

        var versions = CurrentVersions(c);
        var version = versions.GetValueOrDefault(Statistic);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Reached before anything the server hands out (it counts in ticks of the current time).
        var firstSequence = DateTime.UtcNow.Ticks - 10L * players - 1_000_000_000;

        using (var tx = c.BeginTransaction())
        {
            using var player = Prepare(c, tx,
                "INSERT INTO players (id, display_name, display_name_key, avatar_url, created_at) VALUES ($id, $name, $key, $avatar, $t)",
                "$id", "$name", "$key", "$avatar", "$t");
            using var device = Prepare(c, tx, "INSERT INTO devices (device_id, player_id) VALUES ($d, $p)", "$d", "$p");
            using var wallet = Prepare(c, tx, "INSERT INTO wallets (player_id, currency, balance) VALUES ($p, 'GL', 0)", "$p");
            using var score = Prepare(c, tx,
                "INSERT INTO statistics (player_id, name, version, value, reached_seq) VALUES ($p, $n, $v, $x, $s)",
                "$p", "$n", "$v", "$x", "$s");
            score.Parameters["$n"].Value = Statistic;
            score.Parameters["$v"].Value = (long)version;
            player.Parameters["$t"].Value = now;

            for (var i = 0; i < players; i++)
            {
                var id = PlayerId(i);
                var name = "Player" + i.ToString("D7");
                player.Parameters["$id"].Value = id;
                player.Parameters["$name"].Value = name;
                player.Parameters["$key"].Value = name.ToLowerInvariant();
                player.Parameters["$avatar"].Value = i % 3 == 0 ? DBNull.Value : "avatar_" + (i % 12).ToString("D2");
                player.ExecuteNonQuery();

                device.Parameters["$d"].Value = SprigoRecycle.Server.Accounts.AccountStore.DeviceKey(DeviceId(i));
                device.Parameters["$p"].Value = id;
                device.ExecuteNonQuery();

                wallet.Parameters["$p"].Value = id;
                wallet.ExecuteNonQuery();

                score.Parameters["$p"].Value = id;
                score.Parameters["$x"].Value = ScoreOf(i);
                score.Parameters["$s"].Value = firstSequence + (long)(Hash(i + 7) % (ulong)(10L * players));
                score.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Exec(c, "PRAGMA wal_checkpoint(TRUNCATE)");
        c.Close();
        // Written with synchronous=OFF, the file is still half a gigabyte of the kernel's dirty pages:
        // the measured server's first checkpoint would wait a second or more for them to reach the
        // disk, in the middle of its start or its warm-up. A server starts on a database at rest.
        using (var written = new FileStream(file, FileMode.Open, FileAccess.ReadWrite)) written.Flush(flushToDisk: true);
        Console.WriteLine($"  {players} players added in {watch.Elapsed.TotalSeconds:F1} s (\"{Statistic}\" version {version})");
        return versions;
    }

    private static Dictionary<string, int> CurrentVersions(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM title_data WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", TitleDataStore.StatsVersionsKey);
        var text = cmd.ExecuteScalar() as string;
        return TitleDataStore.ParseStatVersions(text);
    }

    private static SqliteCommand Prepare(SqliteConnection c, SqliteTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static ulong Hash(int i)
    {
        var x = (ulong)i + 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}
