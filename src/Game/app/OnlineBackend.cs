using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Backend;
using System.Security.Cryptography;
using SprigoRecycle.Game.Store.Platform;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.App;

/// <summary>
/// The game's connection to its server: the server named by <c>--server-url</c>, or else the
/// server started inside the game (loopback only, its SQLite file in the data folder's "server"
/// folder). The embedded server starts in the background while the loading screen shows; it
/// stops when the game quits. Also holds the content-bundle cache of the login.
/// </summary>
public sealed class OnlineBackend : IAsyncDisposable
{
    public const string ServerFolderName = "server";

    private readonly object gate = new();
    private readonly List<BackendClient> clients = new();
    private readonly List<EmbeddedServer> servers = new();
    private DeferredGameBackend? deferred;

    private OnlineBackend(ContentBundleCache bundleCache) => BundleCache = bundleCache;

    public GameBackend Backend { get; private set; } = null!;
    public ContentBundleCache BundleCache { get; }
    /// <summary>The embedded server's address once it runs; null with <c>--server-url</c>.</summary>
    public string? EmbeddedUrl { get; private set; }

    /// <summary>The simulated store's signing key: the data folder's pair for the embedded server, <c>--store-key</c> for another; null: none.</summary>
    public ECDsa? ReceiptSigningKey { get; private set; }

    /// <param name="early">The embedded server already being started for this data folder, if the launch began with it.</param>
    public static OnlineBackend Create(GameOptions options, EngineServices services, World world, EmbeddedServerStart? early = null)
    {
        var online = new OnlineBackend(new ContentBundleCache(services.DataFolder, services.Log));
        if (options.ServerUrl is { } url)
        {
            services.Log.Info("Game server: " + url);
            online.Backend = new HttpGameBackend(online.NewClient(url, world));
            if (options.StoreKeyFile is { } keyFile)
            {
                online.ReceiptSigningKey = SimulatedStoreKeys.TryLoad(keyFile);
                if (online.ReceiptSigningKey is null) services.Log.Warn("--store-key " + keyFile + " is not a readable ECDSA P-256 private key: packs can't be bought");
            }
            return online;
        }
        string dataFolder = services.DataFolder.Ensure();
        string folder = Path.Combine(dataFolder, ServerFolderName);
        string receiptPublicKey;
        Task<EmbeddedServer>? started = null;
        if (early is not null && early.IsFor(services) && early.Keys is { } keys)
        {
            online.ReceiptSigningKey = keys.SigningKey;
            receiptPublicKey = keys.ReceiptPublicKey;
            started = early.Server;
        }
        else
        {
            // The embedded server trusts the simulated store of this data folder only.
            online.ReceiptSigningKey = SimulatedStoreKeys.LoadOrCreate(dataFolder, out receiptPublicKey);
        }
        online.deferred = new DeferredGameBackend(() =>
            {
                // The early start counts as the first; a retry after a failed start starts anew.
                var first = started;
                started = null;
                return online.StartEmbeddedAsync(folder, receiptPublicKey, world, services.Log, first);
            },
            world.Dispatcher.Post, services.Log.Warn);
        online.deferred.StartNow();
        online.Backend = online.deferred;
        return online;
    }

    private async Task<GameBackend> StartEmbeddedAsync(string folder, string receiptPublicKey, World world, ILog log, Task<EmbeddedServer>? started)
    {
        // Off the main thread: building the server takes a moment, and the loading screen keeps moving meanwhile.
        var server = await (started ?? Task.Run(() => EmbeddedServer.StartAsync(folder, receiptPublicKey: receiptPublicKey))).ConfigureAwait(false);
        lock (gate) servers.Add(server);
        EmbeddedUrl = server.BaseUrl;
        log.Info("Embedded game server at " + server.BaseUrl);
        // The login is already waiting for the server by now (the window opens sooner than the
        // server starts): the warm-up goes alongside it rather than in front of it.
        _ = WarmUpAsync(server.BaseUrl);
        return new HttpGameBackend(NewClient(server.BaseUrl, world));
    }

    /// <summary>
    /// One request through the server's pipeline and its database beside the login's first: the
    /// first requests of a process pay for compiling all of that, and two of them share the work.
    /// </summary>
    private static async Task WarmUpAsync(string baseUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await http.GetAsync(new Uri(new Uri(baseUrl), "/health")).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the login's own requests report any real trouble.
        }
    }

    private BackendClient NewClient(string url, World world)
    {
        var client = new BackendClient(url, BackendClient.DefaultTitleId, world.Dispatcher.Post);
        lock (gate) clients.Add(client);
        return client;
    }

    /// <summary>Stops the embedded server (waiting for a start still under way) and lets go of the clients and the cache.</summary>
    public async ValueTask DisposeAsync()
    {
        if (deferred?.Starting is { } starting)
        {
            try { await starting.ConfigureAwait(false); }
            catch (Exception) { /* a start that failed leaves nothing to stop */ }
        }
        List<EmbeddedServer> running;
        lock (gate)
        {
            foreach (var client in clients) client.Dispose();
            clients.Clear();
            running = new List<EmbeddedServer>(servers);
            servers.Clear();
        }
        foreach (var server in running) await server.StopAsync().ConfigureAwait(false);
        BundleCache.Dispose();
    }
}
