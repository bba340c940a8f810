using System.Reflection;
using System.Text;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text box typed into from the keyboard while it has the focus. Text arrives as UTF-16
/// from <see cref="Input.inputString"/>, so Persian letters type as they are; Persian and Arabic digits type into
/// number fields as plain digits. Keys: Backspace, Delete, arrows, Home, End, Return (ends editing, or a new line),
/// Escape (restores the text from before editing and ends). The text component shows <see cref="displayedText"/>
/// (its <c>text</c> property is set); it draws the caret from <see cref="caretPosition"/> and <see cref="caretVisible"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, PhoneNumber }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    public class OnChangeEvent : EngineEvent<string> { }
    public class EndEditEvent : EngineEvent<string> { }

    const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    static readonly KeyCode[] EditKeys = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.Escape };

    string _text = "";
    string _originalText = "";
    int _caret;
    int _characterLimit;
    ContentType _contentType;
    Graphic? _textComponent, _placeholder;
    float _blinkStart;
    KeyCode _repeatKey;
    float _repeatAt;

    public OnChangeEvent onValueChanged { get; set; } = new();
    /// <summary>Raised with the text when editing ends (Return, Escape, losing the selection, being disabled).</summary>
    public EndEditEvent onEndEdit { get; set; } = new();
    /// <summary>Decides each typed character: return it (or a replacement) to accept, '\0' to refuse. Runs after the content type's rule.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public LineType lineType { get; set; } = LineType.SingleLine;
    public bool multiLine => lineType != LineType.SingleLine;
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';
    /// <summary>Blinks per second of the caret; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 1;
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f);

    /// <summary>The text graphic that shows the text (anything with a string <c>text</c> property).</summary>
    public Graphic? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public bool isFocused { get; private set; }
    /// <summary>True when the last edit ended with Escape.</summary>
    public bool wasCanceled { get; private set; }

    /// <summary>0 for no limit; otherwise the most UTF-16 characters the text may hold.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetText(_text, true); }
    }

    public ContentType contentType
    {
        get => _contentType;
        set { _contentType = value; SetText(_text, true); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret as an index into <see cref="text"/> (0 before the first character).</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = ClampCaret(value);
            _blinkStart = Time.unscaledTime;
        }
    }

    /// <summary>Whether the caret is drawn this frame (focused, editable, in the lit half of a blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused || readOnly) return false;
            if (caretBlinkRate <= 0f) return true;
            var phase = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
            return phase - MathF.Floor(phase) < 0.5f;
        }
    }

    bool Masked => _contentType is ContentType.Password or ContentType.Pin;

    /// <summary>What the text component shows: the text, or one mask character per character for passwords and PINs.</summary>
    public string displayedText => Masked ? new string(asteriskChar, _text.Length) : _text;

    int ClampCaret(int value)
    {
        value = Math.Clamp(value, 0, _text.Length);
        // Never between the halves of a surrogate pair.
        if (value > 0 && value < _text.Length && char.IsLowSurrogate(_text[value]) && char.IsHighSurrogate(_text[value - 1])) value--;
        return value;
    }

    void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (!multiLine) value = value.Replace("\r", "").Replace("\n", "");
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                if (AcceptsOtherThanBasic) { sb.Append(value, i, 2); }
                i++;
                continue;
            }
            var c = _contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Password ? value[i] : Validate(sb.ToString(), sb.Length, value[i]);
            if (c != '\0') sb.Append(c);
        }
        var result = Truncate(sb.ToString());
        if (result == _text) return;
        _text = result;
        _caret = ClampCaret(_caret);
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(_text);
    }

    bool AcceptsOtherThanBasic => _contentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Password;

    string Truncate(string s)
    {
        if (_characterLimit <= 0 || s.Length <= _characterLimit) return s;
        var n = _characterLimit;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    // ---- focus --------------------------------------------------------------------------------

    /// <summary>Gives the field the keyboard: it becomes selected and focused, the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsActive() || !IsInteractable()) return;
        isFocused = true;
        wasCanceled = false;
        _originalText = _text;
        caretPosition = _text.Length;
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject) && !es.alreadySelecting)
            es.SetSelectedGameObject(gameObject);
        UpdateLabel();
    }

    /// <summary>Takes the keyboard away and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        _repeatKey = KeyCode.None;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    /// <summary>Return on a selected field that is not being edited starts editing again.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isFocused) ActivateInputField();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- typing -------------------------------------------------------------------------------

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        foreach (var key in EditKeys)
        {
            if (!KeyFires(key)) continue;
            HandleKey(key);
            if (!isFocused) { eventData.Use(); return; }
        }
        var typed = Input.inputString;
        if (!readOnly && typed.Length > 0) Insert(typed);
        eventData.Use();
    }

    /// <summary>A key fires when it goes down, then repeats while held.</summary>
    bool KeyFires(KeyCode key)
    {
        var now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (key != _repeatKey || !Input.GetKey(key) || key is KeyCode.Return or KeyCode.Escape) return false;
        if (now < _repeatAt) return false;
        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now - RepeatInterval);
        return true;
    }

    void HandleKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when !readOnly && _caret > 0:
            {
                var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                var at = _caret - n;
                _caret = at;
                SetText(_text.Remove(at, n), true);
                caretPosition = at;
                break;
            }
            case KeyCode.Delete when !readOnly && _caret < _text.Length:
            {
                var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                SetText(_text.Remove(_caret, n), true);
                caretPosition = _caret;
                break;
            }
            case KeyCode.LeftArrow:
                caretPosition = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? _caret - 2 : _caret - 1;
                break;
            case KeyCode.RightArrow:
                caretPosition = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? _caret + 2 : _caret + 1;
                break;
            case KeyCode.Home:
                caretPosition = 0;
                break;
            case KeyCode.End:
                caretPosition = _text.Length;
                break;
            case KeyCode.Return:
                if (lineType == LineType.MultiLineNewline) { if (!readOnly) Insert("\n"); }
                else DeactivateInputField();
                break;
            case KeyCode.Escape:
                wasCanceled = true;
                SetText(_originalText, true);
                DeactivateInputField();
                break;
        }
    }

    /// <summary>Inserts typed characters at the caret, each passing the content type's rule and the limit.</summary>
    void Insert(string typed)
    {
        var sb = new StringBuilder(_text);
        var caret = _caret;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            string piece;
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                piece = typed.Substring(i, 2);
                i++;
                if (!AcceptsOtherThanBasic) continue;
            }
            else
            {
                if (char.IsSurrogate(c)) continue;
                if (c == '\n' && lineType != LineType.MultiLineNewline) continue;
                if (char.IsControl(c) && c != '\n') continue;
                var current = sb.ToString();
                c = AcceptsOtherThanBasic ? c : Validate(current, caret, c);
                if (c != '\0' && onValidateInput != null) c = onValidateInput(current, caret, c);
                if (c == '\0') continue;
                piece = c.ToString();
            }
            if (_characterLimit > 0 && sb.Length + piece.Length > _characterLimit) break;
            sb.Insert(caret, piece);
            caret += piece.Length;
        }
        if (caret == _caret) return;
        _caret = caret;
        SetText(sb.ToString(), true);
        caretPosition = caret;
    }

    /// <summary>The text with Persian and Arabic-Indic digits written as plain digits.</summary>
    public static string ToPlainDigits(string text) => string.Create(text.Length, text, (span, source) =>
    {
        for (var i = 0; i < source.Length; i++) span[i] = PlainDigit(source[i]);
    });

    /// <summary>Persian (U+06F0..) and Arabic-Indic (U+0660..) digits as plain digits; other characters unchanged.</summary>
    static char PlainDigit(char c) => c switch
    {
        >= '\u06F0' and <= '\u06F9' => (char)('0' + (c - '\u06F0')),
        >= '\u0660' and <= '\u0669' => (char)('0' + (c - '\u0660')),
        '\u066B' => '.',
        _ => c,
    };

    /// <summary>The content type's rule for one character typed at <paramref name="pos"/>: the character to insert, or '\0'.</summary>
    protected char Validate(string current, int pos, char ch)
    {
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
            {
                ch = PlainDigit(ch);
                var beforeDash = pos == 0 && current.Length > 0 && current[0] == '-';
                if (beforeDash) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0) return ch;
                if (_contentType == ContentType.DecimalNumber && ch is '.' or ',' && current.IndexOfAny(['.', ',']) < 0) return '.';
                return '\0';
            }
            case ContentType.Pin:
                ch = PlainDigit(ch);
                return ch is >= '0' and <= '9' ? ch : '\0';
            case ContentType.PhoneNumber:
                ch = PlainDigit(ch);
                if (ch is >= '0' and <= '9') return pos == 0 && current.StartsWith('+') ? '\0' : ch;
                return ch == '+' && pos == 0 && !current.StartsWith('+') ? ch : '\0';
            case ContentType.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case ContentType.Name:
                return ValidateName(current, pos, ch);
            case ContentType.EmailAddress:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@') return current.Contains('@') ? '\0' : ch;
                if (EmailSpecialCharacters.Contains(ch)) return ch;
                if (ch == '.')
                {
                    var last = pos > 0 ? current[pos - 1] : ' ';
                    var next = pos < current.Length ? current[pos] : '\n';
                    return last != '.' && next != '.' ? ch : '\0';
                }
                return '\0';
            default:
                return char.IsControl(ch) ? '\0' : ch;
        }
    }

    static char ValidateName(string current, int pos, char ch)
    {
        var last = pos > 0 ? current[pos - 1] : ' ';
        var next = pos < current.Length ? current[pos] : '\n';
        if (char.IsLetter(ch))
        {
            // Latin names start each word with a capital; scripts without case pass unchanged.
            if (char.IsLower(ch) && last == ' ') return char.ToUpperInvariant(ch);
            if (char.IsUpper(ch) && pos > 0 && last != ' ' && last != '\'') return char.ToLowerInvariant(ch);
            return ch;
        }
        if (ch == '\u200C') // zero-width non-joiner, part of many Persian names
            return pos > 0 && char.IsLetter(last) && next != '\u200C' ? ch : '\0';
        if (ch == '\'') return last != ' ' && last != '\'' && next != '\'' && !current.Contains('\'') ? ch : '\0';
        if (ch == ' ') return pos != 0 && last != ' ' && last != '\'' && next != ' ' && next != '\'' ? ch : '\0';
        return '\0';
    }

    // ---- showing ------------------------------------------------------------------------------

    static readonly Dictionary<Type, PropertyInfo?> TextProperties = new();

    void UpdateLabel()
    {
        if (_placeholder.Alive()) _placeholder.enabled = _text.Length == 0;
        if (!_textComponent.Alive()) return;
        var type = _textComponent.GetType();
        if (!TextProperties.TryGetValue(type, out var prop))
        {
            prop = type.GetProperty("text", BindingFlags.Instance | BindingFlags.Public, null, typeof(string), Type.EmptyTypes, null);
            if (prop is { CanWrite: false }) prop = null;
            TextProperties[type] = prop;
        }
        prop?.SetValue(_textComponent, displayedText);
    }
}
