namespace Engine.UI;

/// <summary>An on/off widget: a click flips <see cref="IsOn"/>; its graphic (the check mark) shows only while on.</summary>
public sealed class Toggle : Selectable
{
    [SerializeField] bool _isOn = true;
    [SerializeField] Graphic? _graphic;
    readonly UIEvent<bool> _onValueChanged = new();

    public UIEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowState(); } }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowState();
        if (notify) _onValueChanged.Invoke(value);
    }

    public override void Awake()
    {
        base.Awake();
        ShowState();
    }

    void ShowState()
    {
        if (_graphic.IsAlive()) _graphic!.Enabled = _isOn;
    }

    protected internal override void OnPointerClick(in PointerEventData data) => IsOn = !_isOn;
}
