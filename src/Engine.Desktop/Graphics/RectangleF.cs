namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>A rectangle in canvas pixels, top-left origin, y down.</summary>
public record struct RectangleF(float X, float Y, float Width, float Height)
{
    public readonly float Right => X + Width;
    public readonly float Bottom => Y + Height;
}
