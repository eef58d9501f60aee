using System.Numerics;
using Engine;

namespace VuvIrer.LevelsModules;

/// <summary>The break shared by both fragment replacement records.</summary>
static class FragmentsBreak
{
    /// <summary>
    /// Frees the fragments and freezes the root. The root's velocities are read once, before any fragment is touched,
    /// and the root is never treated as one of its own fragments, so the multiplier applies exactly once.
    /// </summary>
    public static void Apply(Rigidbody root, IReadOnlyList<Rigidbody> fragments, bool applyVelocityFromRoot, float velocityMultiplier)
    {
        Vector3 velocity = root.Velocity * velocityMultiplier;
        Vector3 angularVelocity = root.AngularVelocity * velocityMultiplier;
        for (int i = 0; i < fragments.Count; i++)
        {
            var fragment = fragments[i];
            if (!fragment.IsAlive() || ReferenceEquals(fragment, root)) continue;
            fragment.IsKinematic = false;
            fragment.GameObject.SetActive(true);
            if (!applyVelocityFromRoot) continue;
            fragment.Velocity = velocity;
            fragment.AngularVelocity = angularVelocity;
        }
        root.IsKinematic = true;
    }
}
