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

public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] Vector2 _size = Vector2.One;

    /// <summary>Full width and height in local units.</summary>
    public Vector2 Size { get => _size; set => _size = value; }
}

public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] float _radius = 0.5f;

    public float Radius { get => _radius; set => _radius = value; }
}

/// <summary>One or more closed outlines in local units; the first path is the shape's <see cref="Points"/>.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] Vector2[][] _paths =
    {
        new[] { new Vector2(-0.5f, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, -0.5f) },
    };

    // A file may hold null for the list or a path; both read as empty.
    Vector2[][] Paths => _paths ??= Array.Empty<Vector2[]>();

    public int PathCount
    {
        get => Paths.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            int old = Paths.Length;
            Array.Resize(ref _paths, value);
            for (int i = old; i < value; i++) _paths[i] = Array.Empty<Vector2>();
        }
    }

    /// <summary>The first path; empty when there is none. Setting it replaces the first path (creating it if needed).</summary>
    public Vector2[] Points
    {
        get => PathSpan(0).ToArray();
        set => SetPath(0, value);
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Paths.Length);
        return PathSpan(index).ToArray();
    }

    /// <summary>Replaces path <paramref name="index"/> with a copy of the points; the path list grows to reach it.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= Paths.Length) PathCount = index + 1;
        _paths[index] = points.ToArray();
    }

    /// <summary>Path <paramref name="index"/> without a copy, for geometry that only reads it.</summary>
    public ReadOnlySpan<Vector2> PathSpan(int index) => index >= 0 && index < Paths.Length ? Paths[index] : ReadOnlySpan<Vector2>.Empty;
}
