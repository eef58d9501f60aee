namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rect transform: a colour, a pointer-target flag, and a tint that the widget
/// owning it sets (pressed, disabled). The drawn colour is colour × tint × the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] Color _color = Color.White;
    [SerializeField] bool _raycastTarget = true;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether the pointer can hit this graphic (and so the widget it belongs to).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>Multiplier set by a widget for its state; white when no widget drives it.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform (create it with typeof(RectTransform))");

    /// <summary>The colour as drawn now: colour × tint × canvas-group alpha.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = _color * Tint;
            c.A *= CanvasGroup.GetEffectiveAlpha(GameObject);
            return c;
        }
    }
}
