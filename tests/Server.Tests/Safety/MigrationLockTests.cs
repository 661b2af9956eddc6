/*
 * Starts four migrations at the same moment against one empty database and checks that just one of
 * them did the work. For PostgreSQL the database is a new schema on the configured server, for
 * SQLite a file in a temporary folder. Each run has its own storage object, as separate servers
 * would, and the finally block removes schema and folder whatever the outcome.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Storage.Migrations;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>Servers starting side by side on one new database take turns migrating it.</summary>
public class MigrationLockTests
{
    [Theory, MemberData(nameof(Support.TestHost.Providers), MemberType = typeof(Support.TestHost))]
    public async Task Four_servers_migrating_one_new_database_at_once_apply_each_version_once(string provider)
    {
        var folder = Directory.CreateTempSubdirectory("sprigo-migrate-").FullName;
        string? schema = null;
        string connection;
        if (provider == "Postgres")
        {
            string baseCs = Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES")!;
            // A random name keeps runs on the same PostgreSQL server apart. It stays null for
            // SQLite, which is how the cleanup knows whether there is a schema to drop.
            schema = "m_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(baseCs))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // The search path sends table names without a schema into the new one, so the
            // migrations need not know its name.
            connection = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema, MaxPoolSize = 4 }.ToString();
        }
        else connection = "Data Source=" + Path.Combine(folder, "server.db");
        var storages = Enumerable.Range(0, 4)
            .Select(_ => provider == "Postgres" ? (IStorage)new PostgresStorage(connection) : new SqliteStorage(connection)).ToList();
        try
        {
            // Holds the runs back until all four are queued, so that they meet at the migration
            // instead of running one after another.
            using var start = new ManualResetEventSlim();
            var runs = storages.Select(s => Task.Run(async () =>
            {
                start.Wait();
                return await Migrator.MigrateAsync(new Database(s, TimeProvider.System), NullLogger.Instance);
            })).ToArray();
            start.Set();
            var made = await Task.WhenAll(runs);
            // MigrateAsync answers true for one caller only; the others must return false without
            // failing.
            Assert.Equal(1, made.Count(m => m));
            await using var check = await storages[0].OpenAsync(CancellationToken.None);
            var versions = await check.ListAsync(null, "SELECT version FROM schema_migrations ORDER BY version", r => r.GetInt64(0));
            // Compares the whole ordered list, so a version that is missing or recorded twice
            // fails the test.
            Assert.Equal(Migration.All.Select(m => (long)m.Version), versions);
        }
        finally
        {
            foreach (var s in storages) (s as IDisposable)?.Dispose();
            // Pooled connections keep the SQLite file open after they are closed, and on Windows
            // an open file cannot be deleted, so the pools are cleared before the folder goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (schema is not null)
            {
                await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES"));
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
