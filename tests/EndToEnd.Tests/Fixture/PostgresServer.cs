/*
 * Runs a server process against a PostgreSQL schema of its own, so that runs sharing one database
 * do not see each other's tables. InitializeAsync creates the schema, builds a connection string
 * bound to it and only then starts the process. DisposeAsync goes the other way: it stops the
 * process, drops the schema and deletes the folder. Without a base connection string
 * initialisation returns early, the process and connection string stay null, and PostgresFact
 * skips its tests.
 */
using Npgsql;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// The standalone server on PostgreSQL, in a fresh schema of the database that
/// SPRIGO_TEST_POSTGRES names; nothing starts when the variable is unset.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    public const string Variable = "SPRIGO_TEST_POSTGRES";

    private readonly ServerFolder folder = new();
    /// <summary>
    /// The "N" format gives 32 hex digits without hyphens, so the name is valid unquoted in the SQL
    /// below, where an identifier cannot be passed as a parameter.
    /// </summary>
    private readonly string schema = "e2e_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Set only once the schema exists, so DisposeAsync can take null to mean there is nothing to
    /// drop.
    /// </summary>
    private string? connectionString;
    private ServerProcess? process;

    public static string? BaseConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;

    public string AdminKey { get; } = StandaloneServer.RandomKey();

    public Uri BaseUrl => (process ?? throw new InvalidOperationException("The server has not started.")).BaseUrl;

    public ContractClient NewClient() => new(BaseUrl, AdminKey);

    public async Task InitializeAsync()
    {
        if (BaseConnectionString is not { } baseConnection)
            return;
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        // With the search path set, table names without a schema resolve to this run's schema.
        connectionString = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString();
        await StartAsync();
    }

    /// <summary>Stops the server and starts it again on the same schema.</summary>
    public async Task RestartAsync()
    {
        if (process != null)
            await process.DisposeAsync();
        // Cleared before the new start, so that BaseUrl throws instead of giving the old address
        // if that start fails.
        process = null;
        await StartAsync();
    }

    private async Task StartAsync() =>
        // The connection string carries a password: the environment, not the command line.
        process = await ServerProcess.StartAsync(["--Storage:Provider=Postgres", StandaloneServer.NoWaitScores], folder.Path,
            new Dictionary<string, string>
            {
                ["Admin__Key"] = AdminKey,
                ["Videos__LengthSeconds"] = "0",
                ["Storage__ConnectionString"] = connectionString!,
            });

    public async Task DisposeAsync()
    {
        if (process != null)
            await process.DisposeAsync();
        if (connectionString != null)
        {
            await using var connection = new NpgsqlConnection(BaseConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
        folder.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresServerCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "standalone server on PostgreSQL";
}

/// <summary>A test that runs only when a PostgreSQL server is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.BaseConnectionString == null)
            Skip = $"{PostgresServer.Variable} is not set";
    }
}
