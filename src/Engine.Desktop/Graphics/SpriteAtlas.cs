using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// Every picture the game can draw by name: the art folder's sprites.json entries and textures
/// registered at run time (downloaded pictures). Unknown names are reported once each; the
/// painter draws a placeholder for them.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Action<string> _log;
    private readonly Dictionary<string, DesktopSprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();

    public SpriteAtlas(GraphicsDevice device, Action<string> log)
    {
        _device = device;
        _log = log;
    }

    public int Count => _sprites.Count;

    /// <summary>Goes up whenever a picture is added or replaced (what was drawn may look different now).</summary>
    public int Version { get; private set; }

    /// <summary>Loads sprites.json and its PNG files from a folder; a missing folder or file is logged, not fatal.</summary>
    public void LoadFolder(string folder)
    {
        string sheet = Path.Combine(folder, "sprites.json");
        if (!File.Exists(sheet))
        {
            _log($"Sprites: no sprites.json in {folder}; drawing placeholders");
            return;
        }
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        // Decode, premultiply and halve every picture on all cores; only the upload needs this thread.
        var entries = new List<(SpriteSheetEntry Entry, string Path)>();
        foreach (var entry in SpriteSheetFile.Parse(File.ReadAllText(sheet)))
        {
            string path = Path.GetFullPath(Path.Combine(root, entry.File));
            if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
            {
                _log($"Sprites: file '{entry.File}' of '{entry.Name}' not found");
                continue;
            }
            entries.Add((entry, path));
        }
        var pictures = new MipmappedTexture.Decoded?[entries.Count];
        var failures = new string?[entries.Count];
        Parallel.For(0, entries.Count, i =>
        {
            try { pictures[i] = MipmappedTexture.Decode(File.ReadAllBytes(entries[i].Path)); }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                failures[i] = $"Sprites: cannot read '{entries[i].Entry.File}': {ex.Message}";
            }
        });
        for (int i = 0; i < entries.Count; i++)
        {
            if (failures[i] is { } failure) { _log(failure); continue; }
            var (entry, _) = entries[i];
            var picture = pictures[i]!;
            Add(entry.Name, picture.Upload(_device), entry.Width, entry.Height, entry.PivotX, entry.PivotY, entry.Border, picture.Opaque);
        }
    }

    /// <summary>Makes a texture from PNG or JPEG bytes (a downloaded picture) and registers it under a name.</summary>
    public DesktopSprite Register(string name, byte[] imageBytes, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        using var stream = new MemoryStream(imageBytes, writable: false);
        var texture = MipmappedTexture.FromStream(_device, stream, out bool opaque);
        return Add(name, texture, 0, 0, pivotX, pivotY, default, opaque);
    }

    /// <summary>Registers a texture the caller made; the atlas does not dispose it.</summary>
    public DesktopSprite Register(string name, Texture2D texture, SpriteBorder border = default, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var sprite = new DesktopSprite(name, texture, texture.Bounds, texture.Width, texture.Height, pivotX, pivotY, border);
        _sprites[name] = sprite;
        _reportedMissing.Remove(name);
        Version++;
        return sprite;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>The sprite of that name, or null (logged once per name) when there is none.</summary>
    public DesktopSprite? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        if (_reportedMissing.Add(name)) _log($"Sprites: no sprite named '{name}'");
        return null;
    }

    private DesktopSprite Add(string name, Texture2D texture, int width, int height, float px, float py, SpriteBorder border, bool opaque)
    {
        _owned.Add(texture);
        if (_sprites.TryGetValue(name, out var old) && _owned.Remove(old.Texture)) old.Texture.Dispose();
        var sprite = new DesktopSprite(name, texture, new Rectangle(0, 0, texture.Width, texture.Height), width, height, px, py, border) { Opaque = opaque };
        _sprites[name] = sprite;
        _reportedMissing.Remove(name);
        Version++;
        return sprite;
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _sprites.Clear();
    }
}
