using System.Data.Common;
using SprigoRecycle.Server.Storage.Migrations;

namespace SprigoRecycle.Server.Storage;

public static class Migrator
{
    /// <summary>Applies every migration the database has not recorded, in order of version. Returns true when the database was new.</summary>
    public static async Task<bool> MigrateAsync(Database db, ILogger logger)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync(null, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
        if (db.Storage.IsSqlite)
            await c.ExecAsync(null, "PRAGMA journal_mode=WAL");
        var applied = (await c.ListAsync(null, "SELECT version FROM schema_migrations", r => r.GetInt64(0))).ToHashSet();
        foreach (var migration in Migration.All)
        {
            if (applied.Contains(migration.Version)) continue;
            await using DbTransaction tx = await c.BeginTransactionAsync();
            foreach (var statement in migration.Statements(db.Storage.IsSqlite))
                await c.ExecAsync(tx, statement);
            await c.ExecAsync(tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                ("@v", (long)migration.Version), ("@t", db.NowMs));
            await tx.CommitAsync();
            logger.LogInformation("Applied schema migration {Version} ({Name})", migration.Version, migration.GetType().Name);
        }
        return applied.Count == 0;
    }
}
