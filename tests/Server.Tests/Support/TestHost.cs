using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace SprigoRecycle.Server.Tests.Support;

/// <summary>The real server in-process over a real database: a SQLite file in a temp folder, or
/// a fresh PostgreSQL schema when SPRIGO_TEST_POSTGRES holds a connection string.</summary>
public sealed class TestHost : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-0123456789-of-the-server-tests";

    private readonly WebApplicationFactory<Program> _factory;
    public HttpClient Client { get; }

    /// <summary>The server's own services, for tests that reach inside (the rank index, the database, the operation tables).</summary>
    public IServiceProvider Services => _factory.Services;
    public string Provider { get; }
    public string ConnectionString { get; }
    public string Folder { get; }
    private readonly string? _schema;
    private readonly Dictionary<string, string?> _settings;

    /// <summary>The server's clock: starts at the real time and moves only when a test moves it.</summary>
    public FakeTimeProvider Clock { get; }

    private TestHost(string provider, string connectionString, string folder, string? schema, Dictionary<string, string?> settings,
        FakeTimeProvider clock, Action<IServiceCollection>? configure)
    {
        Clock = clock;
        Provider = provider;
        ConnectionString = connectionString;
        Folder = folder;
        _schema = schema;
        _settings = settings;
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach (var (k, v) in settings) b.UseSetting(k, v);
            b.ConfigureTestServices(services =>
            {
                services.AddSingleton<TimeProvider>(clock);
                services.AddSingleton<IStartupFilter, ClientAddressFilter>();
                configure?.Invoke(services);
            });
        });
        Client = _factory.CreateClient();
    }

    /// <summary>The providers of this run, for a test that takes other theory data.</summary>
    public static IReadOnlyList<string> ProviderNames =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES")) ? ["Sqlite"] : ["Sqlite", "Postgres"];

    public static TheoryData<string> Providers
    {
        get
        {
            var d = new TheoryData<string> { "Sqlite" };
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES"))) d.Add("Postgres");
            return d;
        }
    }

    /// <param name="configure">services added to the server's own, such as a log that the test reads</param>
    public static async Task<TestHost> StartAsync(string provider, Dictionary<string, string?>? extra = null, string? reuseFolder = null,
        FakeTimeProvider? clock = null, Action<IServiceCollection>? configure = null)
    {
        string folder = reuseFolder ?? Directory.CreateTempSubdirectory("sprigo-server-test-").FullName;
        if (reuseFolder is null) SeedFolder.Write(Path.Combine(folder, "seed"));
        string? schema = null;
        string connection;
        if (provider == "Postgres")
        {
            string baseCs = Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES")!;
            string schemaFile = Path.Combine(folder, "schema.txt");
            if (File.Exists(schemaFile)) schema = File.ReadAllText(schemaFile);
            else
            {
                schema = "t_" + Guid.NewGuid().ToString("N");
                await using var c = new NpgsqlConnection(baseCs);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
                File.WriteAllText(schemaFile, schema);
            }
            // A small pool: many test servers, several runs at once, share one PostgreSQL server and its 100 connections.
            connection = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema, MaxPoolSize = 5 }.ToString();
        }
        else connection = "Data Source=" + Path.Combine(folder, "server.db");

        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = provider,
            ["Storage:ConnectionString"] = connection,
            ["Seed:Path"] = Path.Combine(folder, "seed"),
            ["Storage:DataFolder"] = folder,
            ["Admin:Key"] = AdminKey,
            ["Purchases:ReceiptPublicKey"] = StoreReceipts.PublicKey,
            ["RateLimiting:PerAddressPerMinute"] = "100000",
            ["RateLimiting:PerAccountPerMinute"] = "100000",
            // The tests of what a save does send its facts without a record; the run tests ask for records (RecordedRuns.Verified).
            ["Runs:RequireRecord"] = "false",
        };
        if (extra is not null) foreach (var (k, v) in extra) settings[k] = v;
        var host = new TestHost(provider, connection, folder, schema, settings, clock ?? new FakeTimeProvider(DateTimeOffset.UtcNow), configure);
        var health = await host.Client.GetAsync("/health"); // starts the host: migrations and seeding
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The rank index is built in the background once the server listens: tests start after it.
        var index = host.Services.GetRequiredService<SprigoRecycle.Server.Leaderboards.ILeaderboardIndex>();
        for (int i = 0; i < 3000 && !index.IsReady; i++) await Task.Delay(10);
        Assert.True(index.IsReady, "the rank index was not built within 30 s");
        return host;
    }

    /// <summary>Stops this server process only, leaving the database to the others (as a killed process would).</summary>
    public async Task StopOnlyAsync()
    {
        Client.Dispose();
        await _factory.DisposeAsync();
    }

    /// <summary>Another server process over the same database beside this one, as behind a load balancer.</summary>
    public Task<TestHost> BesideAsync(Dictionary<string, string?>? extra = null)
    {
        var settings = new Dictionary<string, string?>(_settings);
        if (extra is not null) foreach (var (k, v) in extra) settings[k] = v;
        return StartAsync(Provider, settings, Folder, Clock);
    }

    /// <summary>A second server process over the same database, as after a restart.</summary>
    public async Task<TestHost> RestartAsync(Dictionary<string, string?>? extra = null)
    {
        await _factory.DisposeAsync();
        var settings = new Dictionary<string, string?>(_settings);
        if (extra is not null) foreach (var (k, v) in extra) settings[k] = v;
        return await StartAsync(Provider, settings, Folder, Clock);
    }

    /// <summary>
    /// Stores a title-data value past the admin checks, as SQL typed by hand would (the admin
    /// endpoint refuses records the game can't read), and answers the server restarted over it.
    /// </summary>
    public async Task<TestHost> WithTitleDataByHandAsync(string key, string value)
    {
        await ExecByHandAsync("INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("k", key), ("v", value));
        return await RestartAsync();
    }

    /// <summary>Runs one SQL statement on the database past every server check (parameters named without their @).</summary>
    public async Task ExecByHandAsync(string sql, params (string Name, object Value)[] args)
    {
        if (Provider == "Postgres")
        {
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in args) cmd.Parameters.AddWithValue("@" + n, v);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    public async Task<Answer> PostAsync(string path, object body, string? ticket = null, string? idempotencyKey = null,
        IDictionary<string, string>? headers = null)
    {
        string json = body as string ?? JsonSerializer.Serialize(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (idempotencyKey is not null) request.Headers.Add("Idempotency-Key", idempotencyKey);
        if (headers is not null) foreach (var (k, v) in headers) request.Headers.Add(k, v);
        using var response = await Client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text);
    }

    /// <summary>Posts the body's bytes as they stand (for bodies no serialiser would write).</summary>
    public async Task<Answer> PostBytesAsync(string path, byte[] body, string? ticket = null, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (headers is not null) foreach (var (k, v) in headers) request.Headers.Add(k, v);
        using var response = await Client.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A client whose requests run in the caller's execution context, so async-local values set by a test reach the handlers.</summary>
    public HttpClient ClientInCallerContext()
    {
        _factory.Server.PreserveExecutionContext = true;
        return _factory.Server.CreateClient();
    }

    public Task<Answer> CallAsync(string operation, object body, string? ticket = null, string? idempotencyKey = null) =>
        PostAsync("/api/" + operation, body, ticket, idempotencyKey);

    public Task<Answer> AdminAsync(string action, object body) =>
        PostAsync("/admin/" + action, body, headers: new Dictionary<string, string> { ["X-Admin-Key"] = AdminKey });

    public async Task<Player> LoginDeviceAsync(string? deviceId = null)
    {
        var a = await CallAsync("DeviceLogin", new { DeviceId = deviceId ?? Guid.NewGuid().ToString(), CreateAccount = true, TitleId = "sprigo-recycle" });
        a.AssertOk();
        return new Player(this, a.Json.GetProperty("PlayerId").GetString()!, a.Json.GetProperty("SessionTicket").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _factory.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("SPRIGO_TEST_POSTGRES"));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Lets a test speak from a client address of its choice (header <see cref="Header"/>); the in-memory server has none.</summary>
public sealed class ClientAddressFilter : IStartupFilter
{
    public const string Header = "X-Test-Client-Address";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (http, go) =>
        {
            if (http.Request.Headers.TryGetValue(Header, out var v) && IPAddress.TryParse(v.ToString(), out var address))
                http.Connection.RemoteIpAddress = address;
            await go(http);
        });
        next(app);
    };
}

public sealed record Answer(HttpStatusCode Status, string Text)
{
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;

    public Answer AssertOk()
    {
        Assert.True(Status == HttpStatusCode.OK, $"expected 200, got {(int)Status}: {Text}");
        return this;
    }

    public Answer AssertError(HttpStatusCode status, string error)
    {
        Assert.True(Status == status, $"expected {(int)status}, got {(int)Status}: {Text}");
        Assert.Equal(error, Json.GetProperty("Error").GetString());
        Assert.True(Json.GetProperty("ErrorCode").GetInt32() > 0);
        Assert.False(string.IsNullOrEmpty(Json.GetProperty("ErrorMessage").GetString()));
        return this;
    }

    public JsonElement Result => Json.GetProperty("FunctionResult");
}

public sealed record Player(TestHost Host, string Id, string Ticket)
{
    public Task<Answer> CallAsync(string operation, object body, string? idempotencyKey = null) =>
        Host.CallAsync(operation, body, Ticket, idempotencyKey);

    public Task<Answer> FunctionAsync(string name, object? parameter = null, string? idempotencyKey = null) =>
        Host.CallAsync("CallCloudFunction", new { FunctionName = name, FunctionParameter = parameter, GeneratePlayStreamEvent = true }, Ticket, idempotencyKey);

    public async Task<long> BalanceAsync() =>
        (await CallAsync("ReadInventory", new { })).AssertOk().Json.GetProperty("VirtualCurrency").GetProperty("GL").GetInt64();

    public async Task GrantAsync(long amount) =>
        (await Host.AdminAsync("GrantCurrency", new { PlayerId = Id, VirtualCurrency = "GL", Amount = amount })).AssertOk();
}
