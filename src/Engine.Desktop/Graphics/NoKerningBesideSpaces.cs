using FontStashSharp.Interfaces;

namespace SprigoRecycle.Engine.Desktop.Graphics;

/// <summary>
/// The font's own kerning, except next to a space. The game's font kerns a space before some
/// capitals (a V by most of the space's width), so "WATCH VIDEO" was drawn as "WATCHVIDEO"; a word
/// gap keeps its full width, and pairs inside words keep their kerning.
/// </summary>
internal sealed class NoKerningBesideSpaces(IFontLoader inner) : IFontLoader
{
    public IFontSource Load(byte[] data) => new Source(inner.Load(data));

    private sealed class Source(IFontSource inner) : IFontSource, IDisposable
    {
        private readonly int? _space = inner.GetGlyphId(' ');
        private readonly int? _noBreakSpace = inner.GetGlyphId('\u00A0');

        private bool IsSpace(int glyph) => glyph == _space || glyph == _noBreakSpace;

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            IsSpace(previousGlyphId) || IsSpace(glyphId) ? 0 : inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}
