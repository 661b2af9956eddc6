using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The 1080x1920 frame the game draws into, and how it is shown letterboxed in the window and
/// saved as a picture.
/// </summary>
public sealed class FrameTarget : IDisposable
{
    public static readonly Color BarColour = new(20, 32, 18);

    private readonly GraphicsDevice _device;

    public FrameTarget(GraphicsDevice device)
    {
        _device = device;
        Target = new RenderTarget2D(device, Letterbox.CanvasWidth, Letterbox.CanvasHeight, false,
            SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    public RenderTarget2D Target { get; }

    /// <summary>True once a frame has been drawn into the target.</summary>
    public bool HasFrame { get; private set; }

    public void BeginFrame(Color clear)
    {
        _device.SetRenderTarget(Target);
        _device.Clear(clear);
    }

    public void EndFrame()
    {
        _device.SetRenderTarget(null);
        HasFrame = true;
    }

    /// <summary>Draws the frame scaled into the current render target (the window) with bars around it.</summary>
    public void Present(SpriteBatch batch, Letterbox box)
    {
        _device.Clear(BarColour);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(Target, new Rectangle(box.X, box.Y, box.Width, box.Height), Color.White);
        batch.End();
    }

    /// <summary>Saves the full-size frame as PNG.</summary>
    public void SaveFrame(string path)
    {
        EnsureFolder(path);
        WaitForDrawing(Target);
        using var file = File.Create(path);
        Target.SaveAsPng(file, Target.Width, Target.Height);
    }

    /// <summary>Saves what the window shows (frame, scale and bars) at the window's size.</summary>
    public void SaveWindowContent(string path, SpriteBatch batch, Letterbox box)
    {
        EnsureFolder(path);
        using var window = new RenderTarget2D(_device, box.WindowWidth, box.WindowHeight, false, SurfaceFormat.Color, DepthFormat.None);
        _device.SetRenderTarget(window);
        Present(batch, box);
        _device.SetRenderTarget(null);
        WaitForDrawing(window);
        using var file = File.Create(path);
        window.SaveAsPng(file, window.Width, window.Height);
    }

    // Reading a whole render target straight after drawing can return rows the GPU has not
    // finished (seen with Mesa's llvmpipe): a one-pixel read first waits for the drawing to end.
    private static readonly Color[] OnePixel = new Color[1];

    private static void WaitForDrawing(RenderTarget2D target) =>
        target.GetData(0, new Rectangle(0, 0, 1, 1), OnePixel, 0, 1);

    private static void EnsureFolder(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    public void Dispose() => Target.Dispose();
}
