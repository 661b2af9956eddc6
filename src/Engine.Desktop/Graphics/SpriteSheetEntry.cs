namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>One line of sprites.json: a picture file and how the game sizes and anchors it.</summary>
public sealed record SpriteSheetEntry(
    string Name, string File, int Width, int Height, float PivotX, float PivotY, SpriteBorder Border);
