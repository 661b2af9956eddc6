using SprigoRecycle.Engine.Desktop;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;

namespace SprigoRecycle.Game;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("SprigoRecycle: " + ex.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        // A replay without a window needs no game at all: the simulation replays the record.
        if (options.ReplayFile is { } replay && options.Headless)
            return HeadlessReplay.Run(replay, Console.Out, Console.Error);
        if (options.ReplayFile is { } shown)
        {
            if (!RecordFile.TryRead(shown, out var record, out var problem))
            {
                Console.Error.WriteLine("SprigoRecycle: " + problem);
                return 2;
            }
            options.Playback = record;
        }

        // What the first menu waits for longest goes first: the embedded server's start, and
        // decoding the pictures (no window needed), each running while the rest starts.
        EmbeddedServerStart? early = null;
        try { early = EmbeddedServerStart.Begin(options); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game's own start below meets the same trouble and reports it.
        }
        string artFolder = Path.Combine(AppContext.BaseDirectory, "assets", "art");
        using var art = options.Headless ? null : PictureFolderLoad.Start(artFolder);
        return options.Headless ? await RunHeadlessAsync(options, early, artFolder) : await RunInWindowAsync(options, early, artFolder, art);
    }

    private static async Task<int> RunHeadlessAsync(GameOptions options, EmbeddedServerStart? early, string artFolder)
    {
        var services = DesktopPlatform.CreateServices(options.DataDir, options.DeviceId);
        var log = services.Log;
        LogUnhandled(log);
        try
        {
            var app = GameApp.CreateOnline(options, services, early);
            await using var stopServer = new StopOnExit(app);
            DesktopHost.Run(app.World, Options(options, services.DataFolder, artFolder, null));
            log.Info("Quit cleanly");
            return 0;
        }
        catch (Exception ex)
        {
            return Stopped(log, ex);
        }
        finally
        {
            (log as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// The window opens on this, the main, thread while the game's services and world are built
    /// on another: each takes about as long as the other, and the window needs the world only
    /// for its first frame. The host runs here; nothing is awaited before it returns.
    /// </summary>
    private static async Task<int> RunInWindowAsync(GameOptions options, EmbeddedServerStart? early, string artFolder, PictureFolderLoad? art)
    {
        var handoff = new WorldHandoff();
        EngineServices? made = null;
        var building = Task.Run(() =>
        {
            try
            {
                var services = made = DesktopPlatform.CreateServices(options.DataDir, options.DeviceId);
                LogUnhandled(services.Log);
                Shell.Audio.GameSounds.PrepareInBackground();
                var app = GameApp.CreateOnline(options, services, early);
                handoff.Complete(app.World);
                return app;
            }
            catch (Exception ex)
            {
                handoff.Fail(ex);
                throw;
            }
        });
        var folder = Engine.Services.DataFolder.Resolve(options.DataDir);
        GameApp? built = null;
        try
        {
            DesktopHost.Run(handoff, Options(options, folder, artFolder, art));
            built = await building;
            made!.Log.Info("Quit cleanly");
            return 0;
        }
        catch (Exception ex)
        {
            if (made is null) Console.Error.WriteLine("SprigoRecycle stopped: " + ex.Message);
            return made is null ? 1 : Stopped(made.Log, ex);
        }
        finally
        {
            // A window closed (or failed) before the game was built still stops what the build started.
            built ??= await BuiltOrNull(building);
            if (built is not null) await built.ShutdownAsync();
            (made?.Log as IDisposable)?.Dispose();
        }
    }

    private static async Task<GameApp?> BuiltOrNull(Task<GameApp> building)
    {
        try { return await building; }
        catch (Exception) { return null; } // reported where it failed
    }

    private static DesktopOptions Options(GameOptions options, Engine.Services.DataFolder folder, string? artFolder, PictureFolderLoad? art) => new()
    {
        Headless = options.Headless,
        ArtFolder = artFolder,
        Art = art,
        ScreenshotPath = options.ScreenshotPath,
        PlacementFile = Path.Combine(folder.Path, "window.json"),
        FrameStats = options.FrameStats,
    };

    private static void LogUnhandled(Engine.Services.ILog log) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) log.Error(ex, "Unhandled exception");
        };

    private static int Stopped(Engine.Services.ILog log, Exception ex)
    {
        log.Error(ex, "The game stopped");
        Console.Error.WriteLine("SprigoRecycle stopped: " + ex.Message);
        return 1;
    }
}

/// <summary>Stops the embedded server when the game ends, however it ends.</summary>
internal sealed class StopOnExit(GameApp app) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => app.ShutdownAsync();
}
