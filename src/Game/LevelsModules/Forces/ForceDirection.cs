using System.Numerics;
using Engine;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>How a provider-style force finds its direction for one target.</summary>
public enum DirectionType
{
    Hardcoded = 0,
    FromPoint = 1,
    ToPoint = 2,
}

/// <summary>The direction rules every force record follows.</summary>
public static class ForceDirection
{
    /// <summary>The unit vector, or zero for a vector of length 1e-5 or less.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    /// <summary>The provider-style direction for a target at <paramref name="target"/>.</summary>
    public static Vector3 For(DirectionType type, Vector3 direction, Vector3 target, Transform? fromPoint, Transform? toPoint) => type switch
    {
        DirectionType.Hardcoded => direction,
        DirectionType.FromPoint => fromPoint.IsAlive() ? Normalize(target - fromPoint!.Position) : Vector3.Zero,
        DirectionType.ToPoint => toPoint.IsAlive() ? Normalize(toPoint!.Position - target) : Vector3.Zero,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown direction type"),
    };

    /// <summary>Direction times multiplier, then scaled per axis.</summary>
    public static Vector3 Push(DirectionType type, Vector3 direction, Vector3 target, Transform? fromPoint, Transform? toPoint,
        float multiplier, Vector3 multiplierVector) =>
        For(type, direction, target, fromPoint, toPoint) * multiplier * multiplierVector;
}
