using XColor = Microsoft.Xna.Framework.Color;

namespace SprigoRecycle.Engine.Desktop.Graphics;

internal static class ColorConvert
{
    /// <summary>The engine's straight-alpha 0..1 colour as a straight-alpha byte colour.</summary>
    public static XColor ToXna(this Color c) => new(Clamp(c.r), Clamp(c.g), Clamp(c.b), Clamp(c.a));

    private static byte Clamp(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
