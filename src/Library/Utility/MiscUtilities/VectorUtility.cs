using System.Numerics;

namespace Quillfen.Utility;

/// <summary>Distance checks and the nearest-point search over keyed positions.</summary>
public static class VectorUtility
{
    /// <summary>The two points lie closer than <paramref name="epsilon"/> (strictly).</summary>
    public static bool CheckIfEqualByDistance(Vector3 vectorA, Vector3 vectorB, float epsilon) =>
        Vector3.Distance(vectorA, vectorB) < epsilon;

    /// <summary>
    /// The key whose position lies nearest to <paramref name="point"/> among those between the two distances
    /// (both included); on a tie the entry met first wins. A distance that is NaN never counts.
    /// </summary>
    public static bool TryGetNearestToPoint<TKey>(Dictionary<TKey, Vector2> positionsDict, Vector2 point, out TKey? nearestPositionKey,
        float minDistance, float maxDistance) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(positionsDict);
        nearestPositionKey = default;
        bool found = false;
        float best = float.PositiveInfinity;
        foreach (var (key, position) in positionsDict)
        {
            float d = Vector2.Distance(position, point);
            // Written so that NaN (a position or a bound that is not a number) never passes.
            if (!(d >= minDistance && d <= maxDistance && d < best)) continue;
            best = d;
            nearestPositionKey = key;
            found = true;
        }
        return found;
    }

    /// <summary>As <see cref="TryGetNearestToPoint{TKey}"/> over 3D positions, measured in x and y only.</summary>
    public static bool TryGetNearestToPointAsVector2<TKey>(Dictionary<TKey, Vector3> positionsDict, Vector3 point, out TKey? nearestPositionKey,
        float minDistance, float maxDistance) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(positionsDict);
        nearestPositionKey = default;
        bool found = false;
        float best = float.PositiveInfinity;
        var flat = new Vector2(point.X, point.Y);
        foreach (var (key, position) in positionsDict)
        {
            float d = Vector2.Distance(new Vector2(position.X, position.Y), flat);
            // Written so that NaN (a position or a bound that is not a number) never passes.
            if (!(d >= minDistance && d <= maxDistance && d < best)) continue;
            best = d;
            nearestPositionKey = key;
            found = true;
        }
        return found;
    }
}
