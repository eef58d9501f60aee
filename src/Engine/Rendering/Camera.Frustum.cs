using System.Numerics;

namespace Engine;

public sealed partial class Camera
{
    /// <summary>
    /// The six planes of the view volume in world space, normals pointing inward (a point inside has a positive
    /// distance to each), in the order left, right, bottom, top, near, far. Planes are normalised.
    /// </summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed", nameof(planes));
        // Row vectors: clip = world · V · P, so each clip coordinate is a column of the matrix; a point is inside
        // when -w < x, y, z < w (depth runs -1..1 here).
        var m = WorldToCameraMatrix * ProjectionMatrix;
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        planes[0] = Plane.Normalize(new Plane(w + x));
        planes[1] = Plane.Normalize(new Plane(w - x));
        planes[2] = Plane.Normalize(new Plane(w + y));
        planes[3] = Plane.Normalize(new Plane(w - y));
        planes[4] = Plane.Normalize(new Plane(w + z));
        planes[5] = Plane.Normalize(new Plane(w - z));
    }
}
