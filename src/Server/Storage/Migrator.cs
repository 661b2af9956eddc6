using System.Data.Common;
using SprigoRecycle.Server.Storage.Migrations;

namespace SprigoRecycle.Server.Storage;

public static class Migrator
{
    /// <summary>
    /// Applies every migration the database has not recorded, in order of version. Two servers
    /// starting on one database take turns: on PostgreSQL under an advisory lock (per schema),
    /// on SQLite by each migration's write transaction, which looks again whether it is still
    /// needed. Returns true when this call made the database (applied the first migration).
    /// </summary>
    public static async Task<bool> MigrateAsync(Database db, ILogger logger)
    {
        await using var c = await db.OpenAsync();
        bool postgres = !db.Storage.IsSqlite;
        if (postgres) await c.ExecAsync(null, "SELECT pg_advisory_lock(hashtext('sprigo-migrations:' || current_schema()))");
        try
        {
            await c.ExecAsync(null, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
            if (!postgres)
                await c.ExecAsync(null, "PRAGMA journal_mode=WAL");
            var applied = (await c.ListAsync(null, "SELECT version FROM schema_migrations", r => r.GetInt64(0))).ToHashSet();
            bool made = false;
            foreach (var migration in Migration.All)
            {
                if (applied.Contains(migration.Version)) continue;
                await using DbTransaction tx = await c.BeginTransactionAsync();
                if (await c.LongAsync(tx, "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", ("@v", (long)migration.Version)) > 0)
                    continue; // another server applied it meanwhile
                foreach (var statement in migration.Statements(db.Storage.IsSqlite))
                    await c.ExecAsync(tx, statement);
                await migration.AfterStatementsAsync(c, tx);
                await c.ExecAsync(tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                    ("@v", (long)migration.Version), ("@t", db.NowMs));
                await tx.CommitAsync();
                if (migration == Migration.All[0]) made = true;
                logger.LogInformation("Applied schema migration {Version} ({Name})", migration.Version, migration.GetType().Name);
            }
            return made;
        }
        finally
        {
            if (postgres) await c.ExecAsync(null, "SELECT pg_advisory_unlock(hashtext('sprigo-migrations:' || current_schema()))");
        }
    }
}
