using System.Numerics;
using SprigoRecycle.Engine.Desktop.Input;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>The world of the shared test window: each test sets what it draws.</summary>
internal sealed class RelayWorld : IHostedWorld, IHostInput
{
    public Action<DesktopServices>? DrawFrame { get; set; }
    public DesktopServices? Services { get; private set; }
    public int Steps { get; private set; }

    public IHostInput Input => this;
    public bool QuitRequested => false;

    public void Start(DesktopServices services) => Services = services;
    public void Step(float frameSeconds) => Steps++;
    public void Draw(DesktopServices services) => DrawFrame?.Invoke(services);
    public void Stopping() { }

    public void PointerDown(int pointerId, Vector2 canvas) { }
    public void PointerMove(int pointerId, Vector2 canvas) { }
    public void PointerUp(int pointerId, Vector2 canvas) { }
    public void KeyDown(HostKey key) { }
    public void KeyUp(HostKey key) { }
    public void TypedCharacter(char c) { }
    public void FocusChanged(bool focused) { }
}
