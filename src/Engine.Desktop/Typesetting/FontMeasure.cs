using FontStashSharp;

namespace SprigoRecycle.Engine.Desktop.Typesetting;

/// <summary>Measures with the two fonts one text widget uses: its own weight and bold.</summary>
internal sealed class FontMeasure : ITextMeasure
{
    public SpriteFontBase Regular = null!;
    public SpriteFontBase Bold = null!;
    public float Width(string text, bool bold) => (bold ? Bold : Regular).MeasureString(text).X;
    public float LineHeight => Regular.LineHeight;
}
