using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D shape in the transform's xy plane, kept as data for geometry tests. There is no 2D simulation: these never
/// join the physics world, take no contacts and move nothing.
/// </summary>
public abstract class Collider2D : Component
{
    [SerializeField] Vector2 _offset;

    /// <summary>Shift of the shape from the transform's origin, in local units.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    /// <summary>A local point of the xy plane taken to world space by the transform (scale and rotation included).</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var w = Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(w.X, w.Y);
    }
}
