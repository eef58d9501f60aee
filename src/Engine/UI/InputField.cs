namespace Engine.UI;

public enum InputContentType
{
    Standard = 0,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber = 1,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber = 2,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric = 3,
    /// <summary>Any character, shown as asterisks.</summary>
    Password = 4,
    /// <summary>Digits only, shown as asterisks.</summary>
    Pin = 5,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters that its content type accepts are appended;
/// submit (the Enter key) raises <see cref="OnSubmit"/> and ends the edit; a press elsewhere ends the edit.
/// The text component shows the text (masked for passwords), the placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable
{
    [SerializeField] string _text = "";
    [SerializeField] InputContentType _contentType;
    [SerializeField] int _characterLimit;
    [SerializeField] Text? _textComponent;
    [SerializeField] Graphic? _placeholder;
    readonly UIEvent<string> _onValueChanged = new();
    readonly UIEvent<string> _onEndEdit = new();
    readonly UIEvent<string> _onSubmit = new();

    public UIEvent<string> OnValueChanged => _onValueChanged;
    public UIEvent<string> OnEndEdit => _onEndEdit;
    public UIEvent<string> OnSubmit => _onSubmit;

    public InputContentType ContentType { get => _contentType; set { _contentType = value; Show(); } }
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Text = _text; } }
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Show(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Show(); } }

    /// <summary>True while the field takes typed characters.</summary>
    public bool IsFocused => GameObject.World.UIOrNull?.FocusedField == this;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
            if (value == _text) return;
            _text = value;
            Show();
            _onValueChanged.Invoke(value);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        Show();
    }

    public override void Awake()
    {
        base.Awake();
        Show();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    public void ActivateInputField()
    {
        if (IsInteractable()) GameObject.World.UI.Focus(this);
    }

    public void DeactivateInputField()
    {
        var ui = GameObject.World.UIOrNull;
        if (ui?.FocusedField == this) ui.Unfocus();
    }

    internal void EndEdit() => _onEndEdit.Invoke(_text);

    /// <summary>Appends the characters its content type accepts, up to the limit.</summary>
    public void Append(string characters)
    {
        if (string.IsNullOrEmpty(characters)) return;
        string t = _text;
        foreach (char c in characters)
        {
            if (_characterLimit > 0 && t.Length >= _characterLimit) break;
            if (Accepts(t, c)) t += c;
        }
        Text = t;
    }

    public void Backspace()
    {
        if (_text.Length > 0) Text = _text[..^1];
    }

    public void Submit()
    {
        _onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    bool Accepts(string current, char c)
    {
        if (char.IsControl(c)) return false;
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0);
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.', StringComparison.Ordinal));
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            default:
                return true;
        }
    }

    void Show()
    {
        if (_textComponent.IsAlive())
            _textComponent!.Value = _contentType is InputContentType.Password or InputContentType.Pin ? new string('*', _text.Length) : _text;
        if (_placeholder.IsAlive()) _placeholder!.Enabled = _text.Length == 0;
    }

    protected internal override void OnPointerClick(in PointerEventData data) => ActivateInputField();
}
