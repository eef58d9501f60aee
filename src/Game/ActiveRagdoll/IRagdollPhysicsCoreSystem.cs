using Quillfen.CoreSystems;
using VuvIrer.CoreSystems;

namespace VuvIrer.ActiveRagdoll;

/// <summary>Switches ragdolls between animation and physics; the core system itself comes with the running level.</summary>
public interface IRagdollPhysicsCoreSystem : ICoreSystem
{
    void InitializeRagdolls(Dictionary<string, RagdollRuntimeData> ragdolls);
    void EnablePhysics(RagdollRuntimeData ragdollRuntimeData);
    void DisablePhysics(RagdollRuntimeData ragdollRuntimeData);
    void OverrideSettings(RagdollPhysicsSettings physicsSettings, bool forceApply);
    void ResetSettings(bool forceApply);
    void ApplyJointSettings(JointView jointView, RagdollJointOverrideSettings? jointOverrideSettings);
}
