namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>
/// The one window of the test process (MonoGame cannot open a second one after the first has
/// closed): made on first use, on the GPU thread. Where it cannot be made, the reason says why.
/// </summary>
internal static class GpuProbe
{
    private static readonly Lazy<(DesktopGame? Game, RelayWorld World, string? Error)> Shared = new(Open);

    /// <summary>Null when a window with a GL context could be opened, else why not.</summary>
    public static string? Unavailable => Shared.Value.Error;

    public static DesktopGame Game => Shared.Value.Game ?? throw new InvalidOperationException(Unavailable);
    public static RelayWorld World => Shared.Value.World;

    public static List<string> Log { get; } = new();

    private static (DesktopGame?, RelayWorld, string?) Open()
    {
        NativeEnvironment.Init();
        var world = new RelayWorld();
        try
        {
            return GpuThread.Run<(DesktopGame?, RelayWorld, string?)>(() =>
            {
                var options = new DesktopOptions { VSync = false, Log = line => { lock (Log) Log.Add(line); } };
                var game = new DesktopGame(options, world);
                game.RunOneFrame();
                game.RunOneFrame();
                return game.FramesDrawn > 0 ? (game, world, null) : (null, world, "no frame was drawn");
            });
        }
        catch (Exception ex)
        {
            return (null, world, ex.GetType().Name + ": " + ex.Message);
        }
    }
}
