using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>
/// The real game server, in-process, on a fresh SQLite file seeded from the project's seed
/// folder (or on PostgreSQL when SPRIGO_TEST_POSTGRES holds a connection string).
/// </summary>
public sealed class ServerFixture : IDisposable
{
    public const string AdminKey = "admin-key-of-the-client-tests-0123456789";
    private readonly string folder = Directory.CreateTempSubdirectory("sprigo-client-tests-").FullName;
    private readonly WebApplicationFactory<Program> factory;

    public ServerFixture()
    {
        var postgres = Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES");
        var usePostgres = !string.IsNullOrWhiteSpace(postgres);
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(host =>
        {
            host.UseSetting("Storage:Provider", usePostgres ? "Postgres" : "Sqlite");
            host.UseSetting("Storage:ConnectionString",
                usePostgres ? postgres : "Data Source=" + Path.Combine(folder, "server.db"));
            host.UseSetting("Storage:DataFolder", folder);
            host.UseSetting("Seed:Path", Path.Combine(AppContext.BaseDirectory, "seed"));
            host.UseSetting("Admin:Key", AdminKey);
            // Rewarded videos may be claimed as soon as they start: these tests do not wait.
            host.UseSetting("Videos:LengthSeconds", "0");
            // The client's saves here carry no run record; a recorded run is sent by the operator tests.
            host.UseSetting("Runs:RequireRecord", "false");
            // Its clock is the real one: the real-time bound of a record is tested with a moved clock in the server tests.
            host.UseSetting("Runs:CheckRealTime", "false");
        });
        // Starts the host, so migrations and the seed run before any test.
        Handler = factory.Server.CreateHandler();
        BaseUrl = factory.Server.BaseAddress.ToString();
    }

    public HttpMessageHandler Handler { get; }

    public string BaseUrl { get; }

    public BackendClient NewClient(MainThreadQueue main, string titleId = BackendClient.DefaultTitleId, TimeProvider? clock = null) =>
        new(BaseUrl, titleId, main.Post, handler: Handler, clock: clock);

    public void Dispose()
    {
        factory.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold the file for a moment; the temp folder is cleaned later.
        }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "real server";
}
