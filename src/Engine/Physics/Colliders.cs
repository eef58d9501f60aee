/*
 * Turns the stored dimensions of boxes, spheres, capsules and point sets into Jitter2 shapes, and
 * finds the closest point on them for Collider.ClosestPoint. Setters store the new value and call
 * GeometryChanged, which notifies the physics world the collider is registered in and does nothing
 * when there is none. CreateShape hands back a shape with the scale already in its size, plus a
 * separate offset and rotation. ClosestPointLocal works from the same fields, scale and unscaled
 * frame, so a change to the sizing in one method must be matched in the other.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 _center;
    [SerializeField] Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    /// <summary>Full extents along the collider's axes.</summary>
    public Vector3 Size { get => _size; set { _size = value; GeometryChanged(); } }

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = _center * absScale;
        localRotation = Quaternion.Identity;
        // The floor keeps a flat box from reaching the engine with a zero extent; Abs lets a
        // negative size act as its positive twin.
        var s = Vector3.Max(Vector3.Abs(_size) * absScale, new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale)
    {
        var c = _center * absScale;
        var half = Vector3.Abs(_size) * absScale * 0.5f;
        // A point inside the box lies within both bounds on every axis and comes back unchanged.
        return Vector3.Clamp(local, c - half, c + half);
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 _center;
    [SerializeField] float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    /// <summary>
    /// A sphere can't stretch per axis, so the largest scale wins: radius 0.5 at scale (1, 2, 3)
    /// gives 1.5. The center, in contrast, is scaled per axis.
    /// </summary>
    internal float ScaledRadius(Vector3 absScale) => MathF.Max(MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), 1e-4f);

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = _center * absScale;
        localRotation = Quaternion.Identity;
        return new SphereShape(ScaledRadius(absScale));
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale)
    {
        var c = _center * absScale;
        float r = ScaledRadius(absScale);
        var d = local - c;
        float len = d.Length();
        // Outside points are pulled back along the line to the center. Since r is at least 1e-4, a
        // point at the center takes the first branch and avoids dividing by zero.
        return len <= r ? local : c + d * (r / len);
    }
}

/// <summary>A capsule along one of the collider's axes; the height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 _center;
    [SerializeField] float _radius = 0.5f;
    [SerializeField] float _height = 2f;
    /// <summary>
    /// The switches below treat any value other than 0 and 2 as the y axis.
    /// </summary>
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
            // As an unsigned number, -1 exceeds 2, so this one test covers negative values too.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// Length follows the scale along the capsule's axis, and radius the larger of the two scales
    /// across it, which keeps the cross-section round.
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
        // A height below the diameter leaves no straight part: radius 0.5 with height 0.6 gives 0,
        // and the capsule becomes a sphere of radius 0.5.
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
        // The rotations above carry +y onto +x for direction 0 and onto +z for direction 2,
        // matching Axis. The length passed here excludes the caps.
        return new CapsuleShape(r, half * 2f);
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale)
    {
        Scaled(absScale, out float r, out float half);
        var c = _center * absScale;
        var axis = Axis;
        // Projects the point onto the axis and stops at the segment's ends, so points beyond an
        // end are measured from that cap's center.
        float t = Math.Clamp(Vector3.Dot(local - c, axis), -half, half);
        var onSegment = c + axis * t;
        var d = local - onSegment;
        float len = d.Length();
        return len <= r ? local : onSegment + d * (r / len);
    }
}

/// <summary>A convex collider: the convex hull of its points (concave meshes are not supported).</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Vector3[] _vertices = Array.Empty<Vector3>();

    /// <summary>The points whose convex hull is the shape, in the collider's space.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        // The array is stored by reference, so editing its elements in place notifies nobody;
        // assign the property again to get the shape rebuilt.
        set { _vertices = value ?? Array.Empty<Vector3>(); GeometryChanged(); }
    }

    /// <summary>Always true: the hull of the points is used.</summary>
    public bool Convex => true;

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Vector3.Zero;
        localRotation = Quaternion.Identity;
        // Fewer than four points can't enclose a volume, so a tiny sphere at the collider's origin
        // stands in for the hull.
        if (_vertices.Length < 4) return new SphereShape(1e-3f);
        var pts = new JVector[_vertices.Length];
        // Scale is applied to the points themselves, which means the shift read from the shape
        // below is already in scaled units and must not be scaled again.
        for (int i = 0; i < pts.Length; i++) pts[i] = _vertices[i] * absScale;
        var shape = new PointCloudShape(pts);
        // The cloud shape is centred on its own centre of mass; put it back where the points are.
        localOffset = shape.Shift;
        return shape;
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale)
    {
        // Box around the hull: exact inside and on the box faces, close enough for contact points.
        if (_vertices.Length == 0) return Vector3.Zero;
        // Starting from the first point rather than zero keeps the origin out of the box when the
        // points all lie to one side of it.
        Vector3 min = _vertices[0] * absScale, max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v * absScale);
            max = Vector3.Max(max, v * absScale);
        }
        return Vector3.Clamp(local, min, max);
    }
}
