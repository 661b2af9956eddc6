namespace SprigoRecycle.Engine.UI;

public enum ContentType { Standard, Email, Password, IntegerNumber, Alphanumeric, Name }

/// <summary>
/// A one-line text entry. A click focuses it; typed characters and Backspace from the input queue
/// edit it while focused (only characters the <see cref="contentType"/> allows, up to
/// <see cref="characterLimit"/>, 0 meaning no limit); Enter or a press elsewhere ends the edit and
/// raises <see cref="onEndEdit"/>. It writes what to show into <see cref="textComponent"/> (masked for
/// passwords) and shows <see cref="placeholder"/> while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";
    private string _text = string.Empty;
    private ContentType _contentType = ContentType.Standard;

    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public char asteriskChar = '*';
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public ContentType contentType
    {
        get => _contentType;
        set { _contentType = value; UpdateDisplay(); }
    }

    public bool isFocused { get; private set; }
    /// <summary>The caret sits at the end of the text.</summary>
    public int caretPosition => _text.Length;

    /// <summary>Setting the text raises <see cref="onValueChanged"/> when it changes (see <see cref="SetTextWithoutNotify"/>).</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (value == _text) return;
            _text = value;
            UpdateDisplay();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? string.Empty;
        UpdateDisplay();
    }

    public override void Start() => UpdateDisplay();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (isFocused) return;
        isFocused = true;
        World.UI.Focus(this);
        UpdateDisplay();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        World.UI.Unfocus(this);
        EndEdit();
    }

    internal void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        UpdateDisplay();
        onEndEdit.Invoke(_text);
    }

    internal void Submit() => DeactivateInputField();

    internal void Backspace()
    {
        if (_text.Length == 0 || !IsInteractable()) return;
        text = _text[..^1];
    }

    internal void Type(char c)
    {
        if (!IsInteractable()) return;
        if (c == '\b') { Backspace(); return; }
        if (c is '\n' or '\r') { Submit(); return; }
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        var accepted = Validate(_text, c);
        if (accepted == '\0') return;
        text = _text + accepted;
    }

    /// <summary>The character to append for <paramref name="c"/> typed after <paramref name="current"/>, or '\0' to refuse it.</summary>
    public char Validate(string current, char c)
    {
        if (char.IsControl(c)) return '\0';
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && current.Length == 0 ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                if (char.IsLetter(c))
                {
                    bool wordStart = current.Length == 0 || current[^1] == ' ';
                    return wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                }
                if (c == ' ') return current.Length > 0 && current[^1] != ' ' ? c : '\0';
                if (c == '\'') return current.Length > 0 && current[^1] != '\'' && current[^1] != ' ' ? c : '\0';
                return '\0';
            case ContentType.Email:
                if (char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c)) return c;
                return c == '@' && !current.Contains('@') ? c : '\0';
            default:
                return c;
        }
    }

    public override void OnDisable()
    {
        if (isFocused) DeactivateInputField();
    }

    private void UpdateDisplay()
    {
        if (textComponent is not null)
        {
            textComponent.supportRichText = false;
            textComponent.text = _contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
    }
}
