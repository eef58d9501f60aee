using System.Numerics;
using Quillfen.CoreSystems;

namespace VuvIrer.CoreSystems;

/// <summary>The finishing blow: breaks a ragdoll apart from a point; only level records call it.</summary>
public interface IDismemberCoreSystem : ICoreSystem
{
    void ApplyDismember(RagdollRuntimeData ragdollRuntimeData, Vector3 forcePoint, float forceMultiplier);
}
