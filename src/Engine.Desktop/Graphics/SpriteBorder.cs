namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>The fixed edges of a 9-slice sprite, in source pixels.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
