namespace SprigoRecycle.Game.Backend;

/// <summary>Finds a sprite of the downloaded content bundle by name; null when it has none.</summary>
public interface ISpriteLookup<TSprite> where TSprite : class
{
    TSprite? FindSprite(string name);
}
