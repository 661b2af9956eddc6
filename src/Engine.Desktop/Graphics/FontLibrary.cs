/*
 * Loads one FontSystem per weight from a folder when constructed, then hands out fonts by weight
 * and size. Get turns the size into whole pixels with PixelSize and keeps each font in _cache, so
 * sizes that round alike share one. Dispose releases the systems and empties the cache.
 */
using FontStashSharp;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>The game's three Fredoka weights, rasterised on demand at whole pixel sizes.</summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "Fredoka_400Regular.ttf";
    public const string SemiBoldFile = "Fredoka_600SemiBold.ttf";
    public const string BoldFile = "Fredoka_700Bold.ttf";

    /// <summary>
    /// Indexed by the FontWeight value, so a new weight needs a longer array and its own Load.
    /// </summary>
    private readonly FontSystem[] _systems = new FontSystem[3];
    private readonly Dictionary<int, DynamicSpriteFont> _cache = new();

    public FontLibrary(string folder)
    {
        _systems[(int)FontWeight.Regular] = Load(folder, RegularFile);
        _systems[(int)FontWeight.SemiBold] = Load(folder, SemiBoldFile);
        _systems[(int)FontWeight.Bold] = Load(folder, BoldFile);
    }

    /// <summary>The whole pixel size a font of <paramref name="size"/> is rasterised at.</summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 4, 400);

    public DynamicSpriteFont Get(FontWeight weight, float size)
    {
        // Halves round to the even number: 24.5 gives 24, 25.5 gives 26.
        int px = PixelSize(size);
        // The size, at most 400, fits below bit 16 and the weight sits above it, so keys cannot
        // collide: SemiBold at 32 is 65536 + 32 = 65568.
        int key = ((int)weight << 16) | px;
        if (!_cache.TryGetValue(key, out var font))
        {
            font = _systems[(int)weight].GetFont(px);
            _cache.Add(key, font);
        }
        return font;
    }

    private static FontSystem Load(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's font is missing: {path}", path);
        var system = new FontSystem(new FontSystemSettings
        {
            PremultiplyAlpha = true,
            TextureWidth = 2048,
            TextureHeight = 2048,
            FontLoader = new NoKerningBesideSpaces(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings())),
        });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    public void Dispose()
    {
        foreach (var s in _systems) s?.Dispose();
        _cache.Clear();
    }
}
