/*
 * Turns a draw list into painter calls, back to front, so later items cover earlier ones. Draw
 * clears the frame, then sends sprites, canvas items and the focus ring between the painter's
 * Begin and End. World sprites are converted here from camera units to canvas pixels, while canvas
 * items go by kind to DrawImage, DrawRaw or DrawText. Text takes a second step: a layout measured
 * at the reference size is kept per widget, then drawn with a font of the output size. The
 * measuring object is shared by all texts, so one renderer must not draw on two threads at once.
 */
using System.Runtime.CompilerServices;
using FontStashSharp;
using SprigoRecycle.Engine.Desktop.Typesetting;
using SprigoRecycle.Engine.Rendering;
using SprigoRecycle.Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;
using EngineText = SprigoRecycle.Engine.UI.Text;

namespace SprigoRecycle.Engine.Desktop.Graphics;

using Vector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Draws a world's draw list into the 1080x1920 frame: the world sprites under the orthographic
/// camera, then every canvas in order. Text layouts are cached per text widget and rebuilt only
/// when its content, size or box changes; nothing here allocates in steady play.
/// </summary>
public sealed class DrawListRenderer
{
    /// <summary>
    /// Keys are held weakly: a layout goes away with its text widget, so no code has to remove
    /// entries.
    /// </summary>
    private readonly ConditionalWeakTable<EngineText, TextCache> _texts = new();
    private readonly FontMeasure _measure = new();

    /// <summary>Clears the frame with the camera's background and draws everything in the list.</summary>
    public void Draw(DrawList list, DesktopServices s)
    {
        // Without a camera the frame is black; alpha is forced to 255 so a see-through background
        // colour still clears to an opaque frame.
        s.Device.Clear((list.Camera is null ? SprigoRecycle.Engine.Color.black : list.Background).ToXna() with { A = 255 });
        var painter = s.Painter;
        painter.Begin();
        DrawSprites(list, s);
        var canvases = list.CanvasSpan;
        for (int c = 0; c < canvases.Length; c++)
        {
            var items = list.ItemsOf(canvases[c]);
            for (int i = 0; i < items.Length; i++) DrawItem(in items[i], s);
        }
        if (list.HasFocusRing)
        {
            var r = list.FocusRing;
            painter.FocusRing(new RectangleF(r.x, r.y, r.width, r.height));
        }
        painter.End();
    }

    private static void DrawSprites(DrawList list, DesktopServices s)
    {
        // A half height of zero would divide by zero below, and a negative one would turn the
        // world upside down.
        if (list.Camera is null || list.CameraHalfHeight <= 0f) return;
        // Canvas pixels per world unit: a half height of 5 shows 10 units over 1920 pixels, so
        // 192.
        float ppu = Letterbox.CanvasHeight / (2f * list.CameraHalfHeight);
        var cam = list.CameraCenter;
        var sprites = list.SpriteSpan;
        for (int i = 0; i < sprites.Length; i++)
        {
            ref readonly var item = ref sprites[i];
            var sprite = s.Sprites.Find(item.Sprite);
            // World y grows upwards and canvas y downwards, hence the minus: at 192 pixels per
            // unit, a sprite one unit above the camera centre lands at y = 960 - 192 = 768.
            var at = new Vector2(Letterbox.CanvasWidth * 0.5f + (item.Position.X - cam.X) * ppu, Letterbox.CanvasHeight * 0.5f - (item.Position.Y - cam.Y) * ppu);
            // Scale.X is negative when a spin about the up axis turned the sprite past 90 degrees.
            var size = new Vector2(item.Scale.X * ppu * (item.FlipX ? -1f : 1f), item.Scale.Y * ppu * (item.FlipY ? -1f : 1f));
            var pivot = sprite is null ? new Vector2(0.5f, 0.5f) : new Vector2(sprite.PivotX, sprite.PivotY);
            // The angle changes sign along with the y axis; canvas items pass theirs on unchanged.
            s.Painter.Sprite(sprite, at, size, pivot, -item.Rotation, item.Color.ToXna());
        }
    }

    private void DrawItem(in UIDrawItem item, DesktopServices s)
    {
        // Kind and source type must agree; an item where they differ is skipped.
        switch (item.Kind)
        {
            case UIDrawKind.Image when item.Source is Image image: DrawImage(in item, image, s); break;
            case UIDrawKind.RawImage when item.Source is RawImage raw: DrawRaw(in item, raw, s); break;
            case UIDrawKind.Text when item.Source is EngineText text: DrawText(in item, text, s); break;
        }
    }

    /// <summary>A turn about the up (or right) axis shows as a squash of that side, mirrored past 90 degrees.</summary>
    private static Vector2 SpinSquash(Graphic g)
    {
        var q = g.transform.localRotation;
        // Without X and Y parts the quaternion is a plain turn in the screen plane, which squashes
        // nothing.
        if (q.X == 0f && q.Y == 0f) return Vector2.One;
        // The picture's own axes are turned and their depth dropped; the length left is the
        // visible share of each side. A 60 degree turn about the up axis leaves x at 0.5 and y at
        // 1.
        var ax = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, q);
        var ay = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, q);
        float sx = MathF.Sqrt(ax.X * ax.X + ax.Y * ax.Y), sy = MathF.Sqrt(ay.X * ay.X + ay.Y * ay.Y);
        // A negative cross product means the back is showing. The mirror goes on x whichever axis
        // was turned: 120 degrees about the up axis gives (-0.5, 1).
        if (ax.X * ay.Y - ax.Y * ay.X < 0f) sx = -sx;
        return new Vector2(sx, sy);
    }

    /// <summary>
    /// Steps back from the pivot point to the top-left corner. Rotation is ignored, so callers use
    /// it only for flat items.
    /// </summary>
    private static RectangleF Rect(in UIDrawItem item, Vector2 size) =>
        new(item.Position.X - item.Pivot.X * size.X, item.Position.Y - item.Pivot.Y * size.Y, size.X, size.Y);

    private static void DrawImage(in UIDrawItem item, Image image, DesktopServices s)
    {
        var p = s.Painter;
        var color = item.Color.ToXna();
        var squash = SpinSquash(image);
        var size = new Vector2(item.Size.X * squash.X, item.Size.Y * squash.Y);
        // No name means a plain white picture tinted by the colour; a name that isn't found leaves
        // null, which the painter calls below receive.
        var sprite = item.Sprite is null ? p.WhiteSprite : s.Sprites.Find(item.Sprite);
        var pivot = new Vector2(item.Pivot.X, item.Pivot.Y);
        var at = new Vector2(item.Position.X, item.Position.Y);
        // Slices and fills are drawn into an upright rectangle, so a rotated, mirrored or empty
        // image falls through to the plain picture at the end.
        bool flat = item.Rotation == 0f && size.X > 0f && size.Y > 0f;

        switch (image.type)
        {
            // Tiled shares the sliced path; either type without a border is drawn as a plain
            // picture.
            case ImageType.Sliced or ImageType.Tiled when flat && sprite is not null && !sprite.Border.IsEmpty:
                p.Sliced(sprite, Rect(in item, size), color, 1f, true, MathF.Abs(item.Scale.Y));
                return;
            case ImageType.Filled when flat:
                DrawFilled(in item, image, sprite, Rect(in item, size), color, p);
                return;
        }
        // The height tests keep both divisions below from dividing by zero.
        if (image.preserveAspect && sprite is not null && sprite.Height > 0 && size.Y != 0f)
        {
            float aspect = sprite.Width / (float)sprite.Height;
            float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
            // The tighter side decides. A 200x100 picture (aspect 2) becomes 200x100 in a 300x100
            // box, and 100x50 in a 100x100 box.
            var fit = w / h > aspect ? new Vector2(h * aspect, h) : new Vector2(w, w / aspect);
            // Keep the fitted picture centred in the rectangle, whatever the pivot.
            var centre = at + new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
            p.Sprite(sprite, centre, new Vector2(fit.X * MathF.Sign(size.X), fit.Y), new Vector2(0.5f, 0.5f), item.Rotation, color);
            return;
        }
        p.Sprite(sprite, at, size, pivot, item.Rotation, color);
    }

    private static void DrawFilled(in UIDrawItem item, Image image, DesktopSprite? sprite, RectangleF rect, XColor color, Painter p)
    {
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                p.Filled(sprite, rect, image.fillAmount, vertical: false, fromEnd: image.fillOrigin == 1, color);
                break;
            case FillMethod.Vertical:
                p.Filled(sprite, rect, image.fillAmount, vertical: true, fromEnd: image.fillOrigin == 1, color);
                break;
            // Any other method is radial. The mask keeps the origin within 0..3, so 5 acts as 1
            // (right, angle 0).
            default:
                // Origins 0..3: bottom, right, top, left; angles on screen with y down.
                float start = (image.fillOrigin & 3) switch { 0 => MathF.PI / 2f, 1 => 0f, 2 => -MathF.PI / 2f, _ => MathF.PI };
                p.RadialFilled(sprite, rect, image.fillAmount, start, image.fillClockwise, color);
                break;
        }
    }

    private static void DrawRaw(in UIDrawItem item, RawImage raw, DesktopServices s)
    {
        // A missing name goes to the lookup as it is, without the white picture DrawImage would
        // use.
        var sprite = s.Sprites.Find(item.Sprite);
        var squash = SpinSquash(raw);
        var size = new Vector2(item.Size.X * squash.X, item.Size.Y * squash.Y);
        var uv = raw.uvRect;
        s.Painter.Sprite(sprite, new Vector2(item.Position.X, item.Position.Y), size, new Vector2(item.Pivot.X, item.Pivot.Y), item.Rotation, item.Color.ToXna(), 1f,
            uv.x, uv.y, uv.width, uv.height);
    }

    private void DrawText(in UIDrawItem item, EngineText text, DesktopServices s)
    {
        if (text.plainText.Length == 0) return;
        var scale = new Vector2(MathF.Abs(item.Scale.X), MathF.Abs(item.Scale.Y));
        // The next line divides by both scales.
        if (scale.X <= 0f || scale.Y <= 0f) return;
        var box = new Vector2(item.Size.X / scale.X, item.Size.Y / scale.Y);   // the rectangle before scaling
        var weight = BaseWeight(text);
        var cache = _texts.GetOrCreateValue(text);
        // Both fonts must be set before Update, which measures through them. They use the unscaled
        // size, so a widget that only grows or shrinks keeps its line breaks and its cached
        // layout.
        _measure.Regular = s.Fonts.Get(weight, text.fontSize);
        _measure.Bold = s.Fonts.Get(FontWeight.Bold, text.fontSize);
        float maxWidth = text.horizontalOverflow == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity;
        cache.Update(text, weight, maxWidth, _measure);

        var layout = cache.Layout;
        var align = text.alignment;
        // Alignments are numbered row by row, three to a row: 5 gives column 2 and row 1, the
        // right side of the middle row.
        int col = (int)align % 3, row = (int)align / 3;
        float lineHeight = layout.LineHeight;
        int lineCount = layout.Lines.Count;
        // Only whole lines are kept: a box 100 high with lines of 30 shows 3. The 0.01 saves a
        // line that fits exactly but is lost to rounding, and a box lower than one line still
        // shows one.
        if (text.verticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0f)
            lineCount = Math.Min(lineCount, Math.Max(1, (int)(box.Y / lineHeight + 0.01f)));
        float blockHeight = lineCount * lineHeight;
        // A block taller than the box makes this negative for the lower rows: centred text spills
        // out evenly at both ends, bottom text at the top.
        float top = row switch { 0 => 0f, 1 => (box.Y - blockHeight) * 0.5f, _ => box.Y - blockHeight };

        // Local coordinates have the rectangle's top-left at 0,0; scaling is about the pivot.
        var origin = new Vector2(item.Position.X - item.Pivot.X * item.Size.X, item.Position.Y - item.Pivot.Y * item.Size.Y);
        float alpha = item.Color.a;
        // Opacity is passed to the painter separately, so the colours themselves are sent with
        // full alpha.
        var baseColor = item.Color.ToXna() with { A = 255 };
        var outlineColor = text.outlineColor.ToXna() with { A = 255 };
        float outline = text.outlineWidth * scale.Y;
        float outlineAlpha = text.outlineColor.a * alpha;
        var runs = text.Runs;
        // Layout is measured at the reference size; the glyphs come from a font rasterised at the
        // size they cover on the output, so text stays sharp in a small window and a large one.
        var view = s.Painter.ViewScale;
        // A size of 40 at scale 1 in a view scaled by 0.5 needs a font of 20 output pixels.
        float outputSize = text.fontSize * scale.Y * view.Y;
        var drawRegular = s.Fonts.Get(weight, outputSize);
        var drawBold = s.Fonts.Get(FontWeight.Bold, outputSize);
        var glyphScale = GlyphScale(FontLibrary.PixelSize(text.fontSize), FontLibrary.PixelSize(outputSize), scale, view);
        for (int l = 0; l < lineCount; l++)
        {
            var line = layout.Lines[l];
            float left = col switch { 0 => 0f, 1 => (box.X - line.Width) * 0.5f, _ => box.X - line.Width };
            float y = top + l * lineHeight;
            // Pieces of all lines lie in one list; each line names its own stretch of it.
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                var piece = layout.Pieces[k];
                var font = piece.Bold ? drawBold : drawRegular;
                var color = baseColor;
                float a = alpha;
                // A run's colour replaces the widget's, but its alpha is multiplied by the
                // widget's, so coloured words fade with the rest. A piece whose run index is past
                // the list keeps the widget's colour.
                if (piece.Run < runs.Count && runs[piece.Run].hasColor)
                {
                    var rc = runs[piece.Run].color;
                    color = rc.ToXna() with { A = 255 };
                    a = rc.a * alpha;
                }
                var at = origin + new Vector2((left + piece.X) * scale.X, y * scale.Y);
                s.Painter.Text(font, piece.Text, at, color, a, outline, outlineColor, glyphScale, outlineAlpha);
            }
        }
    }

    /// <summary>
    /// Canvas pixels per glyph pixel of the output-size font. When the glyphs come out within a few
    /// per cent of one output pixel each, they are drawn exactly one to one (no resampling blur).
    /// </summary>
    internal static Vector2 GlyphScale(int referencePixels, int outputPixels, Vector2 itemScale, Vector2 view)
    {
        // With 41 reference and 21 output pixels, item scale 1 and view 0.5, the scale is 1.95 and
        // a glyph pixel covers 0.976 output pixels; that is near enough to one, so exactly 2 is
        // returned.
        float ratio = referencePixels / (float)Math.Max(1, outputPixels);
        var scale = new Vector2(itemScale.X * ratio, itemScale.Y * ratio);
        bool nearOne = MathF.Abs(scale.X * view.X - 1f) < 0.04f && MathF.Abs(scale.Y * view.Y - 1f) < 0.04f;
        return nearOne ? new Vector2(1f / view.X, 1f / view.Y) : scale;
    }

    private static FontWeight BaseWeight(EngineText text)
    {
        if (text.bold) return FontWeight.Bold;
        var key = text.font;
        if (key is null) return FontWeight.Regular;
        // Tested before Bold, because a name with SemiBold in it also contains Bold.
        if (key.Contains("SemiBold", StringComparison.OrdinalIgnoreCase)) return FontWeight.SemiBold;
        if (key.Contains("Bold", StringComparison.OrdinalIgnoreCase)) return FontWeight.Bold;
        return FontWeight.Regular;
    }

    /// <summary>One text widget's layout and what it was built from.</summary>
    private sealed class TextCache
    {
        public readonly TextLayout Layout = new();
        private readonly List<(int Start, int Length, bool Bold)> _runs = new();
        private int _version = -1;
        private int _size;
        private FontWeight _weight;
        /// <summary>
        /// NaN fails both comparisons in Update, so the first call always builds the layout.
        /// </summary>
        private float _maxWidth = float.NaN;
        private float _lineSpacing;

        public void Update(EngineText text, FontWeight weight, float maxWidth, FontMeasure measure)
        {
            // The width is compared with that of the last build, so small changes can't add up
            // unnoticed: after 300, a width of 300.4 keeps the layout and 300.6 rebuilds it.
            if (_version == text.contentVersion && _size == text.fontSize && _weight == weight
                && _lineSpacing == text.lineSpacing && MathF.Abs(_maxWidth - maxWidth) < 0.5f) return;
            // Text that doesn't wrap has an infinite width, and infinity minus infinity is NaN,
            // which fails the test above; without this one it would be laid out again every frame.
            if (float.IsPositiveInfinity(maxWidth) && float.IsPositiveInfinity(_maxWidth) && _version == text.contentVersion
                && _size == text.fontSize && _weight == weight && _lineSpacing == text.lineSpacing) return;
            _version = text.contentVersion;
            _size = text.fontSize;
            _weight = weight;
            _maxWidth = maxWidth;
            _lineSpacing = text.lineSpacing;
            _runs.Clear();
            var runs = text.Runs;
            // Only what affects measuring is copied; DrawText reads the colours from the widget by
            // run index.
            for (int i = 0; i < runs.Count; i++) _runs.Add((runs[i].start, runs[i].length, runs[i].bold));
            Layout.Build(text.plainText, _runs, measure, maxWidth, text.lineSpacing);
        }
    }
}
