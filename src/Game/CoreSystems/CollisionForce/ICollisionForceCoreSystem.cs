using System.Numerics;
using Quillfen.CoreSystems;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

/// <summary>The one way level records push a ragdoll bone: an impulse, at most once per cooldown.</summary>
public interface ICollisionForceCoreSystem : ICoreSystem
{
    float ForceCooldown { get; set; }
    void ApplyForce(JointView jointView, Vector3 force);
}
