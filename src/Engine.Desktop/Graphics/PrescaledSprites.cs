using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Copies of large pictures made once at the size they are shown (a full-screen backdrop in a
/// window smaller than the reference canvas). Filtering a large picture down on every frame costs
/// most of a software renderer's frame; the copy is drawn pixel for pixel instead, opaque when the
/// picture is. A copy is made between frames, the first time a size is asked for (switching
/// render targets inside a frame would lose what was drawn), so the first frame at a new size
/// draws the picture the ordinary way.
/// </summary>
internal sealed class PrescaledSprites : IDisposable
{
    /// <summary>Smaller pictures cost little to filter; they keep the ordinary path.</summary>
    public const int MinimumOutputPixels = 120_000;

    private static readonly SamplerState Smooth = SamplerState.LinearClamp;
    private readonly GraphicsDevice _device;
    private readonly Dictionary<DesktopSprite, Copy> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<(DesktopSprite Sprite, int Width, int Height)> _wanted = new();
    private SpriteBatch? _batch;

    public PrescaledSprites(GraphicsDevice device) => _device = device;

    /// <summary>The copy of <paramref name="sprite"/> at exactly that output size, or null (then asked for).</summary>
    public RenderTarget2D? Find(DesktopSprite sprite, int width, int height)
    {
        if (_copies.TryGetValue(sprite, out var copy) && copy.Width == width && copy.Height == height && !copy.Target.IsDisposed)
            return copy.Target;
        foreach (var w in _wanted)
            if (ReferenceEquals(w.Sprite, sprite) && w.Width == width && w.Height == height) return null;
        _wanted.Add((sprite, width, height));
        return null;
    }

    /// <summary>Makes the copies asked for during the last frame. Call before the frame's drawing starts.</summary>
    public void MakeWanted()
    {
        if (_wanted.Count == 0) return;
        _batch ??= new SpriteBatch(_device);
        foreach (var (sprite, width, height) in _wanted)
        {
            if (sprite.Texture.IsDisposed) continue;
            if (_copies.Remove(sprite, out var old)) old.Target.Dispose();
            var target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _device.SetRenderTarget(target);
            _device.Clear(Color.Transparent);
            _batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, Smooth, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(sprite.Texture, new Rectangle(0, 0, width, height), sprite.Source, Color.White);
            _batch.End();
            _device.SetRenderTarget(null);
            _copies[sprite] = new Copy(target, width, height);
        }
        _wanted.Clear();
    }

    public void Dispose()
    {
        foreach (var c in _copies.Values) c.Target.Dispose();
        _copies.Clear();
        _batch?.Dispose();
    }

    private readonly record struct Copy(RenderTarget2D Target, int Width, int Height);
}
