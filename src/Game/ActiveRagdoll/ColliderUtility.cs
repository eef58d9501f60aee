using System.Numerics;
using Engine;

namespace VuvIrer.ActiveRagdoll;

public static class ColliderUtility
{
    /// <summary>The trigger's point nearest the other collider's object, and the speed of the other collider's body (0 without one).</summary>
    public static void CalculateCollisionPointAndForce(Collider triggerCollider, Collider otherCollider, out Vector3 collisionPoint, out float collisionForce)
    {
        collisionPoint = triggerCollider.ClosestPoint(otherCollider.Transform.Position);
        var body = otherCollider.AttachedRigidbody;
        collisionForce = body is null ? 0f : body.Velocity.Length();
    }
}
