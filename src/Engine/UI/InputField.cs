namespace SprigoRecycle.Engine.UI;

public enum ContentType { Standard, Email, Password, IntegerNumber, Alphanumeric, Name }

/// <summary>
/// A one-line text entry. A click focuses it; typed characters edit it at the caret while focused
/// (only characters the <see cref="contentType"/> allows, up to <see cref="characterLimit"/>, 0
/// meaning no limit). Backspace and Delete remove a character before or after the caret, Left,
/// Right, Home and End move it, Ctrl+V pastes the clipboard's text through the same rules; Enter or
/// a press elsewhere ends the edit and raises <see cref="onEndEdit"/>. It writes what to show into
/// <see cref="textComponent"/> (masked for passwords, with a blinking caret while focused) and shows
/// <see cref="placeholder"/> while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";
    private const float BlinkSeconds = 0.53f;
    private string _text = string.Empty;
    private ContentType _contentType = ContentType.Standard;
    private int _caret;
    private bool _caretShown;
    private float _blink;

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
    /// <summary>Where typing goes: 0 before the first character, the text's length after the last.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); ShowCaret(); }
    }

    /// <summary>The shown text holds a caret character while the field is focused, blinking.</summary>
    public char caretChar = '|';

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
            _caret = Math.Min(_caret, _text.Length);
            UpdateDisplay();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? string.Empty;
        _caret = _text.Length;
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
        _caret = _text.Length;
        World.UI.Focus(this);
        ShowCaret();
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
        if (_caret == 0 || !IsInteractable()) return;
        int at = _caret - 1;
        _caret = at;
        text = _text.Remove(at, 1);
        ShowCaret();
    }

    internal void Delete()
    {
        if (_caret >= _text.Length || !IsInteractable()) return;
        text = _text.Remove(_caret, 1);
        ShowCaret();
    }

    /// <summary>An editing key while focused (the UI system sends every key that goes down).</summary>
    internal void KeyDown(Key key)
    {
        switch (key)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: Delete(); break;
            case Key.Enter: Submit(); break;
            case Key.Left: caretPosition = _caret - 1; break;
            case Key.Right: caretPosition = _caret + 1; break;
            case Key.Home: caretPosition = 0; break;
            case Key.End: caretPosition = _text.Length; break;
            case Key.V when World.Input.GetKey(Key.LeftControl) || World.Input.GetKey(Key.RightControl):
                Paste(World.Services.Get<Services.IClipboard>()?.GetText());
                break;
        }
    }

    /// <summary>Inserts text at the caret, each character through the same rules as typing (line breaks end at the first).</summary>
    public void Paste(string? pasted)
    {
        if (string.IsNullOrEmpty(pasted)) return;
        foreach (char c in pasted)
        {
            if (c is '\n' or '\r') break;
            Insert(c);
        }
    }

    internal void Type(char c)
    {
        if (!IsInteractable()) return;
        if (c == '\b') { Backspace(); return; }
        if (c is '\n' or '\r') { Submit(); return; }
        Insert(c);
    }

    private void Insert(char c)
    {
        if (!IsInteractable()) return;
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        var accepted = Validate(_text[.._caret], c);
        if (accepted == '\0') return;
        int at = _caret;
        _caret = at + 1;
        text = _text.Insert(at, accepted.ToString());
        ShowCaret();
    }

    public override void Update()
    {
        if (!isFocused) return;
        _blink += Time.unscaledDeltaTime;
        if (_blink < BlinkSeconds) return;
        _blink = 0f;
        _caretShown = !_caretShown;
        UpdateDisplay();
    }

    private void ShowCaret()
    {
        _blink = 0f;
        _caretShown = true;
        UpdateDisplay();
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
            string shown = _contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
            textComponent.text = isFocused && _caretShown ? shown.Insert(Math.Min(_caret, shown.Length), caretChar.ToString()) : shown;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }
}
