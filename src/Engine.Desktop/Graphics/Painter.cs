using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace SprigoRecycle.Engine.Desktop.Graphics;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// The drawing primitives the host needs, over one SpriteBatch in premultiplied alpha.
/// Colours passed in are straight (not premultiplied); the painter premultiplies them.
/// Positions and sizes are canvas pixels; <see cref="SetView"/> says how many output pixels one
/// canvas pixel covers, so the same calls draw a small window, a full screen or the full frame.
/// </summary>
public sealed class Painter : IDisposable
{
    private static readonly Color Magenta = new(255, 0, 255);
    private readonly GraphicsDevice _device;
    private readonly Texture2D _white;
    private readonly PrescaledSprites _prescaled;

    public Painter(GraphicsDevice device)
    {
        _device = device;
        Batch = new SpriteBatch(device);
        _prescaled = new PrescaledSprites(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Color.White });
        WhiteSprite = new DesktopSprite("(white)", _white, new Rectangle(0, 0, 1, 1), 1, 1, 0.5f, 0.5f, default);
    }

    private DesktopSprite? _focusRing;

    /// <summary>The keyboard focus ring, drawn outside <paramref name="control"/> (canvas pixels).</summary>
    public void FocusRing(RectangleF control)
    {
        _focusRing ??= FocusRingPicture.Make(_device);
        float o = FocusRingPicture.Outset;
        Sliced(_focusRing, new RectangleF(control.X - o, control.Y - o, control.Width + 2 * o, control.Height + 2 * o), Color.White, 1f, fillCenter: false);
    }

    /// <summary>A plain white picture: an image without a sprite draws as a rectangle of its colour.</summary>
    public DesktopSprite WhiteSprite { get; }

    public SpriteBatch Batch { get; }
    public Texture2D White => _white;

    private Matrix _view = Matrix.Identity;

    /// <summary>Output pixels per canvas pixel, across and down (1 when drawing the full frame).</summary>
    public Vector2 ViewScale { get; private set; } = Vector2.One;

    /// <summary>Sets the canvas-to-output scale used by the next <see cref="Begin"/> (the viewport gives the origin).</summary>
    public void SetView(float scaleX, float scaleY)
    {
        ViewScale = new Vector2(scaleX, scaleY);
        _view = Matrix.CreateScale(scaleX, scaleY, 1f);
    }

    /// <summary>
    /// Bilinear within the nearest of the picture's halved copies: as sharp as a full trilinear
    /// blend for the sizes a window shows, and much cheaper for a software renderer.
    /// </summary>
    private static readonly SamplerState Sampling = new()
    {
        Filter = TextureFilter.LinearMipPoint,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
    };

    public void Begin() =>
        Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, Sampling, DepthStencilState.None, RasterizerState.CullNone, null, _view);

    /// <summary>Pictures drawn from their copy at the output size so far.</summary>
    internal long PrescaledDraws { get; private set; }

    /// <summary>Makes the large-picture copies the last frame asked for; call before a frame starts drawing.</summary>
    public void PrepareFrame() => _prescaled.MakeWanted();

    // A large picture shown unturned and smaller than drawn: its copy at the output size, pixel for pixel.
    private bool TryPrescaled(DesktopSprite sprite, Vector2 topLeft, Vector2 size, Color straight, float alpha)
    {
        int w = (int)MathF.Round(size.X * ViewScale.X), h = (int)MathF.Round(size.Y * ViewScale.Y);
        if (w * h < PrescaledSprites.MinimumOutputPixels || w >= sprite.Source.Width || h >= sprite.Source.Height) return false;
        var copy = _prescaled.Find(sprite, w, h);
        if (copy is null) return false;
        bool opaque = sprite.Opaque && straight.A == 255 && alpha >= 1f;
        Batch.End();
        Batch.Begin(SpriteSortMode.Deferred, opaque ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        var at = new Vector2(MathF.Round(topLeft.X * ViewScale.X), MathF.Round(topLeft.Y * ViewScale.Y));
        Batch.Draw(copy, at, Premultiply(straight, alpha));
        Batch.End();
        PrescaledDraws++;
        Begin();
        return true;
    }

    /// <summary>The nearest canvas position that lands on a whole output pixel (text stays crisp there).</summary>
    public Vector2 SnapToPixel(Vector2 canvas) =>
        new(MathF.Round(canvas.X * ViewScale.X) / ViewScale.X, MathF.Round(canvas.Y * ViewScale.Y) / ViewScale.Y);

    public void End() => Batch.End();

    public static Color Premultiply(Color straight, float alpha = 1f)
    {
        float a = straight.A / 255f * Math.Clamp(alpha, 0f, 1f);
        return new Color((byte)(straight.R * a + 0.5f), (byte)(straight.G * a + 0.5f), (byte)(straight.B * a + 0.5f), (byte)(a * 255f + 0.5f));
    }

    public void FillRect(RectangleF rect, Color straight, float alpha = 1f) =>
        Batch.Draw(_white, new Vector2(rect.X, rect.Y), null, Premultiply(straight, alpha), 0f, Vector2.Zero, new Vector2(rect.Width, rect.Height), SpriteEffects.None, 0f);

    public void OutlineRect(RectangleF r, float thickness, Color straight, float alpha = 1f)
    {
        FillRect(new RectangleF(r.X, r.Y, r.Width, thickness), straight, alpha);
        FillRect(new RectangleF(r.X, r.Bottom - thickness, r.Width, thickness), straight, alpha);
        FillRect(new RectangleF(r.X, r.Y + thickness, thickness, r.Height - 2 * thickness), straight, alpha);
        FillRect(new RectangleF(r.Right - thickness, r.Y + thickness, thickness, r.Height - 2 * thickness), straight, alpha);
    }

    /// <summary>The stand-in for a sprite the art does not have: a magenta frame with a cross.</summary>
    public void Placeholder(Vector2 pivotPoint, Vector2 size, Vector2 pivot, float rotation)
    {
        if (rotation == 0f)
        {
            var r = new RectangleF(pivotPoint.X - pivot.X * size.X, pivotPoint.Y - pivot.Y * size.Y, size.X, size.Y);
            float t = MathF.Max(2f, MathF.Min(size.X, size.Y) * 0.04f);
            OutlineRect(r, t, Magenta);
            FillRect(r, Magenta, 0.15f);
            return;
        }
        Batch.Draw(_white, pivotPoint, null, Premultiply(Magenta, 0.5f), rotation, new Vector2(pivot.X, pivot.Y), size, SpriteEffects.None, 0f);
    }

    /// <summary>
    /// Draws a sprite so that its pivot lands on <paramref name="pivotPoint"/>, stretched to
    /// <paramref name="size"/>, turned by <paramref name="rotation"/> radians (clockwise on screen).
    /// A negative size flips that axis.
    /// </summary>
    public void Sprite(DesktopSprite? sprite, Vector2 pivotPoint, Vector2 size, Vector2 pivot, float rotation, Color straight, float alpha = 1f)
        => Sprite(sprite, pivotPoint, size, pivot, rotation, straight, alpha, 0f, 0f, 1f, 1f);

    /// <summary>As above, showing only part of the picture: u, v, width, height in 0..1 with v from the bottom.</summary>
    public void Sprite(DesktopSprite? sprite, Vector2 pivotPoint, Vector2 size, Vector2 pivot, float rotation, Color straight, float alpha,
        float u, float v, float uvWidth, float uvHeight)
    {
        if (sprite is null) { Placeholder(pivotPoint, Abs(size), pivot, rotation); return; }
        var src = sprite.Source;
        if (u != 0f || v != 0f || uvWidth != 1f || uvHeight != 1f)
        {
            int x0 = src.X + (int)MathF.Round(Math.Clamp(u, 0f, 1f) * src.Width);
            int x1 = src.X + (int)MathF.Round(Math.Clamp(u + uvWidth, 0f, 1f) * src.Width);
            int y0 = src.Bottom - (int)MathF.Round(Math.Clamp(v + uvHeight, 0f, 1f) * src.Height);
            int y1 = src.Bottom - (int)MathF.Round(Math.Clamp(v, 0f, 1f) * src.Height);
            if (x1 <= x0 || y1 <= y0) return;
            src = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        var effects = SpriteEffects.None;
        if (size.X < 0) { effects |= SpriteEffects.FlipHorizontally; size.X = -size.X; pivot.X = 1f - pivot.X; }
        if (size.Y < 0) { effects |= SpriteEffects.FlipVertically; size.Y = -size.Y; pivot.Y = 1f - pivot.Y; }
        if (size.X <= 0f || size.Y <= 0f) return;
        if (sprite.Trim is { } visible && effects == SpriteEffects.None && src == sprite.Source)
        {
            // Only the visible part: the same texels land where they would, the empty rest costs nothing.
            var shifted = new Vector2(pivot.X * src.Width - (visible.X - src.X), pivot.Y * src.Height - (visible.Y - src.Y));
            Batch.Draw(sprite.Texture, pivotPoint, visible, Premultiply(straight, alpha), rotation, shifted,
                new Vector2(size.X / src.Width, size.Y / src.Height), effects, 0f);
            return;
        }
        if (rotation == 0f && effects == SpriteEffects.None && src == sprite.Source
            && TryPrescaled(sprite, pivotPoint - new Vector2(pivot.X * size.X, pivot.Y * size.Y), size, straight, alpha)) return;
        var origin = new Vector2(pivot.X * src.Width, pivot.Y * src.Height);
        var scale = new Vector2(size.X / src.Width, size.Y / src.Height);
        Batch.Draw(sprite.Texture, pivotPoint, src, Premultiply(straight, alpha), rotation, origin, scale, effects, 0f);
    }

    /// <summary>9-slice: corners keep their size, edges stretch one way, the centre both ways.</summary>
    /// <param name="borderScale">Canvas pixels per border pixel (a pressed button's squash shrinks its edges too).</param>
    public void Sliced(DesktopSprite? sprite, RectangleF dest, Color straight, float alpha = 1f, bool fillCenter = true, float borderScale = 1f)
    {
        if (sprite is null) { Placeholder(new Vector2(dest.X, dest.Y), new Vector2(dest.Width, dest.Height), Vector2.Zero, 0f); return; }
        var b = sprite.Border;
        if (b.IsEmpty) { Sprite(sprite, new Vector2(dest.X, dest.Y), new Vector2(dest.Width, dest.Height), Vector2.Zero, 0f, straight, alpha); return; }
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var src = sprite.Source;
        var color = Premultiply(straight, alpha);

        // When the rectangle is smaller than the two borders together, shrink the borders alike.
        float fx = MathF.Min(borderScale, dest.Width / Math.Max(1, b.Left + b.Right));
        float fy = MathF.Min(borderScale, dest.Height / Math.Max(1, b.Top + b.Bottom));
        float dl = b.Left * fx, dr = b.Right * fx, dt = b.Top * fy, db = b.Bottom * fy;

        Span<float> sx = stackalloc float[] { src.X, src.X + b.Left, src.Right - b.Right, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.Top, src.Bottom - b.Bottom, src.Bottom };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.Right - dr, dest.Right };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Bottom - db, dest.Bottom };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (!fillCenter && row == 1 && col == 1) continue;
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                int sw = (int)(sx[col + 1] - sx[col]), sh = (int)(sy[row + 1] - sy[row]);
                if (dw <= 0f || dh <= 0f || sw <= 0 || sh <= 0) continue;
                var source = new Rectangle((int)sx[col], (int)sy[row], sw, sh);
                Batch.Draw(sprite.Texture, new Vector2(dx[col], dy[row]), source, color, 0f, Vector2.Zero, new Vector2(dw / sw, dh / sh), SpriteEffects.None, 0f);
            }
        }
    }

    /// <summary>
    /// A partly filled image: the visible part grows from one edge (horizontal or vertical fill),
    /// cropping the picture rather than squeezing it.
    /// </summary>
    public void Filled(DesktopSprite? sprite, RectangleF dest, float amount, bool vertical, bool fromEnd, Color straight, float alpha = 1f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        if (sprite is null) { Placeholder(new Vector2(dest.X, dest.Y), new Vector2(dest.Width, dest.Height), Vector2.Zero, 0f); return; }
        var src = sprite.Source;
        RectangleF d = dest;
        Rectangle s = src;
        if (!vertical)
        {
            int sw = Math.Max(1, (int)MathF.Round(src.Width * amount));
            d.Width = dest.Width * amount;
            s.Width = sw;
            if (fromEnd) { d.X = dest.Right - d.Width; s.X = src.Right - sw; }
        }
        else
        {
            // Vertical fills grow from the bottom unless told otherwise, as a gauge does.
            int sh = Math.Max(1, (int)MathF.Round(src.Height * amount));
            d.Height = dest.Height * amount;
            s.Height = sh;
            if (!fromEnd) { d.Y = dest.Bottom - d.Height; s.Y = src.Bottom - sh; }
        }
        Batch.Draw(sprite.Texture, new Vector2(d.X, d.Y), s, Premultiply(straight, alpha), 0f, Vector2.Zero, new Vector2(d.Width / s.Width, d.Height / s.Height), SpriteEffects.None, 0f);
    }

    /// <summary>
    /// One run of text at a baseline-free top-left position, with an optional outline drawn around it.
    /// <paramref name="scale"/> is canvas pixels per font pixel: a font rasterised at the output's
    /// pixel size is drawn with the inverse of the view scale, so its glyphs land pixel for pixel.
    /// </summary>
    public void Text(SpriteFontBase font, string text, Vector2 position, Color straight, float alpha, float outline, Color outlineStraight, Vector2 scale, float outlineAlpha = -1f)
    {
        position = SnapToPixel(position);
        if (outline > 0f)
        {
            var oc = Premultiply(outlineStraight, outlineAlpha < 0f ? alpha : outlineAlpha);
            // The ring of copies needs to be denser only where the outline is wide on the screen:
            // each copy is a whole run of glyphs to blend.
            int steps = outline * MathF.Max(ViewScale.X, ViewScale.Y) > 3f ? 16 : 8;
            for (int i = 0; i < steps; i++)
            {
                float a = i * MathF.Tau / steps;
                font.DrawText(Batch, text, position + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), oc, 0f, Vector2.Zero, scale);
            }
        }
        font.DrawText(Batch, text, position, Premultiply(straight, alpha), 0f, Vector2.Zero, scale);
    }

    private const int RadialSegments = 72;
    private BasicEffect? _fanEffect;
    private readonly VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[RadialSegments + 2];
    private readonly short[] _fanIndices = new short[RadialSegments * 3];

    /// <summary>
    /// A radial fill: the part of the picture swept from <paramref name="startAngle"/> (radians,
    /// screen angle with y down: 0 right, π/2 bottom) through <paramref name="amount"/> of a full turn.
    /// Ends and restarts the sprite batch around the fan.
    /// </summary>
    public void RadialFilled(DesktopSprite? sprite, RectangleF dest, float amount, float startAngle, bool clockwise, Color straight, float alpha = 1f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        if (sprite is null) { Placeholder(new Vector2(dest.X, dest.Y), new Vector2(dest.Width, dest.Height), Vector2.Zero, 0f); return; }
        if (amount >= 1f) { Sprite(sprite, new Vector2(dest.X, dest.Y), new Vector2(dest.Width, dest.Height), Vector2.Zero, 0f, straight, alpha); return; }

        var color = Premultiply(straight, alpha);
        var tex = sprite.Texture;
        var src = sprite.Source;
        float cx = dest.X + dest.Width * 0.5f, cy = dest.Y + dest.Height * 0.5f;
        float hw = dest.Width * 0.5f, hh = dest.Height * 0.5f;
        int segments = Math.Max(2, (int)MathF.Ceiling(RadialSegments * amount));
        float sweep = amount * MathF.Tau * (clockwise ? 1f : -1f);

        _fan[0] = Vertex(cx, cy, 0.5f, 0.5f);
        for (int k = 0; k <= segments; k++)
        {
            float a = startAngle + sweep * k / segments;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
            float px = dx * t, py = dy * t;
            _fan[k + 1] = Vertex(cx + px, cy + py, 0.5f + px / dest.Width, 0.5f + py / dest.Height);
        }
        for (int k = 0; k < segments; k++)
        {
            _fanIndices[k * 3] = 0;
            _fanIndices[k * 3 + 1] = (short)(k + 1);
            _fanIndices[k * 3 + 2] = (short)(k + 2);
        }

        Batch.End();
        _fanEffect ??= new BasicEffect(_device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        var vp = _device.Viewport;
        _fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _fanEffect.View = _view;
        _fanEffect.World = Matrix.Identity;
        _fanEffect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = Sampling;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _fan, 0, segments + 2, _fanIndices, 0, segments);
        }
        Begin();

        VertexPositionColorTexture Vertex(float x, float y, float u, float v) =>
            new(new Vector3(x, y, 0f), color, new Vector2((src.X + u * src.Width) / tex.Width, (src.Y + v * src.Height) / tex.Height));
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    public void Dispose()
    {
        Batch.Dispose();
        _white.Dispose();
        _prescaled.Dispose();
        _focusRing?.Texture.Dispose();
        _fanEffect?.Dispose();
    }
}
