using System.Text;

namespace Orbitrek.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters and Backspace go to the focused field; Enter,
/// a click elsewhere or <see cref="Unfocus"/> ends the edit. Password fields show one mask character per
/// character; the length limit holds for typing and for text set from code alike.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private readonly StringBuilder _edit = new();
    private string _value = "";
    private Text? _textComponent;
    private Text? _placeholder;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public char MaskCharacter { get; set; } = '*';

    public bool IsFocused { get; private set; }

    /// <summary>Receives the shown text (masked for passwords).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Refresh(); }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    public string Value
    {
        get => _value;
        set
        {
            var next = Sanitize(value ?? "");
            if (next == _value)
            {
                return;
            }

            _value = next;
            Refresh();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>What the field shows: the value, or the mask for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(MaskCharacter, _value.Length) : _value;

    public void SetValueWithoutNotify(string value)
    {
        _value = Sanitize(value ?? "");
        Refresh();
    }

    public void Focus()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        Host.Ui.SetFocus(this);
        IsFocused = true;
    }

    public void Unfocus()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        Host.Ui.ClearFocus(this);
        OnEndEdit.Invoke(_value);
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    /// <summary>Feeds typed text as if it came from the keyboard; control characters are ignored.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _edit.Clear();
        _edit.Append(_value);
        foreach (var c in text)
        {
            if (CharacterLimit > 0 && _edit.Length >= CharacterLimit)
            {
                break;
            }

            if (Accepts(c, _edit.Length))
            {
                _edit.Append(c);
            }
        }
        Value = _edit.ToString();
    }

    public void Backspace()
    {
        if (_value.Length == 0)
        {
            return;
        }

        var cut = _value.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_value[cut]) && char.IsHighSurrogate(_value[cut - 1]))
        {
            cut--;
        }

        Value = _value[..cut];
    }

    protected internal override void OnDisable() => Unfocus();

    private string Sanitize(string text)
    {
        _edit.Clear();
        foreach (var c in text)
        {
            if (CharacterLimit > 0 && _edit.Length >= CharacterLimit)
            {
                break;
            }

            if (Accepts(c, _edit.Length))
            {
                _edit.Append(c);
            }
        }
        return _edit.Length == text.Length ? text : _edit.ToString();
    }

    private bool Accepts(char c, int position)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.EmailAddress => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    private void Refresh()
    {
        if (_textComponent is not null)
        {
            _textComponent.Value = DisplayText;
        }

        _placeholder?.SceneObject.SetActive(_value.Length == 0);
    }
}
