/*
 * Turns a point into a throw for each ragdoll in the execution data. Explode switches a ragdoll to
 * physics, schedules its dismembering and then pushes its root body with the vector from Impulse.
 * That vector has a fixed length, so distance from the point changes its direction but not its
 * strength.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>What both explosion actions do once the point is known: throw every ragdoll, dismember each a moment later.</summary>
internal static class ExplosionForce
{
    const float ZeroLength = 1e-5f;

    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        // Very short vectors become zero, which avoids dividing by a length near zero.
        return length > ZeroLength ? v / length : Vector3.Zero;
    }

    /// <summary>The outward direction from the point bent by the adjustment, at the given length.</summary>
    public static Vector3 Impulse(Vector3 bodyPosition, Vector3 point, Vector3 adjustment, float changeMultiplier, float forceMultiplier)
    {
        var outward = Normalize(bodyPosition - point);
        var bias = Normalize(adjustment);
        // For a body at (3, 0, 0), a point at the origin, an upward adjustment, 2.5 and 1800, the
        // sum (1, 2.5, 0) becomes about (668, 1671, 0). A body exactly on the point goes straight
        // along the adjustment.
        return Normalize(outward + bias * changeMultiplier) * forceMultiplier;
    }

    public static void Explode(LevelExecutionData executionData, Vector3 point, IRagdollPhysicsCoreSystem? physics,
        IDismemberCoreSystem? dismember, Vector3 adjustment, float changeMultiplier, float forceMultiplier,
        float afterBlowDelay, float dismemberForce)
    {
        var token = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
        foreach (var ragdoll in executionData.RagdollDict.Values)
        {
            physics?.EnablePhysics(ragdoll);
            var target = ragdoll;
            // Scheduled before the body check, so a ragdoll without a rigidbody is still
            // dismembered.
            if (dismember is not null)
                AsyncTaskUtility.ExecuteAfterSeconds(afterBlowDelay, () => dismember.ApplyDismember(target, point, dismemberForce), token).Forget();
            var body = ragdoll.View?.RootJointView?.Rigidbody;
            if (!body.IsAlive())
            {
                Log.Warning("Rigidbody is null. Cannot apply explosion force.");
                continue;
            }
            body!.AddForce(Impulse(body.Transform.Position, point, adjustment, changeMultiplier, forceMultiplier), ForceMode.Impulse);
        }
    }
}
