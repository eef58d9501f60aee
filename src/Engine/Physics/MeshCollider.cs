using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A convex collider: the convex hull of its points (concave meshes are not supported).</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Vector3[] _vertices = Array.Empty<Vector3>();

    /// <summary>The points whose convex hull is the shape, in the collider's space.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); GeometryChanged(); }
    }

    /// <summary>Always true: the hull of the points is used.</summary>
    public bool Convex => true;

    internal override RigidBodyShape CreateShape(Vector3 absScale, out Vector3 localOffset, out Quaternion localRotation)
    {
        localOffset = Vector3.Zero;
        localRotation = Quaternion.Identity;
        if (_vertices.Length < 4) return new SphereShape(1e-3f);
        var pts = new JVector[_vertices.Length];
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
        Vector3 min = _vertices[0] * absScale, max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v * absScale);
            max = Vector3.Max(max, v * absScale);
        }
        return Vector3.Clamp(local, min, max);
    }
}
