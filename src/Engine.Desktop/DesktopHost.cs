using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.Desktop.Audio;
using SprigoRecycle.Engine.Desktop.Graphics;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Runs a world in a desktop window: the window's input goes into the world's input queue, each
/// frame steps the world by the measured frame time and draws its draw list. Closing the window
/// asks the world to quit (quit hooks run, preferences are saved).
/// </summary>
public sealed class DesktopHost : IHostedWorld
{
    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly DrawListRenderer _renderer = new();

    public DesktopHost(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
        _options.Log ??= line => world.Services.Log.Info(line);
        // The world's sounds go through the window's audio unless the game already gave it one.
        Audio = world.Services.Audio as DesktopAudio ?? new DesktopAudio(_options.Log);
        world.Services.Audio = Audio;
        if (_options.SoundFolder is { } sounds) Audio.RegisterFolder(sounds);
        Pictures = new AtlasPictureRegistry();
        world.Services.Register<IPictureRegistry>(Pictures);
        if (world.Services.Get<Services.IClipboard>() is null && Input.SdlClipboard.TryOpen() is { } clipboard)
            world.Services.Register<Services.IClipboard>(clipboard);
    }

    /// <summary>Run-time pictures (the content bundle's); they become drawable once the window opens.</summary>
    public AtlasPictureRegistry Pictures { get; }

    public World World => _world;
    public DesktopAudio Audio { get; }

    /// <summary>The window's drawing services, once the window is open (sprites can be registered here).</summary>
    public DesktopServices? Services { get; private set; }

    /// <summary>Raised once the window is open, before the first frame: register run-time pictures here.</summary>
    public event Action<DesktopServices>? Started;

    /// <summary>Runs the world as the options say: in a window, or headless (no window, no GPU, no screenshot).</summary>
    public static void Run(World world, DesktopOptions options)
    {
        if (!options.Headless)
        {
            new DesktopHost(world, options).Run();
            return;
        }
        if (options.ScreenshotPath is not null) world.Services.Log.Warn("A screenshot needs a window; none is saved in a headless run");
        new HeadlessRunner(world).Run();
    }

    /// <summary>
    /// Opens the window at once and runs the world <paramref name="handoff"/> brings once it is
    /// built (on another thread meanwhile), until it asks to quit or the window is closed.
    /// </summary>
    public static void Run(WorldHandoff handoff, DesktopOptions options)
    {
        options.Log ??= handoff.Log;
        var audio = new DesktopAudio(options.Log);
        using var game = new DesktopGame(options, new PendingWorld(handoff, options, audio), audio);
        game.Run();
    }

    /// <summary>Opens the window and runs until the world asks to quit or the window is closed.</summary>
    public void Run()
    {
        using var game = new DesktopGame(_options, this, Audio);
        game.Run();
    }

    InputQueue IHostedWorld.Input => _world.InputEvents;
    bool IHostedWorld.StepsForPostedWork => _world.StepsForPostedWork;
    bool IHostedWorld.HasPostedWork => _world.Dispatcher.Pending > 0;
    bool IHostedWorld.QuitRequested => _world.QuitRequested;

    void IHostedWorld.Start(DesktopServices services)
    {
        Services = services;
        Pictures.Attach(services.Sprites);
        Started?.Invoke(services);
    }

    void IHostedWorld.Step(float frameSeconds) => _world.Step(frameSeconds);

    void IHostedWorld.Draw(DesktopServices services) => _renderer.Draw(_world.DrawList, services);

    long? IHostedWorld.PictureFingerprint(DesktopServices services, int outputWidth, int outputHeight) =>
        _world.DrawListEnabled ? DrawListFingerprint.Of(_world.DrawList, services.Sprites.Version, outputWidth, outputHeight) : null;

    void IHostedWorld.PrepareDraw(DesktopServices services)
    {
        var list = _world.DrawList;
        var sprites = services.Sprites;
        if (sprites.PendingCount == 0) return;
        foreach (ref readonly var item in list.SpriteSpan) sprites.Prepare(item.Sprite);
        foreach (ref readonly var canvas in list.CanvasSpan)
            foreach (ref readonly var item in list.ItemsOf(canvas)) sprites.Prepare(item.Sprite);
    }

    void IHostedWorld.Stopping()
    {
        if (!_world.QuitRequested) _world.RequestQuit();
    }
}
