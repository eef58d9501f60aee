using System.Numerics;

namespace Engine;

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
