namespace SprigoRecycle.Engine.Content;

/// <summary>
/// Where pictures that arrive at run time (the content bundle's sprites) become drawable by name.
/// The window host registers one; a headless world has none and draws nothing anyway.
/// </summary>
public interface IPictureRegistry
{
    /// <summary>Makes a PNG drawable under <paramref name="name"/>, replacing an earlier picture of that name.</summary>
    void Register(string name, ReadOnlyMemory<byte> png);
}

public static class PictureRegistryExtensions
{
    /// <summary>Registers every sprite of a loaded bundle; returns how many were registered.</summary>
    public static int RegisterBundle(this IPictureRegistry registry, ContentBundle bundle)
    {
        int count = 0;
        foreach (string name in bundle.SpriteNames)
        {
            if (!bundle.TryGetSpriteBytes(name, out var png)) continue;
            registry.Register(name, png);
            count++;
        }
        return count;
    }
}
