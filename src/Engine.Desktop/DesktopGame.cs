using System.Diagnostics;
using Microsoft.Xna.Framework;
using SprigoRecycle.Engine.Desktop.Audio;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Input;

namespace SprigoRecycle.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The MonoGame window: measures frame time, reads input through the letterbox, steps the hosted
/// world, draws it into the portrait frame and shows that frame scaled in a resizable window.
/// </summary>
public sealed class DesktopGame : Game
{
    private const double TargetFrameSeconds = 1.0 / 60.0;

    private readonly DesktopOptions _options;
    private readonly IHostedWorld _world;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputReader _input;
    private readonly Stopwatch _clock = new();
    private double _lastFrameAt;
    private bool _stopped;
    private bool _focused = true;

    private Painter? _painter;
    private FrameTarget? _frame;
    private SpriteAtlas? _sprites;
    private FontLibrary? _fonts;
    private DesktopAudio? _audio;
    private DesktopServices? _services;

    private readonly Action<string> _log;

    public DesktopGame(DesktopOptions options, IHostedWorld world, DesktopAudio? audio = null)
    {
        _options = options;
        _log = options.Log ?? (static line => Console.Error.WriteLine(line));
        _input = new InputReader(_log);
        _world = world;
        _audio = audio;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = options.VSync,
            GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.WindowTitle;
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        Window.ClientSizeChanged += (_, _) => OnResize();
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Exiting += (_, _) => Stop();
    }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public Letterbox Letterbox => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    public DesktopServices Services2D => _services ?? throw new InvalidOperationException("The window has not started yet.");

    protected override void LoadContent()
    {
        _painter = new Painter(GraphicsDevice);
        _frame = new FrameTarget(GraphicsDevice);
        _sprites = new SpriteAtlas(GraphicsDevice, _log);
        if (_options.ArtFolder is not null) _sprites.LoadFolder(_options.ArtFolder);
        _fonts = new FontLibrary(_options.FontFolder);
        _audio ??= new DesktopAudio(_log);
        _services = new DesktopServices(GraphicsDevice, _painter, _sprites, _fonts, _audio, _log);
        _world.Start(_services);
        _clock.Start();
        _lastFrameAt = 0;
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (_stopped) return;
        PaceFrame();
        double now = _clock.Elapsed.TotalSeconds;
        float seconds = (float)Math.Min(now - _lastFrameAt, _options.MaxFrameSeconds);
        _lastFrameAt = now;

        _input.Read(_world.Input, Letterbox, IsActive);
        _world.Step(seconds);
        if (_world.QuitRequested) Exit();
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (_stopped || _frame is null || _services is null || _painter is null) return;
        _frame.BeginFrame(Color.Black);
        _world.Draw(_services);
        _frame.EndFrame();
        _frame.Present(_painter.Batch, Letterbox);
        FramesDrawn++;
    }

    /// <summary>Saves the last frame as PNG: the full frame, or what the window shows.</summary>
    public void SaveScreenshot(string path, bool windowContent)
    {
        if (_frame is null || _painter is null || !_frame.HasFrame) { _log("Screenshot: no frame drawn yet"); return; }
        if (windowContent) _frame.SaveWindowContent(path, _painter.Batch, Letterbox);
        else _frame.SaveFrame(path);
        _log($"Screenshot saved to {path}");
    }

    private void TrySaveScreenshot(string path, bool windowContent)
    {
        try { SaveScreenshot(path, windowContent); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log($"Screenshot: could not save {path}: {ex.Message}");
        }
    }

    // Vertical sync does not always hold a frame (virtual screens, some drivers): never run faster than 60 Hz.
    private void PaceFrame()
    {
        double due = _lastFrameAt + TargetFrameSeconds;
        double left = due - _clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep((int)((left - 0.001) * 1000));
        while (_clock.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
    }

    /// <summary>Resizes the window (the letterbox follows).</summary>
    public void SetWindowSize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = Math.Max(1, width);
        _graphics.PreferredBackBufferHeight = Math.Max(1, height);
        _graphics.ApplyChanges();
    }

    private void OnResize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    private void SetFocus(bool focused)
    {
        if (_focused == focused || _stopped) return;
        _focused = focused;
        _world.Input.Focus(focused);
        _audio?.SetPaused(!focused);
    }

    private void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        if (_options.ScreenshotPath is { Length: > 0 } path) TrySaveScreenshot(path, _options.ScreenshotWindowContent);
        _world.Stopping();
    }

    protected override void UnloadContent()
    {
        _frame?.Dispose();
        _painter?.Dispose();
        _sprites?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}
