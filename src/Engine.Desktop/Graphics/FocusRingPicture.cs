using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The keyboard focus ring: a rounded frame, light inside a dark edge so it shows on the pale
/// panels and the dark backdrops alike, drawn nine-sliced around the focused control.
/// </summary>
internal static class FocusRingPicture
{
    public const int Size = 96;
    public const int Border = 40;
    /// <summary>How far the ring stands outside the control, in canvas pixels.</summary>
    public const float Outset = 10f;

    private static readonly Color Light = new(255, 224, 102);
    private static readonly Color Dark = new(30, 46, 26);

    public static DesktopSprite Make(GraphicsDevice device)
    {
        const float radius = 34f, lightWidth = 7f, darkWidth = 3f;
        var data = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Distance from the rounded rectangle's outline, inwards positive.
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, radius, Size - radius), cy = Math.Clamp(py, radius, Size - radius);
                float fromCorner = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                float inside = radius - fromCorner - 1f;
                float outer = Coverage(inside), inner = Coverage(inside - darkWidth), hole = Coverage(inside - darkWidth - lightWidth), innerDark = Coverage(inside - darkWidth * 2 - lightWidth);
                float light = inner - hole;
                float dark = (outer - inner) + (hole - innerDark);
                float a = Math.Clamp(light + dark, 0f, 1f);
                data[y * Size + x] = new Color(
                    (byte)(Light.R * light + Dark.R * dark), (byte)(Light.G * light + Dark.G * dark), (byte)(Light.B * light + Dark.B * dark), (byte)(a * 255));
            }
        var texture = new Texture2D(device, Size, Size);
        texture.SetData(data);
        return new DesktopSprite("(focus ring)", texture, texture.Bounds, Size, Size, 0.5f, 0.5f, new SpriteBorder(Border, Border, Border, Border));
    }

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);
}
