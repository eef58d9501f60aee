/*
 * Supplies a box from a center and size stored unscaled: setters report changes through
 * GeometryChanged, and both overrides apply the scale when called.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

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
        // Negative sizes lose their sign and thin sides are raised to 1e-4: size (2, 0, -3) at
        // scale 1 gives (2, 0.0001, 3).
        var s = Vector3.Max(Vector3.Abs(_size) * absScale, new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale)
    {
        var c = _center * absScale;
        var half = Vector3.Abs(_size) * absScale * 0.5f;
        return Vector3.Clamp(local, c - half, c + half);
    }
}
