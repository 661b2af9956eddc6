using SprigoRecycle.EndToEnd.Tests.Fixture;
using SprigoRecycle.Server;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>
/// The game's embedded server with its SQLite file in a test folder, plus an admin key so a test
/// can change the title data. It can be stopped and started again on the same port and file.
/// </summary>
public sealed class StartupServer : IAsyncDisposable
{
    public const string AdminKey = "startup-tests-admin-key-0123456789";

    private readonly string dataFolder;
    private EmbeddedServer? running;

    private StartupServer(string dataFolder) => this.dataFolder = dataFolder;

    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public static async Task<StartupServer> StartAsync(string dataFolder)
    {
        var server = new StartupServer(dataFolder);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts the server (again) on its port (a free one the first time) over the same database file.</summary>
    public async Task StartAgainAsync()
    {
        if (running is not null) return;
        // Rewarded videos take no time here: their tokens count at once.
        running = await EmbeddedServer.StartAsync(dataFolder, Port, AdminKey,
            extraSettings: new Dictionary<string, string?> { ["Videos:LengthSeconds"] = "0" });
        Port = running.Port;
    }

    public async Task StopAsync()
    {
        var stopping = running;
        running = null;
        if (stopping is not null) await stopping.StopAsync();
    }

    /// <summary>Sets a title-data value; null deletes the key.</summary>
    public Task SetTitleDataAsync(string key, string? value) => AdminAsync("SetTitleData", new { Key = key, Value = value });

    /// <summary>
    /// Stores a title-data value past the server's checks, as SQL typed by hand would (the admin
    /// endpoint refuses records the game can't read), and restarts the server so it reads it.
    /// </summary>
    public async Task WriteTitleDataByHandAsync(string key, string value)
    {
        await StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataFolder, "sprigo-server.db") + ";Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO title_data (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$v", value);
            await cmd.ExecuteNonQueryAsync();
        }
        await StartAgainAsync();
    }

    public Task GrantAsync(string playerId, int amount) =>
        AdminAsync("GrantCurrency", new { PlayerId = playerId, VirtualCurrency = "GL", Amount = amount });

    /// <summary>Writes a per-player value as an operator may, also the keys only the server writes.</summary>
    public Task SetPlayerDataAsync(string playerId, string key, string? value) =>
        AdminAsync("SetPlayerData", new { PlayerId = playerId, Key = key, Value = value });

    public Task BanAsync(string playerId) => AdminAsync("BanPlayer", new { PlayerId = playerId });

    /// <summary>
    /// Writes a per-player value straight into the database, past the server's checks: data stored
    /// before a rule existed, or by an operator's own hand.
    /// </summary>
    public async Task WriteStoredDataAsync(string playerId, string key, string value)
    {
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataFolder, "sprigo-server.db"));
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO player_data (player_id, key, value) VALUES ($p, $k, $v) ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", value);
        await cmd.ExecuteNonQueryAsync();
    }

    private async Task AdminAsync(string action, object body)
    {
        using var client = new ContractClient(new Uri(BaseUrl + "/"), AdminKey);
        (await client.AdminAsync(action, body)).Ok();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
