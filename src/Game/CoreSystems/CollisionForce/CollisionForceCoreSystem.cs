using System.Numerics;
using Engine;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

/// <summary>
/// Pushes bones while the level's main ragdoll is simulated. One cooldown for every bone of every ragdoll, on scaled
/// game time since the application started, never reset: a burst of contacts in consecutive steps gives one push.
/// </summary>
[Serializable]
public class CollisionForceCoreSystem : Initializable, ICollisionForceCoreSystem
{
    [SerializeField] float _forceCooldown = 1f;

    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    float _lastForceTime;

    public CollisionForceCoreSystem() { }

    public CollisionForceCoreSystem(float forceCooldown) { _forceCooldown = forceCooldown; }

    public float ForceCooldown
    {
        get => _forceCooldown;
        set => _forceCooldown = value;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void ApplyForce(JointView jointView, Vector3 force)
    {
        // The main ragdoll decides, also for bones of another ragdoll.
        var main = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.MainRagDoll;
        if (main is null || main.State != RagdollState.Physics) return;
        float now = Time.TimeSinceStart;
        if (now - _lastForceTime < _forceCooldown) return;
        var body = jointView.IsAlive() ? jointView.Rigidbody : null;
        if (!body.IsAlive()) return;
        body!.AddForce(force, ForceMode.Impulse);
        _lastForceTime = now;
    }
}
