/*
 * Turns a radius, a full height and an axis index into a physics capsule and answers closest-point
 * queries for it. Setters keep raw values and call GeometryChanged; sign, scale and minimum size
 * are handled later in Scaled. CreateShape and ClosestPointLocal both take their dimensions from
 * Scaled, which keeps the two in agreement.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A capsule along one of the collider's axes; the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 _center;
    [SerializeField] float _radius = 0.5f;
    [SerializeField] float _height = 2f;
    [SerializeField] int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    public float Height { get => _height; set { _height = value; GeometryChanged(); } }

    /// <summary>The capsule's axis: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // The cast turns a negative value into a huge one, so a single comparison rejects both
            // ends of the range.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// With the defaults and scale (1, 2, 3), the radius is 0.5 * max(1, 3) = 1.5, the height 2 * 2
    /// = 4, and the half segment 4 / 2 - 1.5 = 0.5.
    /// </summary>
    internal void Scaled(Vector3 absScale, out float radius, out float halfSegment)
    {
        float axisScale = _direction switch { 0 => absScale.X, 2 => absScale.Z, _ => absScale.Y };
        float radialScale = _direction switch
        {
            0 => MathF.Max(absScale.Y, absScale.Z),
            2 => MathF.Max(absScale.X, absScale.Y),
            _ => MathF.Max(absScale.X, absScale.Z),
        };
        radius = MathF.Max(MathF.Abs(_radius) * radialScale, 1e-4f);
        float h = MathF.Abs(_height) * axisScale;
        halfSegment = MathF.Max(h * 0.5f - radius, 0f);
    }

    internal Vector3 Axis => _direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        Scaled(absScale, out float r, out float half);
        localOffset = _center * absScale;
        // The physics capsule runs along its own y axis.
        localRotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // CapsuleShape wants the length of the straight part without its caps, hence twice the
        // half segment.
        return new CapsuleShape(r, half * 2f);
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale)
    {
        Scaled(absScale, out float r, out float half);
        var c = _center * absScale;
        var axis = Axis;
        float t = Math.Clamp(Vector3.Dot(local - c, axis), -half, half);
        var onSegment = c + axis * t;
        var d = local - onSegment;
        float len = d.Length();
        // The radius is at least 1e-4, so a point on the axis returns early and the division never
        // sees a zero length.
        return len <= r ? local : onSegment + d * (r / len);
    }
}
