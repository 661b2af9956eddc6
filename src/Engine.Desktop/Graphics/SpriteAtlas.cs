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
    private readonly Dictionary<string, PendingPicture> _pending = new(StringComparer.Ordinal);
    private readonly List<PendingPicture> _uploadOrder = new();
    private readonly List<PictureFolderLoad> _loads = new();
    // A first guess of a software renderer's upload rate (about 1 GB/s); corrected by each upload.
    private double _uploadMsPerByte = 1e-6;

    public SpriteAtlas(GraphicsDevice device, Action<string> log)
    {
        _device = device;
        _log = log;
    }

    public int Count => _sprites.Count + _pending.Count;

    /// <summary>Goes up whenever a picture is added or replaced (what was drawn may look different now).</summary>
    public int Version { get; private set; }

    /// <summary>Pictures of a folder still on their way (decoded in the background, sent to the GPU when first needed or when a frame has time to spare).</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Loads sprites.json and its PNG files from a folder; a missing folder or file is logged, not fatal.</summary>
    public void LoadFolder(string folder) => Adopt(PictureFolderLoad.Start(folder));

    /// <summary>
    /// Takes over a folder's pictures that are being decoded in the background: each counts as
    /// present at once and is sent to the GPU the first time it is asked for (waiting for its
    /// decoding if need be), or earlier by <see cref="UploadDecoded"/>.
    /// </summary>
    public void Adopt(PictureFolderLoad load)
    {
        foreach (var problem in load.Problems) _log(problem);
        foreach (var picture in load.Pictures)
        {
            if (_pending.ContainsKey(picture.Entry.Name)) continue;
            _pending[picture.Entry.Name] = picture;
            _uploadOrder.Add(picture);
            _reportedMissing.Remove(picture.Entry.Name);
        }
        _loads.Add(load);
        Version++;
    }

    /// <summary>Sends a pending picture to the GPU now (call outside a sprite batch); false when it is not a pending picture.</summary>
    public bool Prepare(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_pending.TryGetValue(name, out var picture)) return false;
        Resolve(picture);
        return true;
    }

    /// <summary>
    /// Sends pictures already decoded in the background to the GPU, in the sheet's order, while
    /// each is expected to fit in what is left of <paramref name="budgetMs"/> (the upload rate is
    /// learnt as it goes). Returns how many were sent.
    /// </summary>
    public int UploadDecoded(double budgetMs)
    {
        if (_pending.Count == 0) return 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int sent = 0;
        for (int i = 0; i < _uploadOrder.Count; i++)
        {
            var picture = _uploadOrder[i];
            // A picture replaced under its name (the bundle's copy of a folder picture) stays in the
            // order, already taken or never to be: only the one pending under the name is sent.
            if (!_pending.TryGetValue(picture.Entry.Name, out var current) || current != picture || !picture.IsDecoded) continue;
            double spent = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (spent + picture.UploadBytes * _uploadMsPerByte > budgetMs) continue;
            Resolve(picture);
            sent++;
        }
        if (_pending.Count == 0) _uploadOrder.Clear();
        return sent;
    }

    private void Resolve(PendingPicture picture)
    {
        var entry = picture.Entry;
        _pending.Remove(entry.Name);
        var decoded = picture.Take();
        if (decoded is null)
        {
            _log(picture.Failure ?? $"Sprites: cannot read '{entry.File}'");
            return;
        }
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        var texture = decoded.Upload(_device);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (decoded.UploadBytes > 0) _uploadMsPerByte = 0.7 * _uploadMsPerByte + 0.3 * (ms / decoded.UploadBytes);
        // The picture counted as present all along, and nothing was drawn in its place: no new version.
        Add(entry.Name, texture, entry.Width, entry.Height, entry.PivotX, entry.PivotY, entry.Border, decoded.Opaque, newVersion: false,
            trim: entry.Border.IsEmpty ? decoded.Trim : null);
    }

    /// <summary>Makes a texture from PNG or JPEG bytes (a downloaded picture) and registers it under a name.</summary>
    public DesktopSprite Register(string name, byte[] imageBytes, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        using var stream = new MemoryStream(imageBytes, writable: false);
        var texture = MipmappedTexture.FromStream(_device, stream, out bool opaque, out var trim);
        return Add(name, texture, 0, 0, pivotX, pivotY, default, opaque, trim: trim);
    }

    /// <summary>
    /// Registers PNG or JPEG bytes under a name, decoded on another thread: the picture counts as
    /// present at once and is sent to the GPU when first drawn (waiting for its decoding if need
    /// be) or in a frame's spare time. A picture that can't be decoded is logged then and drawn
    /// as a placeholder.
    /// </summary>
    public void RegisterInBackground(string name, byte[] imageBytes)
    {
        if (_sprites.Remove(name, out var old) && _owned.Remove(old.Texture)) old.Texture.Dispose();
        var picture = new PendingPicture(new SpriteSheetEntry(name, name, 0, 0, 0.5f, 0.5f, default), imageBytes);
        _pending[name] = picture;
        _uploadOrder.Add(picture);
        _reportedMissing.Remove(name);
        Version++;
        ThreadPool.UnsafeQueueUserWorkItem(static p => p.Decode(), picture, preferLocal: false);
    }

    /// <summary>Registers a texture the caller made; the atlas does not dispose it.</summary>
    public DesktopSprite Register(string name, Texture2D texture, SpriteBorder border = default, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var sprite = new DesktopSprite(name, texture, texture.Bounds, texture.Width, texture.Height, pivotX, pivotY, border);
        _pending.Remove(name);
        _sprites[name] = sprite;
        _reportedMissing.Remove(name);
        Version++;
        return sprite;
    }

    public bool Contains(string name) => _sprites.ContainsKey(name) || _pending.ContainsKey(name);

    /// <summary>The sprite of that name, or null (logged once per name) when there is none.</summary>
    public DesktopSprite? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        if (_pending.TryGetValue(name, out var picture))
        {
            Resolve(picture);
            if (_sprites.TryGetValue(name, out sprite)) return sprite;
        }
        if (_reportedMissing.Add(name)) _log($"Sprites: no sprite named '{name}'");
        return null;
    }

    private DesktopSprite Add(string name, Texture2D texture, int width, int height, float px, float py, SpriteBorder border, bool opaque,
        bool newVersion = true, Rectangle? trim = null)
    {
        _pending.Remove(name);
        _owned.Add(texture);
        if (_sprites.TryGetValue(name, out var old) && _owned.Remove(old.Texture)) old.Texture.Dispose();
        var sprite = new DesktopSprite(name, texture, new Rectangle(0, 0, texture.Width, texture.Height), width, height, px, py, border) { Opaque = opaque, Trim = trim };
        _sprites[name] = sprite;
        _reportedMissing.Remove(name);
        if (newVersion) Version++;
        return sprite;
    }

    public void Dispose()
    {
        foreach (var load in _loads) load.Dispose();
        _loads.Clear();
        _pending.Clear();
        _uploadOrder.Clear();
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        _sprites.Clear();
    }
}
