using System.Data.Common;

namespace SprigoRecycle.Server.Storage;

public static class Migrator
{
    /// <summary>Applies every pending migration in order. Returns true when the database was new.</summary>
    public static async Task<bool> MigrateAsync(Database db, ILogger logger)
    {
        await using var c = await db.OpenAsync();
        await c.ExecAsync(null, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
        if (db.Storage.Provider == "Sqlite")
            await c.ExecAsync(null, "PRAGMA journal_mode=WAL");
        long current = await c.LongAsync(null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations") ?? 0;
        for (int v = (int)current + 1; v <= Schema.Latest; v++)
        {
            await using DbTransaction tx = await c.BeginTransactionAsync();
            foreach (var statement in db.Storage.MigrationStatements(v))
                await c.ExecAsync(tx, statement);
            await c.ExecAsync(tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                ("@v", (long)v), ("@t", db.NowMs));
            await tx.CommitAsync();
            logger.LogInformation("Applied schema migration {Version}", v);
        }
        return current == 0;
    }
}
