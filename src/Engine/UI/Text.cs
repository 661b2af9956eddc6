namespace SprigoRecycle.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text widget. Rich-text tags are parsed once when <see cref="text"/> changes into
/// <see cref="plainText"/> and <see cref="Runs"/>; the host lays the runs out in the rectangle with
/// <see cref="fontSize"/> (pixels), <see cref="alignment"/> and the wrap modes, and draws an outline
/// when <see cref="outlineWidth"/> is above 0.
/// </summary>
public class Text : Graphic
{
    private string _text = string.Empty;
    private string _plain = string.Empty;
    private readonly List<TextRun> _runs = new(1);
    private bool _richText = true;
    private int _version;

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            Reparse();
        }
    }

    public bool supportRichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; Reparse(); } }
    }

    /// <summary>Font key the host resolves (null: the game's default font).</summary>
    public string? font;
    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public Color outlineColor = Color.black;
    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float outlineWidth;

    public bool bold => fontStyle == FontStyle.Bold;
    /// <summary>The text without tags.</summary>
    public string plainText => _plain;
    /// <summary>Styled stretches of <see cref="plainText"/>; runs without a colour use <see cref="Graphic.color"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs;
    /// <summary>Bumped whenever the parsed content changes, so the host can cache its layout.</summary>
    public int contentVersion => _version;

    private void Reparse()
    {
        _version++;
        if (_richText && _text.Contains('<'))
        {
            _plain = RichText.Parse(_text, _runs);
            return;
        }
        _plain = _text;
        _runs.Clear();
        if (_text.Length > 0) _runs.Add(new TextRun(0, _text.Length, false, Color.white, false));
    }

    internal override Rendering.UIDrawKind DrawKind => Rendering.UIDrawKind.Text;
}
