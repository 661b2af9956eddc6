namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>The world of the shared test window: each test sets what it draws.</summary>
internal sealed class RelayWorld : IHostedWorld
{
    public Action<DesktopServices>? DrawFrame { get; set; }
    public DesktopServices? Services { get; private set; }
    public int Steps { get; private set; }

    public InputQueue Input { get; } = new();
    public bool QuitRequested => false;

    public void Start(DesktopServices services) => Services = services;
    public void Step(float frameSeconds) => Steps++;
    public void Draw(DesktopServices services) => DrawFrame?.Invoke(services);
    public void Stopping() { }
}
