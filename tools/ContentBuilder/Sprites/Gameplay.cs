using SprigoRecycle.Tools.ContentBuilder.Drawing;

namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Everything the play field and its HUD need.</summary>
public static class Gameplay
{
    public static void AddAll(SpriteBook book, TypeFaces faces)
    {
        Background.AddAll(book);
        Baskets.AddAll(book);
        Items.AddAll(book);
        KindControls.AddAll(book);
        Hud.AddAll(book, faces);
    }
}
