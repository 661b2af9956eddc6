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

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>
    /// Starts on a loopback port: <paramref name="port"/>, or any free one when 0 (a given port lets
    /// a stopped server come back where it was). With an <paramref name="adminKey"/> the admin
    /// endpoint is open to that key; without one it stays disabled. With a
    /// <paramref name="receiptPublicKey"/> (PEM) it accepts the store receipts that key's private half signed;
    /// <paramref name="extraSettings"/> overrides any other setting (tests).
    /// </summary>
    public static Task<EmbeddedServer> StartAsync(string dataFolder, int port = 0, string? adminKey = null,
        CancellationToken ct = default, string? receiptPublicKey = null, IReadOnlyDictionary<string, string?>? extraSettings = null) =>
        StartAsync(dataFolder, Task.FromResult(receiptPublicKey), port, adminKey, extraSettings, ct);

    /// <summary>
    /// Starts as above with a <paramref name="receiptPublicKey"/> still being read: the host is
    /// made meanwhile, and the key is waited for only when the settings are put together.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, Task<string?> receiptPublicKey, int port = 0, string? adminKey = null,
        IReadOnlyDictionary<string, string?>? extraSettings = null, CancellationToken ct = default)
    {
        _ = ServerWarmUp.BeforeBuild();
        Directory.CreateDirectory(dataFolder);
        // The slim host: loopback HTTP only, no hosting-startup scan and no default logging
        // providers to replace, so it is built in a fraction of the full host's time.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Settings are read once: a watcher on the settings file would only cost.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "Sqlite",
            ["Storage:ConnectionString"] = "Data Source=" + Path.Combine(dataFolder, "sprigo-server.db"),
            ["Seed:Path"] = Path.Combine(AppContext.BaseDirectory, "seed"),
            ["Storage:DataFolder"] = dataFolder,
            ["Server:Embedded"] = "true",
            // One player's own server, whose database is theirs: a run's record is replayed when it
            // comes, but a save without one is still taken, and game time is not held to the clock
            // (headless play steps faster than real time).
            ["Runs:RequireRecord"] = "false",
            ["Runs:CheckRealTime"] = "false",
            // Inside the game only warnings are worth a line on the console; these override
            // the standalone server's appsettings.json, which sits in the same folder.
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        };
        if (adminKey != null) settings["Admin:Key"] = adminKey;
        if (await receiptPublicKey.ConfigureAwait(false) is { } receiptKey) settings["Purchases:ReceiptPublicKey"] = receiptKey;
        if (extraSettings != null) foreach (var (k, v) in extraSettings) settings[k] = v;
        builder.AddServerLogging();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseUrls("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        builder.Services.AddServer();
        var app = builder.Build();
        ServerWarmUp.BeginStartupWork(app.Services);
        _ = ServerWarmUp.AfterBuild(app.Services);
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
