using System.Collections.Frozen;

namespace SprigoRecycle.Engine.Content;

/// <summary>
/// A loaded content bundle: PNG pictures by sprite name, held in memory. Made by
/// <see cref="ContentBundleCache"/>; look-ups are meant for the main thread. <see cref="Dispose"/>
/// unloads it: from then on every look-up reports the sprite absent.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    private FrozenDictionary<string, BundleSprite> _sprites;

    internal ContentBundle(uint version, Dictionary<string, BundleSprite> sprites)
    {
        Version = version;
        _sprites = sprites.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>The bundle version this copy was cached under.</summary>
    public uint Version { get; }

    public bool IsUnloaded { get; private set; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public bool HasSprite(string? name) => !string.IsNullOrEmpty(name) && _sprites.ContainsKey(name);

    /// <summary>The PNG file of the sprite named <paramref name="name"/> (names are exact, case included).</summary>
    public bool TryGetSpriteBytes(string? name, out ReadOnlyMemory<byte> png)
    {
        if (!string.IsNullOrEmpty(name) && _sprites.TryGetValue(name, out var sprite))
        {
            png = sprite.Png;
            return true;
        }
        png = default;
        return false;
    }

    /// <summary>The pixel size the bundle's manifest gives for the sprite.</summary>
    public bool TryGetSpriteSize(string? name, out int width, out int height)
    {
        if (!string.IsNullOrEmpty(name) && _sprites.TryGetValue(name, out var sprite))
        {
            (width, height) = (sprite.Width, sprite.Height);
            return true;
        }
        (width, height) = (0, 0);
        return false;
    }

    public void Dispose()
    {
        IsUnloaded = true;
        _sprites = FrozenDictionary<string, BundleSprite>.Empty;
    }
}

internal readonly record struct BundleSprite(byte[] Png, int Width, int Height);
