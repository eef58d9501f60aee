/*
 * Ties the level camera to the main ragdoll through one flag, _cameraFollow. Initialize takes the
 * camera and ragdoll from the current level, measures the offset between them and subscribes to
 * the ragdoll's state event; OnState then switches the flag, and Follow reads it on each tick.
 * Construct has to run before Initialize, or there is no level to read and nothing is followed.
 * Release clears the flag and drops the subscription.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Moves the level camera after the main ragdoll's root joint while the ragdoll is between two states (by default
/// from going to physics until it is dismembered), keeping the offset the camera had to the ragdoll view, clamped
/// per axis.
/// </summary>
[Serializable]
public class CameraFollowRagdollModule : ILevelModule, ILateTickable, IFixedTickable
{
    [SerializeField] bool _isEnabled = true;
    [SerializeField] RagdollState _startState = RagdollState.Physics;
    [SerializeField] RagdollState _endState = RagdollState.Dismembered;
    [SerializeField] bool _useBoundsX = false;
    [SerializeField] float _minX = -4f;
    [SerializeField] float _maxX = 4f;
    [SerializeField] bool _useBoundsY = true;
    [SerializeField] float _minY = 0f;
    [SerializeField] float _maxY = 10f;
    [SerializeField] bool _useBoundsZ = false;
    [SerializeField] float _minZ = -10f;
    [SerializeField] float _maxZ = 10f;
    [SerializeField] bool _isSmoothMoving;
    [SerializeField] float _followSpeed = 5f;
    /// <summary>
    /// Picks the one tick that moves the camera: FixedTick when true, LateTick when false, so a
    /// step is not applied by both.
    /// </summary>
    [SerializeField] bool _isPhisycsCamera;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Camera? _camera;
    [NonSerialized] ActiveRagdoll.ActiveRagdollView? _ragdoll;
    [NonSerialized] RagdollRuntimeData? _listened;
    [NonSerialized] Action<RagdollState>? _onState;
    [NonSerialized] Vector3 _cameraOffset;
    [NonSerialized] bool _cameraFollow;

    public CameraFollowRagdollModule() { }

    public CameraFollowRagdollModule(bool isSmoothMoving = false, float followSpeed = 5f, bool isPhysicsCamera = false,
        RagdollState startState = RagdollState.Physics, RagdollState endState = RagdollState.Dismembered)
    {
        _isSmoothMoving = isSmoothMoving;
        _followSpeed = followSpeed;
        _isPhisycsCamera = isPhysicsCamera;
        _startState = startState;
        _endState = endState;
    }

    public bool IsFollowing => _cameraFollow;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        // Drops the subscription of an earlier Initialize, so the handler is not attached twice.
        StopListening();
        _cameraFollow = false;
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        _camera = level?.Camera;
        var main = level?.MainRagDoll;
        _ragdoll = main?.View;
        // Ragdoll minus camera, which is why Follow subtracts it. A ragdoll at z 0 and a camera at
        // z -10 give 10; when the root joint reaches z 3, the target is 3 - 10 = -7.
        _cameraOffset = _ragdoll.IsAlive() && _camera.IsAlive() ? _ragdoll!.Transform.Position - _camera!.Transform.Position : Vector3.Zero;
        if (main is null) return;
        _onState ??= OnState;
        main.OnRagDollStateEvent += _onState;
        _listened = main;
        // The level announces its ragdolls' states before its records start: a ragdoll already in the start state
        // would otherwise never be followed.
        OnState(main.State);
    }

    public void Release()
    {
        _cameraFollow = false;
        StopListening();
    }

    void StopListening()
    {
        if (_listened is not null && _onState is not null) _listened.OnRagDollStateEvent -= _onState;
        _listened = null;
    }

    void OnState(RagdollState state)
    {
        // States other than these two leave the flag alone, so following lasts through the ones in
        // between. If both fields hold the same state, the second check wins and the camera stays
        // put.
        if (state == _startState) _cameraFollow = true;
        if (state == _endState) _cameraFollow = false;
    }

    public void LateTick()
    {
        if (!_isPhisycsCamera) Follow(Time.DeltaTime);
    }

    public void FixedTick()
    {
        if (_isPhisycsCamera) Follow(Time.FixedDeltaTime);
    }

    /// <summary>One follow step with the given delta time (the ticks call it with theirs).</summary>
    public void Follow(float deltaTime)
    {
        if (!_cameraFollow || !_isEnabled || !_camera.IsAlive() || !_ragdoll.IsAlive()) return;
        var root = _ragdoll!.RootJointView;
        if (!root.IsAlive()) return;
        var target = root!.Transform.Position - _cameraOffset;
        if (_useBoundsX) target.X = DragMessages.Clamp(target.X, _minX, _maxX);
        if (_useBoundsY) target.Y = DragMessages.Clamp(target.Y, _minY, _maxY);
        if (_useBoundsZ) target.Z = DragMessages.Clamp(target.Z, _minZ, _maxZ);
        var camera = _camera!.Transform;
        // The smooth step covers a fraction of the remaining gap: speed 5 and a delta of 0.02 s
        // give 0.1 of it. The clamp to 1 keeps a frame longer than 0.2 s from overshooting the
        // target.
        camera.Position = _isSmoothMoving ? Vector3.Lerp(camera.Position, target, Math.Clamp(_followSpeed * deltaTime, 0f, 1f)) : target;
    }

}
