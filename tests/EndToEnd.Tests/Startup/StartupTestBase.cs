using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>
/// A real server over a fresh data folder for each test, and the games the test starts against
/// it; both go away with the test.
/// </summary>
public abstract class StartupTestBase : IAsyncLifetime
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "sprigo-startup-tests", Guid.NewGuid().ToString("N"));
    protected StartupServer server = null!;
    private readonly List<StartupGame> games = new();

    public async Task InitializeAsync() => server = await StartupServer.StartAsync(Path.Combine(folder, "server"));

    public async Task DisposeAsync()
    {
        foreach (var game in games) game.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A game on <paramref name="device"/> against the test's server, or the one at <paramref name="serverUrl"/>.</summary>
    protected StartupGame Start(EngineServices device, string? serverUrl = null)
    {
        var game = new StartupGame(serverUrl ?? server.BaseUrl, device);
        games.Add(game);
        return game;
    }

    /// <summary>A game on a fresh device with this id.</summary>
    protected StartupGame Start(string deviceId) => Start(StartupGame.NewDevice(deviceId));
}
