using SprigoRecycle.Engine.Content;

namespace SprigoRecycle.Game.Backend;

/// <summary>The downloaded content bundle as the records and the player data look sprites up: by name.</summary>
public sealed class BundleSprites : ISpriteLookup<string>, IDisposable
{
    public BundleSprites(ContentBundle bundle) => Bundle = bundle;

    public ContentBundle Bundle { get; }

    public string? FindSprite(string name) => Bundle.HasSprite(name) ? name : null;

    /// <summary>Unloads the bundle: every later look-up finds nothing.</summary>
    public void Dispose() => Bundle.Dispose();
}
