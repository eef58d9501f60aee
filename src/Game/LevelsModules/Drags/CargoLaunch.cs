using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// What the desk catapult and the mattress share: a dropped cargo prop's landing launches the seated main ragdoll,
/// the ground's first contact after the launch dismembers it once, and the cargo striking the ragdoll before any
/// launch ends the camera follow.
/// </summary>
internal sealed class CargoLaunch
{
    readonly Action<RagdollCollisionData> _onCollision;
    readonly Action<Collision> _onCargoCollision;
    readonly Action _onCargoStruckRagdoll;
    ICollisionDetectionCoreSystem? _contacts;
    IDismemberCoreSystem? _dismember;
    CollisionHandler?[]? _joined;
    CollisionHandler? _cargo;
    CollisionHandler? _listenedCargo;
    float _dismemberForce;

    public CargoLaunch(Action<Collision> onCargoCollision, Action onCargoStruckRagdoll)
    {
        _onCollision = OnRagdollCollision;
        _onCargoCollision = onCargoCollision;
        _onCargoStruckRagdoll = onCargoStruckRagdoll;
    }

    /// <summary>The landing launched the ragdoll; from now on only the ground's contacts count.</summary>
    public bool Launched { get; set; }

    public void Start(ICollisionDetectionCoreSystem? contacts, IDismemberCoreSystem? dismember, CollisionHandler? ground,
        CollisionHandler? cargo, float dismemberForce)
    {
        Stop();
        Launched = false;
        _contacts = contacts;
        _dismember = dismember;
        _cargo = cargo;
        _dismemberForce = dismemberForce;
        _joined = new[] { ground };
        _contacts.InitializeHandlers(_onCollision, _joined);
        if (cargo.IsAlive())
        {
            cargo!.OnCollisionEnterEvent += _onCargoCollision;
            _listenedCargo = cargo;
        }
    }

    public void Stop()
    {
        LeaveGround();
        if (_listenedCargo is not null) _listenedCargo.OnCollisionEnterEvent -= _onCargoCollision;
        _listenedCargo = null;
    }

    void LeaveGround()
    {
        if (_joined is not null) _contacts.ReleaseHandlers(_onCollision, _joined);
        _joined = null;
    }

    /// <summary>
    /// The main ragdoll's body to launch: only while the running level's main ragdoll is still animated (so a
    /// ragdoll already thrown is never launched again) and has that joint.
    /// </summary>
    public static bool TryGetSeatedJoint(ILevelExecutionCoreSystem? levels, JointCode code, out RagdollRuntimeData ragdoll, out Rigidbody body)
    {
        ragdoll = null!;
        body = null!;
        var main = levels?.ExecutionData.CurrentValue?.MainRagDoll;
        if (main is null || main.State != RagdollState.Animation) return false;
        if (main.View is not { } view || !view.IsAlive() || !view.JointsDict.TryGetValue(code, out var joint) || !joint.IsAlive()) return false;
        if (!joint.Rigidbody.IsAlive()) return false;
        ragdoll = main;
        body = joint.Rigidbody!;
        return true;
    }

    /// <summary>Switches the ragdoll to physics and gives the joint's body the launch impulse.</summary>
    public static void Launch(IRagdollPhysicsCoreSystem? physics, RagdollRuntimeData ragdoll, Rigidbody body, Vector3 impulse)
    {
        physics?.EnablePhysics(ragdoll);
        if (body.IsAlive()) body.AddForce(impulse, ForceMode.Impulse);
    }

    /// <summary>The impact speed of a landing: the length of the collision's relative velocity.</summary>
    public static float ImpactSpeed(Collision collision) => collision.RelativeVelocity.Length();

    public void OnRagdollCollision(RagdollCollisionData data)
    {
        if (_joined is null || data.CollisionHandler is null) return;
        if (Launched)
        {
            if (!ReferenceEquals(data.CollisionHandler, _joined[0])) return;
            if (data.RagdollRuntimeData is { } ragdoll) _dismember?.ApplyDismember(ragdoll, data.Point, _dismemberForce);
            // One dismemberment: the ground is heard no more.
            LeaveGround();
            return;
        }
        if (_cargo is not null && ReferenceEquals(data.CollisionHandler, _cargo)) _onCargoStruckRagdoll();
    }
}
