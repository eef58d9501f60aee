using System.Numerics;

namespace Engine.UI;

/// <summary>What a widget learns about a pointer: its id, where it is, and where it went down.</summary>
public readonly struct PointerEventData
{
    public PointerEventData(int pointerId, Vector2 position, Vector2 pressPosition)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = pressPosition;
    }

    public int PointerId { get; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; }
    public Vector2 PressPosition { get; }
}

/// <summary>
/// Base of the widgets the pointer works: an interactable flag (also switched off by a non-interactable canvas
/// group above), a target graphic tinted by state, and the pointer hooks the UI system calls.
/// </summary>
public abstract class Selectable : Behaviour
{
    [SerializeField] bool _interactable = true;
    [SerializeField] Graphic? _targetGraphic;
    [SerializeField] Color _normalColor = Color.White;
    [SerializeField] Color _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [SerializeField] Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] int _pressCount;

    public bool Interactable { get => _interactable; set { _interactable = value; UpdateTint(); } }
    /// <summary>The graphic tinted by state; an object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }
    public Color NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }

    /// <summary>True while a pointer that went down on this widget is held.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>Whether the pointer can work this widget now: its own flag, active and enabled, and no canvas group above forbidding it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public override void Awake()
    {
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        GameObject.World.UI.AddSelectable(this);
        UpdateTint();
    }

    public override void OnDisable()
    {
        _pressCount = 0;
        GameObject.World.UIOrNull?.RemoveSelectable(this);
        if (_targetGraphic.IsAlive()) _targetGraphic!.Tint = Color.White;
    }

    internal void SetPressed(bool pressed)
    {
        _pressCount = Math.Max(0, _pressCount + (pressed ? 1 : -1));
        UpdateTint();
    }

    internal void UpdateTint()
    {
        var g = _targetGraphic;
        if (g is null || g.IsDestroyed) return;
        g.Tint = !IsInteractable() ? _disabledColor : IsPressed ? _pressedColor : _normalColor;
    }

    protected internal virtual void OnPointerDown(in PointerEventData data) { }
    protected internal virtual void OnDrag(in PointerEventData data) { }
    protected internal virtual void OnPointerUp(in PointerEventData data) { }
    /// <summary>A press and a release on this widget, while it stayed interactable.</summary>
    protected internal virtual void OnPointerClick(in PointerEventData data) { }
}
