using SprigoRecycle.Engine.Content;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// Run-time pictures into the window's sprite atlas. Pictures that arrive before the window has
/// its graphics device wait and are registered when it opens; a picture that can't be decoded is
/// logged when first drawn, and the painter draws its placeholder.
/// </summary>
public sealed class AtlasPictureRegistry : IPictureRegistry
{
    private readonly List<(string Name, byte[] Png)> _waiting = new();
    private SpriteAtlas? _atlas;

    public int Waiting => _waiting.Count;

    public void Attach(SpriteAtlas atlas)
    {
        _atlas = atlas;
        foreach (var (name, png) in _waiting) Add(atlas, name, png);
        _waiting.Clear();
    }

    public void Register(string name, ReadOnlyMemory<byte> png)
    {
        if (string.IsNullOrEmpty(name)) return;
        byte[] bytes = png.ToArray();
        if (_atlas is null)
        {
            _waiting.RemoveAll(w => w.Name == name);
            _waiting.Add((name, bytes));
        }
        else Add(_atlas, name, bytes);
    }

    // Decoded on another thread and sent to the GPU when first drawn: a bundle of pictures
    // arriving during the start-up costs the frame that registers it nothing.
    private static void Add(SpriteAtlas atlas, string name, byte[] png) => atlas.RegisterInBackground(name, png);
}
