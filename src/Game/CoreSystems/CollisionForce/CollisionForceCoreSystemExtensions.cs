/*
 * Turns a contact point and a strength into the impulse vector that the system's own ApplyForce
 * takes. Both overloads for a contact record end in the overload for a point, which aims from that
 * point to the bone's position. The cooldown and the physics check stay in the system, so a call
 * here may push nothing.
 */
using System.Numerics;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

/// <summary>Pushes directed away from a contact or a point.</summary>
public static class CollisionForceCoreSystemExtensions
{
    const float MinDirectionLength = 0.00001f;

    public static void ApplyForce(this ICollisionForceCoreSystem system, JointView jointView, Vector3 point, float forceMultiplier)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(jointView);
        var direction = DirectionAway(point, jointView.Transform.Position);
        // The direction has length one, so the multiplier alone sets the size of the impulse.
        system.ApplyForce(jointView, direction * forceMultiplier);
    }

    public static void ApplyForce(this ICollisionForceCoreSystem system, RagdollCollisionData collisionData, ForceSettings forceSettings)
    {
        ArgumentNullException.ThrowIfNull(forceSettings);
        system.ApplyForce(collisionData.JointView, collisionData.Point, forceSettings.GetResultForceMultiplier(collisionData.ForceMultiplier));
    }

    public static void ApplyForce(this ICollisionForceCoreSystem system, RagdollCollisionData collisionData, float forceMultiplier) =>
        system.ApplyForce(collisionData.JointView, collisionData.Point, forceMultiplier);

    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they nearly coincide.</summary>
    public static Vector3 DirectionAway(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        // For example, a difference of (0, 3, 4) has length 5 and gives (0, 0.6, 0.8). Dividing by
        // a length of zero would put NaN into the force.
        return length <= MinDirectionLength ? Vector3.Zero : d / length;
    }
}
