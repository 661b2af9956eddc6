namespace SprigoRecycle.Engine.Desktop.Typesetting;

/// <summary>Widths of text in one font size: regular or bold.</summary>
public interface ITextMeasure
{
    float Width(string text, bool bold);
    float LineHeight { get; }
}
