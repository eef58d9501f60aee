/*
 * Carries one contact from the code that detects it to the code that answers it, as a plain value
 * without logic. Of its fields, the collision force extensions read only the bone, the point and
 * the strength to build a push.
 */
using System.Numerics;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

/// <summary>One contact of a watched handler with a ragdoll bone.</summary>
public struct RagdollCollisionData
{
    public RagdollRuntimeData RagdollRuntimeData;
    public CollisionHandler CollisionHandler;
    public Vector3 Point;
    public float ForceMultiplier;
    public JointView JointView;

    public RagdollCollisionData(RagdollRuntimeData ragdollRuntimeData, CollisionHandler collisionHandler, JointView jointView, Vector3 point, float forceMultiplier)
    {
        RagdollRuntimeData = ragdollRuntimeData;
        CollisionHandler = collisionHandler;
        JointView = jointView;
        Point = point;
        ForceMultiplier = forceMultiplier;
    }

    /// <summary>
    /// Looked up in the runtime data at each access, not captured with the contact; null when that
    /// data holds no view.
    /// </summary>
    public readonly ActiveRagdollView? RagdollView => RagdollRuntimeData.View;

    public override readonly string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "RagdollCollisionData: [DraggablePropView: {0}, JointCode: {1}], ForceMultiplier {2}",
            CollisionHandler, JointView?.Code, ForceMultiplier);
}
