using System.Numerics;

namespace SprigoRecycle.Engine.Desktop;

/// <summary>
/// Fits the fixed portrait canvas into a window of any size: uniform scale, centred, bars on the
/// two sides that are left over. Canvas pixels have their origin at the top-left, y down.
/// </summary>
public readonly struct Letterbox
{
    public const int CanvasWidth = 1080;
    public const int CanvasHeight = 1920;

    public readonly int WindowWidth;
    public readonly int WindowHeight;
    /// <summary>Window pixels per canvas pixel.</summary>
    public readonly float Scale;
    /// <summary>Where the canvas lands in the window, in window pixels.</summary>
    public readonly int X, Y, Width, Height;

    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / (float)CanvasWidth, WindowHeight / (float)CanvasHeight);
        Width = Math.Clamp((int)MathF.Round(CanvasWidth * Scale), 1, WindowWidth);
        Height = Math.Clamp((int)MathF.Round(CanvasHeight * Scale), 1, WindowHeight);
        X = (WindowWidth - Width) / 2;
        Y = (WindowHeight - Height) / 2;
    }

    /// <summary>A window position in canvas pixels (outside the canvas when over a bar).</summary>
    public Vector2 WindowToCanvas(float windowX, float windowY) =>
        new((windowX - X) * CanvasWidth / Width, (windowY - Y) * CanvasHeight / Height);

    public Vector2 CanvasToWindow(float canvasX, float canvasY) =>
        new(X + canvasX * Width / CanvasWidth, Y + canvasY * Height / CanvasHeight);

    public bool IsOnCanvas(Vector2 canvas) =>
        canvas.X >= 0 && canvas.Y >= 0 && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
}
