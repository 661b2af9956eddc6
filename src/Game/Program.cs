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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // The game's own start below meets the same trouble and reports it.
        }
        string artFolder = Path.Combine(AppContext.BaseDirectory, "assets", "art");
        using var art = options.Headless ? null : PictureFolderLoad.Start(artFolder);
        var services = DesktopPlatform.CreateServices(options.DataDir, options.DeviceId);
        var log = services.Log;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) log.Error(ex, "Unhandled exception");
        };
        try
        {
            if (!options.Headless) Shell.Audio.GameSounds.PrepareInBackground();
            var app = GameApp.CreateOnline(options, services, early);
            // the host runs on this, the main, thread: nothing is awaited before it returns
            await using var stopServer = new StopOnExit(app);
            DesktopHost.Run(app.World, new DesktopOptions
            {
                Headless = options.Headless,
                ArtFolder = artFolder,
                Art = art,
                ScreenshotPath = options.ScreenshotPath,
                PlacementFile = Path.Combine(services.DataFolder.Path, "window.json"),
                FrameStats = options.FrameStats,
            });
            log.Info("Quit cleanly");
            return 0;
        }
        catch (Exception ex)
        {
            log.Error(ex, "The game stopped");
            Console.Error.WriteLine("SprigoRecycle stopped: " + ex.Message);
            return 1;
        }
        finally
        {
            (log as IDisposable)?.Dispose();
        }
    }
}

/// <summary>Stops the embedded server when the game ends, however it ends.</summary>
internal sealed class StopOnExit(GameApp app) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => app.ShutdownAsync();
}
