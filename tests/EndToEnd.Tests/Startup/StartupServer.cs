using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>
/// The real game server on loopback with its SQLite file in a test folder, as the embedded server
/// runs it, plus an admin key so a test can change the title data. It can be stopped and started
/// again on the same port and file.
/// </summary>
public sealed class StartupServer : IAsyncDisposable
{
    public const string AdminKey = "startup-tests-admin-key-0123456789";

    private WebApplication? app;

    private StartupServer(string dataFolder) => DataFolder = dataFolder;

    public string DataFolder { get; }
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public bool IsRunning => app is not null;

    public static async Task<StartupServer> StartAsync(string dataFolder)
    {
        var server = new StartupServer(dataFolder);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts the server (again) on its port (a free one the first time) over the same database file.</summary>
    public async Task StartAgainAsync()
    {
        if (app is not null) return;
        Directory.CreateDirectory(DataFolder);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "Sqlite",
            ["Storage:ConnectionString"] = "Data Source=" + Path.Combine(DataFolder, "sprigo-server.db"),
            ["Seed:Path"] = Path.Combine(AppContext.BaseDirectory, "seed"),
            ["Admin:Key"] = AdminKey,
        });
        builder.WebHost.UseUrls($"http://127.0.0.1:{Port}");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddServer();
        var started = builder.Build();
        started.MapServer();
        await started.StartAsync();
        var address = started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        app = started;
    }

    public async Task StopAsync()
    {
        var running = app;
        app = null;
        if (running is null) return;
        await running.StopAsync();
        await running.DisposeAsync();
    }

    /// <summary>Sets a title-data value; null deletes the key.</summary>
    public Task SetTitleDataAsync(string key, string? value) => AdminAsync("SetTitleData", new { Key = key, Value = value });

    public async Task<string> FindPlayerByDeviceAsync(string deviceId)
    {
        using var answer = await AdminCallAsync("FindPlayer", new { DeviceId = deviceId });
        var found = await answer.Content.ReadFromJsonAsync<FoundPlayer>();
        return found!.PlayerId;
    }

    public Task GrantAsync(string playerId, int amount) =>
        AdminAsync("GrantCurrency", new { PlayerId = playerId, VirtualCurrency = "GL", Amount = amount });

    public Task BanAsync(string playerId) => AdminAsync("BanPlayer", new { PlayerId = playerId });

    private async Task AdminAsync(string action, object body)
    {
        using var answer = await AdminCallAsync(action, body);
    }

    private async Task<HttpResponseMessage> AdminCallAsync(string action, object body)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/" + action) { Content = JsonContent.Create(body) };
        request.Headers.Add("X-Admin-Key", AdminKey);
        var answer = await http.SendAsync(request);
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"admin {action} answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return answer;
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private sealed class FoundPlayer
    {
        public string PlayerId { get; set; } = "";
    }
}
