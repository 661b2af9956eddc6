/*
 * Stands in for a world that is still being built, answering with idle defaults until one can be
 * taken from the handoff. Start, IsReady and Step all try to attach it; afterwards calls are
 * forwarded to the DesktopHost.
 */
using SprigoRecycle.Engine.Desktop.Audio;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>The window's side of a <see cref="WorldHandoff"/>: a <see cref="DesktopHost"/> made on the main thread once the world is there.</summary>
internal sealed class PendingWorld(WorldHandoff handoff, DesktopOptions options, DesktopAudio audio) : IHostedWorld
{
    // Events that arrive before the world does have nothing to act on.
    private readonly InputQueue _beforeWorld = new();
    private DesktopServices? _services;
    private IHostedWorld? _host;

    public bool IsReady => _host is not null || TryAttach();

    /// <summary>
    /// The queue changes once the host is attached, so a reference kept from before would feed the
    /// wrong one.
    /// </summary>
    public InputQueue Input => _host?.Input ?? _beforeWorld;

    public bool QuitRequested => _host?.QuitRequested ?? false;

    public bool StepsForPostedWork => _host?.StepsForPostedWork ?? false;

    public bool HasPostedWork => _host?.HasPostedWork ?? false;

    public void Start(DesktopServices services)
    {
        _services = services;
        TryAttach();
    }

    public void Step(float frameSeconds)
    {
        if (IsReady) _host!.Step(frameSeconds);
    }

    public void Draw(DesktopServices services) => _host?.Draw(services);

    /// <summary>
    /// A constant 0 makes waiting frames compare equal, so they need no redrawing.
    /// </summary>
    public long? PictureFingerprint(DesktopServices services, int outputWidth, int outputHeight) =>
        _host is null ? 0 : _host.PictureFingerprint(services, outputWidth, outputHeight);

    public void PrepareDraw(DesktopServices services) => _host?.PrepareDraw(services);

    public void Stopping() => _host?.Stopping();

    private bool TryAttach()
    {
        if (_host is not null) return true;
        // Services are checked first, so no world is taken before it can be started.
        if (_services is null || handoff.TryTake() is not { } world) return false;
        world.Services.Audio = audio;
        IHostedWorld host = new DesktopHost(world, options);
        host.Start(_services);
        // Set last, so IsReady turns true only after Start has returned.
        _host = host;
        return true;
    }
}
