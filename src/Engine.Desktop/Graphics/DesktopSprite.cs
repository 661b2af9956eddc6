using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>A picture ready to draw: its texture region, natural size, pivot and 9-slice border.</summary>
public sealed class DesktopSprite
{
    public DesktopSprite(string name, Texture2D texture, Rectangle source, int width, int height, float pivotX, float pivotY, SpriteBorder border)
    {
        Name = name;
        Texture = texture;
        Source = source;
        Width = width > 0 ? width : source.Width;
        Height = height > 0 ? height : source.Height;
        PivotX = pivotX;
        PivotY = pivotY;
        Border = border;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Rectangle Source { get; }
    /// <summary>Natural size in canvas pixels (1080-wide reference).</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>0..1 from the top-left corner.</summary>
    public float PivotX { get; }
    public float PivotY { get; }
    public SpriteBorder Border { get; }
    /// <summary>Every pixel fully opaque (it may be drawn without blending).</summary>
    public bool Opaque { get; init; }
    /// <summary>The part of <see cref="Source"/> with anything visible in it, when that is a small part of a large picture; null: all of it.</summary>
    public Rectangle? Trim { get; init; }
}
