/*
 * Holds a light's type, colour, intensity and range, and keeps the component in its world's list
 * of lights while it is active in the hierarchy.
 */
namespace Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A directional light shines along the transform's forward axis; a point light fades to nothing at its range.</summary>
public sealed class Light : Behaviour
{
    [SerializeField] LightType _type = LightType.Directional;
    [SerializeField] Color _color = Color.White;
    [SerializeField] float _intensity = 1f;
    [SerializeField] float _range = 10f;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    /// <summary>
    /// A negative value is stored as 0, so -2 becomes 0.
    /// </summary>
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }
    public float Range { get => _range; set => _range = MathF.Max(0f, value); }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var list = GameObject.World.Rendering.Lights;
        // The Contains test keeps a repeated activation from listing the same light twice.
        if (active) { if (!list.Contains(this)) list.Add(this); }
        else list.Remove(this);
    }

    internal override void OnComponentDestroyed() => GameObject.World.Rendering.Lights.Remove(this);
}
