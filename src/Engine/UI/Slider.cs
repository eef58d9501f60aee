/*
 * Keeps one number inside a range and mirrors it in the anchors of an optional fill and handle.
 * Pointer presses and drags become a fraction along an area, pass through NormalizedValue and
 * Value, and end in the same Set as values assigned from code. Set clamps, stores, redraws and
 * then notifies, so listeners already see the new value and layout.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching the fill rectangle's anchors
/// and placing the handle. Pressing or dragging on the slider sets the value from the pointer's place along it.
/// </summary>
public sealed class Slider : Selectable
{
    [SerializeField] float _minValue;
    [SerializeField] float _maxValue = 1f;
    [SerializeField] float _value;
    [SerializeField] bool _wholeNumbers;
    [SerializeField] SliderDirection _direction;
    [SerializeField] RectTransform? _fillRect;
    [SerializeField] RectTransform? _handleRect;
    readonly UIEvent<float> _onValueChanged = new();

    public UIEvent<float> OnValueChanged => _onValueChanged;

    /// <summary>
    /// Set returns early when the value still fits, yet the fraction has moved, so ShowValue must
    /// run regardless. With value 5, widening 0..10 to 0..20 raises no event but moves the fill
    /// from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, notify: true); ShowValue(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, notify: true); ShowValue(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); ShowValue(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; ShowValue(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; ShowValue(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; ShowValue(); } }

    /// <summary>The value, clamped to the range (and rounded for whole numbers); a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds leave no range to measure, so the fraction is 0.
        get => _maxValue == _minValue ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>
    /// Bounds are ordered first, so a minimum above the maximum still clamps. Midpoints round to
    /// even: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float value, bool notify)
    {
        float v = Clamp(value);
        // Also ends the recursion when a listener assigns the same value back.
        if (v == _value) return;
        _value = v;
        ShowValue();
        if (notify) _onValueChanged.Invoke(v);
    }

    public override void Awake()
    {
        base.Awake();
        // Assigned directly, so correcting a stored out-of-range value raises no event.
        _value = Clamp(_value);
        ShowValue();
    }

    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void ShowValue()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed; the other axis stays
            // fully stretched.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point, so the handle's length along the axis comes from its
            // SizeDelta alone.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect!.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected internal override void OnPointerDown(in PointerEventData data) => SetFromPointer(data.Position);
    protected internal override void OnDrag(in PointerEventData data) => SetFromPointer(data.Position);

    void SetFromPointer(Vector2 screenPoint)
    {
        // The value follows the pointer along the fill's parent area (the slider's own rectangle without one).
        var area = _fillRect.IsAlive() && _fillRect!.Parent is RectTransform p ? p : Transform as RectTransform;
        if (area is null) return;
        var r = area.Rect;
        var local = area.ScreenPointToLocal(screenPoint);
        float length = Axis == 0 ? r.Width : r.Height;
        if (length <= 0f) return;
        // Local coordinates start at the pivot, so the near edge is subtracted: from -100 with
        // length 200, a pointer at 50 gives 0.75. Clamping pins drags beyond the area to its ends.
        float n = Mathf.Clamp01(Axis == 0 ? (local.X - r.XMin) / length : (local.Y - r.YMin) / length);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}
