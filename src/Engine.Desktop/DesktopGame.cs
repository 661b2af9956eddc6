using System.Diagnostics;
using System.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SprigoRecycle.Engine.Desktop.Audio;
using SprigoRecycle.Engine.Desktop.Graphics;
using SprigoRecycle.Engine.Desktop.Input;

namespace SprigoRecycle.Engine.Desktop;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The MonoGame window: paces and measures frames, reads input through the letterbox, steps the
/// hosted world and draws it straight at the window's own pixel size (sharp at any size, and a
/// small window costs less). A frame that would look exactly like the last one shown is not drawn.
/// F11 and Alt+Enter toggle full screen; size, position and full screen are remembered.
/// </summary>
public sealed class DesktopGame : Game
{
    private const double TargetFrameSeconds = 1.0 / 60.0;
    /// <summary>The last part of the wait for a frame, spun rather than slept (a sleep may wake a little late).</summary>
    private const double SpinSeconds = 0.0012;
    // The soonest a frame follows the last when it is stepped early for posted work.
    private const double EarliestFrameSeconds = 0.004;
    // How long one slice of picture uploads may take while the world waits on answers.
    private const double UploadSliceMs = 1.5;

    /// <summary>The colour beside the canvas when the window is not nine by sixteen.</summary>
    public static readonly Color BarColour = new(20, 32, 18);

    private readonly DesktopOptions _options;
    private readonly IHostedWorld _world;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputReader _input;
    private readonly Stopwatch _clock = new();
    private readonly FrameStats? _stats;
    private double _frameStartedAt = -1, _nextDue, _frameDue;
    private GcFigures _gcAtStart;
    private bool _drawnThisFrame;
    private bool _allPicturesReported;
    private bool _worldReady;
    private bool PicturesPending => _sprites is { PendingCount: > 0 };
    private bool _stopped;
    private bool _focused = true;
    private bool _redraw = true;
    private long? _shownFingerprint;
    private WindowPlacement? _placement;
    private PlacementSaver? _placementSaver;
    private bool _coveringScreen;
    private bool? _bareXServer;
    private Rectangle _windowed;

    private Painter? _painter;
    private SpriteAtlas? _sprites;
    private FontLibrary? _fonts;
    private DesktopAudio? _audio;
    private DesktopServices? _services;

    private readonly Action<string> _log;

    public DesktopGame(DesktopOptions options, IHostedWorld world, DesktopAudio? audio = null)
    {
        _options = options;
        _log = options.Log ?? (static line => Console.Error.WriteLine(line));
        _input = new InputReader(_log) { Shortcut = OnShortcut };
        _input.Exposed += () => _redraw = true;
        _world = world;
        _audio = audio;
        if (options.FrameStats) _stats = new FrameStats();
        _placement = options.PlacementFile is { } file ? WindowPlacement.Load(file, _log) : null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement?.Width ?? options.WindowWidth,
            PreferredBackBufferHeight = _placement?.Height ?? options.WindowHeight,
            SynchronizeWithVerticalRetrace = options.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Everything is drawn in order in two dimensions: a depth buffer would only be cleared every frame.
            PreferredDepthStencilFormat = DepthFormat.None,
            HardwareModeSwitch = false,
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

    /// <summary>Frames drawn so far (frames that looked like the last one are not drawn).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FramesStepped { get; private set; }

    public Letterbox Letterbox => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    public bool IsFullScreen => _graphics.IsFullScreen || _coveringScreen;

    public DesktopServices Services2D => _services ?? throw new InvalidOperationException("The window has not started yet.");

    protected override void Initialize()
    {
        base.Initialize();
        var screen = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (screen.Width > 0 && screen.Height > 0)
        {
            var open = _placement is { } saved
                ? ScreenFit.Remembered(saved, screen.Width, screen.Height)
                : ScreenFit.FirstWindow(_options.WindowWidth, _options.WindowHeight, screen.Width, screen.Height);
            if (open.Width != _graphics.PreferredBackBufferWidth || open.Height != _graphics.PreferredBackBufferHeight) SetWindowSize(open.Width, open.Height);
            Window.Position = new Point(open.X, open.Y);
            if (open != _placement) _log($"Window: opens at {open.Width}x{open.Height} at {open.X},{open.Y} on a {screen.Width}x{screen.Height} screen");
            if (open.FullScreen) SetFullScreen(true);
        }
        _windowed = IsFullScreen ? _windowed : new Rectangle(Window.Position, new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight));
        if (_options.PlacementFile is { } file) _placementSaver = new PlacementSaver(file, _placement, _log);
    }

    protected override void LoadContent()
    {
        _painter = new Painter(GraphicsDevice);
        _sprites = new SpriteAtlas(GraphicsDevice, _log);
        var loading = Stopwatch.StartNew();
        if (_options.Art is { } art && (_options.ArtFolder is null || art.Folder == _options.ArtFolder)) _sprites.Adopt(art);
        else if (_options.ArtFolder is not null) _sprites.LoadFolder(_options.ArtFolder);
        _fonts = new FontLibrary(_options.FontFolder);
        _log($"Window: {_sprites.Count} pictures (sent to the GPU as they are needed) and the fonts loaded in {loading.ElapsedMilliseconds} ms");
        _audio ??= new DesktopAudio(_log);
        _services = new DesktopServices(GraphicsDevice, _painter, _sprites, _fonts, _audio, _log);
        _world.Start(_services);
        // No blocking full collection while the window runs (it would be a visible hitch); the
        // collector does that work in the background instead.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        _gcAtStart = GcFigures.Now();
        _clock.Start();
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (_stopped) return;
        double previous = _frameStartedAt;
        double workEnded = _clock.Elapsed.TotalSeconds;
        PaceFrame();
        double now = _clock.Elapsed.TotalSeconds;
        _frameStartedAt = now;
        if (previous >= 0) _stats?.Record((now - previous) * 1000, (workEnded - previous) * 1000, _drawnThisFrame);
        float seconds = previous < 0 ? (float)TargetFrameSeconds : (float)Math.Min(now - previous, _options.MaxFrameSeconds);
        _drawnThisFrame = false;

        if (!_worldReady && _world.IsReady)
        {
            // A world that arrived after the window opened learns of a focus it lost meanwhile.
            _worldReady = true;
            if (!_focused) _world.Input.Focus(false);
        }
        _input.Read(_world.Input, Letterbox, IsActive);
        _world.Step(seconds);
        FramesStepped++;
        _placementSaver?.Observe(CurrentPlacement(), now);
        if (_world.QuitRequested) Exit();
    }

    // Frame n is due one 60th of a second after frame n-1 was due, so the rate holds at 60 a second
    // on average even where vertical sync does not block (virtual screens, some drivers); a frame
    // that comes more than a frame late starts the count again instead of rushing to catch up.
    private void PaceFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_frameStartedAt < 0) { _frameDue = now; _nextDue = now + TargetFrameSeconds; return; }
        double due = _nextDue;
        _frameDue = due;
        double left = due - now;
        if (PicturesPending) left = UploadPicturesWhileWaiting(due);
        // Sleep in whole milliseconds to within about one of the due time, then spin the rest. On a
        // busy machine a sleeping thread is the one the scheduler lets in first when it wakes, while
        // a spinning one uses up its share and is the one pushed aside, so the spin is kept short.
        bool early = _world.StepsForPostedWork;
        while (left > SpinSeconds + 0.001)
        {
            if (early && _world.HasPostedWork && _clock.Elapsed.TotalSeconds - _frameStartedAt >= EarliestFrameSeconds)
            {
                now = _clock.Elapsed.TotalSeconds;
                _frameDue = now;
                _nextDue = now + TargetFrameSeconds;
                return;
            }
            Thread.Sleep(early ? 1 : Math.Max(1, (int)((left - SpinSeconds) * 1000)));
            left = due - _clock.Elapsed.TotalSeconds;
        }
        while (_clock.Elapsed.TotalSeconds < due) Thread.SpinWait(20);
        now = _clock.Elapsed.TotalSeconds;
        _nextDue = now - due > TargetFrameSeconds ? now + TargetFrameSeconds : due + TargetFrameSeconds;
    }

    /// <summary>
    /// Pictures decoded in the background go to the GPU in the time a frame has to spare, keeping
    /// 3 ms in hand, so that few are left to send in the frame that first shows them.
    /// </summary>
    private double UploadPicturesWhileWaiting(double due)
    {
        var sprites = _sprites!;
        double left = due - _clock.Elapsed.TotalSeconds;
        // While the world steps for the answers it waits on, the pictures go up in short slices
        // between looks at its queue, so that an answer does not wait behind them; a picture too
        // big for a slice goes with the rest of the frame's time.
        bool sliced = _world.StepsForPostedWork;
        while (left > 0.004 && sprites.PendingCount > 0 && !(sliced && _world.HasPostedWork))
        {
            double budget = (left - 0.003) * 1000;
            if (sliced && sprites.UploadDecoded(Math.Min(UploadSliceMs, budget)) > 0)
            {
                left = due - _clock.Elapsed.TotalSeconds;
                continue;
            }
            sprites.UploadDecoded(budget);
            break;
        }
        if (sprites.PendingCount == 0 && !_allPicturesReported)
        {
            _allPicturesReported = true;
            _log($"Window: every picture is on the GPU, {_clock.ElapsedMilliseconds} ms after the window opened");
        }
        return due - _clock.Elapsed.TotalSeconds;
    }

    protected override bool BeginDraw()
    {
        if (_stopped || _services is null) return false;
        // Pictures still on their way are sent now, before any drawing starts, not half-way through a batch.
        if (PicturesPending) _world.PrepareDraw(_services);
        var pp = GraphicsDevice.PresentationParameters;
        long? fingerprint = _world.PictureFingerprint(_services, pp.BackBufferWidth, pp.BackBufferHeight);
        if (!_redraw && fingerprint is not null && fingerprint == _shownFingerprint) return false;
        _shownFingerprint = fingerprint;
        _redraw = false;
        return base.BeginDraw();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        double now = _clock.Elapsed.TotalSeconds;
        _stats?.RecordPresent((now - _frameDue) * 1000);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (_stopped || _services is null || _painter is null) return;
        GraphicsDevice.SetRenderTarget(null);
        DrawFrame(Letterbox);
        FramesDrawn++;
        _drawnThisFrame = true;
    }

    /// <summary>Draws the world into the bound target: the canvas through the letterbox, then the bars.</summary>
    private void DrawFrame(Letterbox box)
    {
        var device = GraphicsDevice;
        var painter = _painter!;
        painter.PrepareFrame();
        device.Viewport = new Viewport(0, 0, box.WindowWidth, box.WindowHeight);
        device.Clear(BarColour);
        device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        painter.SetView(box.Width / (float)Letterbox.CanvasWidth, box.Height / (float)Letterbox.CanvasHeight);
        _world.Draw(_services!);
        device.Viewport = new Viewport(0, 0, box.WindowWidth, box.WindowHeight);
        painter.SetView(1f, 1f);
        if (box.Width == box.WindowWidth && box.Height == box.WindowHeight) return;
        // The world's background clear covers the whole target: put the bars back.
        painter.Begin();
        if (box.X > 0) painter.FillRect(new RectangleF(0, 0, box.X, box.WindowHeight), BarColour);
        if (box.X + box.Width < box.WindowWidth) painter.FillRect(new RectangleF(box.X + box.Width, 0, box.WindowWidth - box.X - box.Width, box.WindowHeight), BarColour);
        if (box.Y > 0) painter.FillRect(new RectangleF(0, 0, box.WindowWidth, box.Y), BarColour);
        if (box.Y + box.Height < box.WindowHeight) painter.FillRect(new RectangleF(0, box.Y + box.Height, box.WindowWidth, box.WindowHeight - box.Y - box.Height), BarColour);
        painter.End();
    }

    /// <summary>
    /// Saves the current picture as PNG: the full 1080x1920 canvas, or what the window shows
    /// (at its size, bars included).
    /// </summary>
    public void SaveScreenshot(string path, bool windowContent)
    {
        if (_painter is null || FramesDrawn == 0) { _log("Screenshot: no frame drawn yet"); return; }
        var box = windowContent ? Letterbox : new Letterbox(Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        using var target = new RenderTarget2D(GraphicsDevice, box.WindowWidth, box.WindowHeight, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        DrawFrame(box);
        GraphicsDevice.SetRenderTarget(null);
        Screenshot.Save(target, path);
        _redraw = true;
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

    private bool OnShortcut(HostEvent e)
    {
        bool fullScreenKey = e.Key == Key.F11 || (e.Key == Key.Enter && e.Alt);
        if (!fullScreenKey) return false;
        if (e.Down && !e.Repeat) SetFullScreen(!IsFullScreen);
        return true;
    }

    /// <summary>Full screen on the window's display (no mode change), or back to the window as it was.</summary>
    public void SetFullScreen(bool fullScreen)
    {
        if (IsFullScreen == fullScreen) return;
        if (fullScreen)
        {
            _windowed = new Rectangle(Window.Position, new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight));
            // SDL would take the window for full screen there while it keeps its old size.
            _bareXServer ??= X11WindowManager.IsBareXServer();
            if (_bareXServer == true)
            {
                CoverScreen();
                _redraw = true;
                _log("Window: full screen (no window manager: the window covers the screen)");
                return;
            }
            var screen = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = screen.Width;
            _graphics.PreferredBackBufferHeight = screen.Height;
            _graphics.IsFullScreen = true;
            _graphics.ApplyChanges();
            // Should the window still be smaller than the screen, draw for the size it has.
            var bounds = Window.ClientBounds;
            if (bounds.Width > 0 && bounds.Height > 0 && (bounds.Width != screen.Width || bounds.Height != screen.Height))
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }
        }
        else
        {
            _coveringScreen = false;
            Window.IsBorderless = false;
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = Math.Max(WindowPlacement.MinimumSize, _windowed.Width);
            _graphics.PreferredBackBufferHeight = Math.Max(WindowPlacement.MinimumSize, _windowed.Height);
            _graphics.ApplyChanges();
            Window.Position = _windowed.Location;
        }
        _redraw = true;
        _log(fullScreen ? "Window: full screen" : "Window: windowed");
    }

    /// <summary>
    /// Full screen where no window manager runs to grant it (a bare X server, a kiosk): the
    /// window itself covers the screen, without a border, from the top-left corner.
    /// </summary>
    private void CoverScreen()
    {
        _coveringScreen = true;
        Window.IsBorderless = true;
        var screen = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _graphics.PreferredBackBufferWidth = screen.Width;
        _graphics.PreferredBackBufferHeight = screen.Height;
        _graphics.ApplyChanges();
        Window.Position = Point.Zero;
    }

    /// <summary>Resizes the window (the letterbox follows).</summary>
    public void SetWindowSize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = Math.Max(1, width);
        _graphics.PreferredBackBufferHeight = Math.Max(1, height);
        _graphics.ApplyChanges();
        _redraw = true;
    }

    private void OnResize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _redraw = true;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    private void SetFocus(bool focused)
    {
        if (_focused == focused || _stopped) return;
        _focused = focused;
        _redraw = true;
        _world.Input.Focus(focused);
        _audio?.SetPaused(!focused);
    }

    private void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        if (_options.ScreenshotPath is { Length: > 0 } path) TrySaveScreenshot(path, _options.ScreenshotWindowContent);
        SavePlacement();
        if (_stats is not null)
        {
            _stats.Extra = GcFigures.Now().Since(_gcAtStart, FramesStepped);
            string report = _stats.Report();
            Console.Out.Write(report);
            Console.Out.Flush();
            _log(report.TrimEnd());
        }
        _world.Stopping();
    }

    private void SavePlacement() => _placementSaver?.Flush(CurrentPlacement());

    /// <summary>Where the window is and how large; in full screen, the window it goes back to.</summary>
    private WindowPlacement CurrentPlacement() => IsFullScreen
        ? new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, true)
        : new WindowPlacement(Window.Position.X, Window.Position.Y, _graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight, false);

    protected override void UnloadContent()
    {
        _painter?.Dispose();
        _sprites?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}
