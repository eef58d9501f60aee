/*
 * Describes a sphere to the physics engine and answers closest-point queries, both from the same
 * scaled centre and radius so that they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 _center;
    [SerializeField] float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    /// <summary>
    /// The largest axis wins, so the shape stays round: radius 0.5 at scale (1, 2, 1) gives 1. The
    /// floor keeps it above zero.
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
        // A point inside is its own closest point, which also keeps a zero len out of the
        // division.
        return len <= r ? local : c + d * (r / len);
    }
}
