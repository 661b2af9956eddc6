namespace SprigoRecycle.Tools.ContentBuilder.Sprites;

/// <summary>Characters and decoration: Sprigo, Smogglor, the walking litter, rocks and friends.</summary>
public static class Characters
{
    public static void AddAll(SpriteBook book)
    {
        Sprigo.AddAll(book, Meta.Skins);
        SprigoFrames.AddAll(book, Meta.Skins);
        Cast.AddAll(book);
    }
}
