using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server;

/// <summary>
/// The server inside the game process: loopback only, on a free port, with its SQLite file in
/// the given data folder and the seed from the server's output folder.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private EmbeddedServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>e.g. "http://127.0.0.1:43117", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public static Task<EmbeddedServer> StartAsync(string dataFolder, CancellationToken ct = default) => StartAsync(dataFolder, 0, ct);

    /// <summary>Starts on a given loopback port (0: any free one), for example to come back where a stopped server was.</summary>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, int port, CancellationToken ct = default)
    {
        Directory.CreateDirectory(dataFolder);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "Sqlite",
            ["Storage:ConnectionString"] = "Data Source=" + Path.Combine(dataFolder, "sprigo-server.db"),
            ["Seed:Path"] = Path.Combine(AppContext.BaseDirectory, "seed"),
        });
        builder.WebHost.UseUrls("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddServer();
        var app = builder.Build();
        app.MapServer();
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        string url = addresses.First().TrimEnd('/');
        return new EmbeddedServer(app, url);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
