using Microsoft.Data.Sqlite;

namespace SprigoRecycle.Tools.Operator.Backups;

/// <summary>What a backup or restore copied: the schema version and the players in the copy.</summary>
public sealed record BackupReport(string File, long SchemaVersion, long Players, long Bytes);

/// <summary>
/// Copies of the server's SQLite database. A backup uses SQLite's online backup API, so it may run
/// while the server serves: the copy is the database at one moment, checked whole before it is
/// kept. A restore puts a checked copy in place of the database of a stopped server, its old
/// write-ahead log removed so that nothing of the replaced database is replayed over it.
/// PostgreSQL is backed up with its own tools (<see cref="PostgresGuidance"/>).
/// </summary>
public static class DatabaseBackup
{
    public const string PostgresGuidance = """
        PostgreSQL is backed up with its own tools, while the server runs:
          pg_dump --format=custom --file=/backups/sprigo-$(date -u +%F).dump "$DATABASE"
        and restored into an empty database, with the server stopped:
          pg_restore --clean --if-exists --no-owner --dbname="$DATABASE" /backups/sprigo-2026-12-24.dump
        """;

    public static BackupReport Backup(string database, string outFile)
    {
        if (!File.Exists(database)) throw new InputException($"No database at {database}.");
        if (File.Exists(outFile)) throw new InputException($"{outFile} exists already; name a new file for the backup.");
        var temp = outFile + ".partial";
        File.Delete(temp);
        try
        {
            using (var source = Open(database))
            using (var target = Open(temp))
            {
                source.BackupDatabase(target);
            }
            var report = Check(temp, outFile);
            File.Move(temp, outFile);
            return report with { Bytes = new FileInfo(outFile).Length };
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(temp);
        }
    }

    public static BackupReport Restore(string backup, string database, bool force)
    {
        if (!File.Exists(backup)) throw new InputException($"No backup at {backup}.");
        var report = Check(backup, backup);
        if (File.Exists(database) && !force)
            throw new InputException($"{database} exists. Stop the server first, then pass --force to replace it.");
        if (File.Exists(database) && InUse(database))
            throw new InputException($"{database} is in use; stop the server before restoring.");
        var temp = database + ".restoring";
        File.Delete(temp);
        try
        {
            using (var source = Open(backup))
            using (var target = Open(temp))
            {
                source.BackupDatabase(target);
            }
            SqliteConnection.ClearAllPools();
            File.Delete(database + "-wal");
            File.Delete(database + "-shm");
            File.Move(temp, database, overwrite: true);
            return report with { File = database, Bytes = new FileInfo(database).Length };
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(temp);
        }
    }

    private static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var busy = c.CreateCommand();
        busy.CommandText = "PRAGMA busy_timeout = 30000";
        busy.ExecuteNonQuery();
        return c;
    }

    /// <summary>A database file that is whole and is one of this server's (it has the migrations table).</summary>
    private static BackupReport Check(string path, string name)
    {
        using var c = Open(path);
        string integrity = Scalar(c, "PRAGMA integrity_check")?.ToString() ?? "";
        if (integrity != "ok") throw new InputException($"{name} is damaged: {integrity}");
        if (Scalar(c, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations'") is not long n || n == 0)
            throw new InputException($"{name} is not a Sprigo server database.");
        long version = Convert.ToInt64(Scalar(c, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        long players = Convert.ToInt64(Scalar(c, "SELECT COUNT(*) FROM players") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        return new BackupReport(name, version, players, 0);
    }

    /// <summary>
    /// True while another connection (a running server) holds the database. A WAL database can
    /// leave its log mode only when no other connection has it open, so the attempt tells; the
    /// file is replaced right after, so its mode does not matter.
    /// </summary>
    private static bool InUse(string path)
    {
        var header = new byte[16];
        using (var f = File.OpenRead(path))
            if (f.Read(header) < 16 || System.Text.Encoding.ASCII.GetString(header, 0, 15) != "SQLite format 3") return false;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 1 }.ToString());
            c.Open();
            Scalar(c, "PRAGMA busy_timeout = 0");
            return !string.Equals(Scalar(c, "PRAGMA journal_mode = DELETE")?.ToString(), "delete", StringComparison.OrdinalIgnoreCase);
        }
        catch (SqliteException)
        {
            return true;
        }
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
