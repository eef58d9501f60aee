/*
 * Level actions that reparent an object once, or hold or drive an object's position while the
 * level runs. The reparenting actions do all their work inside Invoke and keep no running state.
 * The others use Invoke to capture a starting state, raise an active flag and hand their Stop
 * method to the cancel rule. Their tick methods then write the position, and return at once while
 * the flag is down, so ticking has no effect before Invoke. Objects come from providers and are
 * checked for being alive before they are moved.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// Both thresholds here describe the same length: 1e-5 squared is 1e-10, so squared lengths can be
/// tested without taking a root.
/// </summary>
internal static class MotionMath
{
    /// <summary>A vector counts as zero below this squared length (one float step under 1e-10).</summary>
    public const float ZeroSquared = 9.9999994e-11f;

    /// <summary>The unit vector, or zero when the length is 1e-5 or less.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        // (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). A NaN length fails the comparison below
        // and also gives zero, so callers can test the result against Vector3.Zero.
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}

/// <summary>Makes one object the child of another, keeping its world pose.</summary>
[Serializable]
public class ChangeParentAction : ILevelAction, IProvidersDependency
{
    /// <summary>
    /// The object that becomes the child; it is the one whose place in the hierarchy changes.
    /// </summary>
    [SerializeReference] ITransformProvider? _targetProvider;
    [SerializeReference] ITransformProvider? _newParentProvider;

    public ChangeParentAction() { }

    public ChangeParentAction(ITransformProvider target, ITransformProvider newParent)
    {
        _targetProvider = target;
        _newParentProvider = newParent;
    }

    /// <summary>
    /// Entries are null where a provider was not set, so a consumer has to expect nulls.
    /// </summary>
    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _targetProvider;
            yield return _newParentProvider;
        }
    }

    public void Invoke(LevelExecutionData executionData)
    {
        var target = _targetProvider?.Component;
        var parent = _newParentProvider?.Component;
        // Both ends must be alive, otherwise the child keeps its present parent; a missing new
        // parent does not detach it.
        if (target.IsAlive() && parent.IsAlive()) target!.SetParent(parent, worldPositionStays: true);
    }
}

/// <summary>Makes the last tapped object the child of another, keeping its world pose.</summary>
[Serializable]
public class ChangeParentInteractionAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] ITransformProvider? _newParentProvider;

    public ChangeParentInteractionAction() { }

    public ChangeParentInteractionAction(ITransformProvider newParent) => _newParentProvider = newParent;

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _newParentProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        var parent = _newParentProvider?.Component;
        // The parent is checked first, then whether there was an interaction, then whether its
        // collider still lives; failing any of these leaves the hierarchy untouched.
        if (!parent.IsAlive() || !executionData.TryGetLastInteraction(out var interaction) || !(interaction?.Collider).IsAlive()) return;
        // The collider's own transform is moved, so when the collider sits on a child of a larger
        // object, only that child changes parent.
        interaction!.Collider!.Transform.SetParent(parent, worldPositionStays: true);
    }
}

/// <summary>
/// Keeps a follower at an offset from a point every frame; a new offset is eased into for the blend time, after
/// which the offset reached is held.
/// </summary>
[Serializable]
public class FollowTargetAction : ILevelAction, IProvidersDependency, ITickable, ILevelReleasable
{
    [SerializeReference] ITransformProvider? _followerProvider;
    [SerializeReference] ITransformProvider? _pointToFollowProvider;
    [SerializeField] bool _overrideOffset = false;
    /// <summary>
    /// Added to the gap measured at invocation, or used alone as the offset when either object is
    /// not alive at that moment. Ignored when the override is on.
    /// </summary>
    [SerializeField] Vector3 _offset;
    /// <summary>
    /// The whole offset from point to follower when the override is on; the gap at invocation then
    /// plays no part.
    /// </summary>
    [SerializeField] Vector3 _overridenOffset;
    [SerializeField] bool _freezeX = false;
    [SerializeField] bool _freezeY = false;
    [SerializeField] bool _freezeZ = false;
    [SerializeField] float _blendTime = 1f;
    /// <summary>
    /// Share of the remaining way covered per tick, not per second, and limited to 0..1 where it is
    /// used.
    /// </summary>
    [SerializeField] float _smoothBlendFactor = 0.5f;
    [SerializeField] CancelData _cancelData = new();

    [NonSerialized] bool _isFollowing;
    /// <summary>
    /// Follower position minus point position, in world space. It is rewritten when a blend ends.
    /// </summary>
    [NonSerialized] Vector3 _targetOffset;
    [NonSerialized] float _blendTimer;
    [NonSerialized] bool _isBlending;
    [NonSerialized] Action? _stopHandler;

    public FollowTargetAction() { }

    public FollowTargetAction(ITransformProvider follower, ITransformProvider point, Vector3 offset = default,
        Vector3? overridenOffset = null, float blendTime = 1f, float smoothBlendFactor = 0.5f, CancelData? cancelData = null)
    {
        _followerProvider = follower;
        _pointToFollowProvider = point;
        _offset = offset;
        // Null means the gap is measured at invocation. Passing Vector3.Zero is a real override
        // and puts the follower on the point itself.
        _overrideOffset = overridenOffset.HasValue;
        _overridenOffset = overridenOffset ?? Vector3.Zero;
        _blendTime = blendTime;
        _smoothBlendFactor = smoothBlendFactor;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _followerProvider;
            yield return _pointToFollowProvider;
        }
    }

    public bool IsFollowing => _isFollowing;
    public bool IsBlending => _isBlending;

    public void Invoke(LevelExecutionData executionData)
    {
        var follower = _followerProvider?.Component;
        var point = _pointToFollowProvider?.Component;
        // Raised even if an object is missing now, because Tick looks both up again and starts
        // moving once they are alive.
        _isFollowing = true;
        // With the follower at (5, 0, 0), the point at (2, 0, 0) and an added offset of (0, 1, 0),
        // the measured case gives (3, 1, 0).
        if (_overrideOffset) _targetOffset = _overridenOffset;
        else if (follower.IsAlive() && point.IsAlive()) _targetOffset = follower!.Position - point!.Position + _offset;
        else _targetOffset = _offset;
        // Only a non-zero configured offset is eased in. A measured gap with nothing added already
        // matches the follower's position, so it needs no blend; a zero override jumps onto the
        // point at the first tick.
        bool smooth = _overrideOffset
            ? _overridenOffset.LengthSquared() >= MotionMath.ZeroSquared
            : _offset.LengthSquared() >= MotionMath.ZeroSquared;
        _isBlending = smooth;
        _blendTimer = 0f;
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_stopHandler ??= Stop);
    }

    public void Tick()
    {
        if (!_isFollowing) return;
        var follower = _followerProvider?.Component;
        var point = _pointToFollowProvider?.Component;
        // A missing object only pauses the follow: the flag stays up and the blend timer does not
        // advance.
        if (!follower.IsAlive() || !point.IsAlive()) return;
        var current = follower!.Position;
        var goal = point!.Position + _targetOffset;
        if (_isBlending)
        {
            _blendTimer += Time.DeltaTime;
            if (_blendTimer >= _blendTime)
            {
                _isBlending = false;
                _blendTimer = 0f;
                // The offset reached replaces the wanted one, so the end of the blend causes no
                // jump. With the point resting at x 10, a wanted offset of 2 and factor 0.5, a
                // follower from x 0 goes to 6, 9, 10.5; if time runs out there, 0.5 is held. A
                // blend time of 0 ends on the first tick and holds the starting gap.
                _targetOffset = current - point.Position;
                goal = current;
            }
            else goal = Vector3.Lerp(current, goal, Math.Clamp(_smoothBlendFactor, 0f, 1f));
        }
        // Frozen axes take the follower's present value, not the one at invocation, so movement by
        // other code on those axes survives. This has to come after the blend, which computes all
        // three axes.
        if (_freezeX) goal.X = current.X;
        if (_freezeY) goal.Y = current.Y;
        if (_freezeZ) goal.Z = current.Z;
        follower.Position = goal;
    }

    public void Stop()
    {
        _isBlending = false;
        _blendTimer = 0f;
        _isFollowing = false;
    }

    public void Release() => _cancelData?.Release();
}

/// <summary>Holds an object's world position on chosen axes, in chosen tick kinds, while its body is in a chosen mode.</summary>
[Serializable]
public class FreezeTransformOverTimeAction : ILevelAction, ITickable, ILateTickable, IFixedTickable, ILevelReleasable, IProvidersDependency
{
    /// <summary>
    /// Tells Apply which engine callback is calling; the call does something only if its value is
    /// listed in _tickTypes.
    /// </summary>
    public enum TickType
    {
        Tick = 0,
        LateTick = 1,
        FixedTick = 2,
    }

    /// <summary>
    /// Chosen by the body's mode on each call. With this and the next flag both false, the position
    /// is never held; with both true, the mode makes no difference.
    /// </summary>
    [SerializeField] bool _applyAtKinematic = false;
    [SerializeField] bool _applyAtNonKinematic = false;
    [SerializeReference] IComponentsViewProvider? _componentsProvider;
    [SerializeField] bool _freezeXPos = false;
    [SerializeField] bool _freezeYPos = false;
    [SerializeField] bool _freezeZPos = false;
    /// <summary>
    /// An empty or null list means no callback holds the position; listing a kind twice has no
    /// further effect.
    /// </summary>
    [SerializeField] TickType[] _tickTypes = Array.Empty<TickType>();
    [SerializeField] CancelData _cancelData = new();

    [NonSerialized] bool _isFreezing;
    [NonSerialized] Vector3 _initialPos;
    [NonSerialized] Transform? _transform;
    [NonSerialized] Rigidbody? _rigidbody;
    [NonSerialized] Action? _stopHandler;

    public FreezeTransformOverTimeAction() { }

    public FreezeTransformOverTimeAction(IComponentsViewProvider provider, bool applyAtKinematic, bool applyAtNonKinematic,
        bool freezeX, bool freezeY, bool freezeZ, TickType[] tickTypes, CancelData? cancelData = null)
    {
        _componentsProvider = provider;
        _applyAtKinematic = applyAtKinematic;
        _applyAtNonKinematic = applyAtNonKinematic;
        _freezeXPos = freezeX;
        _freezeYPos = freezeY;
        _freezeZPos = freezeZ;
        _tickTypes = tickTypes;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _componentsProvider; } }

    public bool IsFreezing => _isFreezing;

    public void Invoke(LevelExecutionData executionData)
    {
        // Cleared first so that a failed lookup cannot leave an earlier invocation's object being
        // held: Apply returns while either reference is missing.
        _transform = null;
        _rigidbody = null;
        if (_componentsProvider is not null)
        {
            if (_componentsProvider.TryGet<Transform>(out var transform)) _transform = transform;
            if (_componentsProvider.TryGet<Rigidbody>(out var body)) _rigidbody = body;
        }
        // The body is required as well as the transform, because Apply reads its mode before
        // writing.
        if (!_transform.IsAlive() || !_rigidbody.IsAlive())
        {
            Log.Error("Error invoking FreezeTransformOverTimeAction");
            return;
        }
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_stopHandler ??= Stop);
        // Taken afresh on each successful invocation, so invoking again moves the hold to where
        // the object is now.
        _initialPos = _transform!.Position;
        _isFreezing = true;
    }

    public void Tick() => Apply(TickType.Tick);
    public void LateTick() => Apply(TickType.LateTick);
    public void FixedTick() => Apply(TickType.FixedTick);

    void Apply(TickType kind)
    {
        if (!_isFreezing || _tickTypes is null || Array.IndexOf(_tickTypes, kind) < 0) return;
        if (!_transform.IsAlive() || !_rigidbody.IsAlive()) return;
        bool kinematic = _rigidbody!.IsKinematic;
        // The mode is read on each call, so the hold pauses and resumes as the body switches. With
        // only the kinematic flag set, a body that drifts while simulated returns to the held
        // coordinates once it is kinematic again.
        if (!(kinematic ? _applyAtKinematic : _applyAtNonKinematic)) return;
        var p = _transform!.Position;
        // Held at (1, 2, 3) with only Y frozen, an object found at (4, 0, 6) is put at (4, 2, 6).
        if (_freezeXPos) p.X = _initialPos.X;
        if (_freezeYPos) p.Y = _initialPos.Y;
        if (_freezeZPos) p.Z = _initialPos.Z;
        _transform.Position = p;
    }

    public void Stop() => _isFreezing = false;

    public void Release() => _cancelData?.Release();
}

/// <summary>
/// Flies an object round one vertical loop (or loops without end), sending a level event at a fraction of each lap;
/// after a single lap it glides to a target point at the loop's speed.
/// </summary>
[Serializable]
public class DeadLoopAction : ILevelAction, IProvidersDependency, ILevelReleasable, ITickable
{
    [SerializeReference] ITransformProvider? _transformProvider;
    [SerializeReference] ITransformProvider? _targetPositionProvider;
    [SerializeField] float _radius = 0f;
    [SerializeField] bool _clockwise = false;
    [SerializeField] bool _looping = false;
    [SerializeField] float _duration = 0f;
    [SerializeField] CancelData _cancelData = new();
    /// <summary>
    /// Fraction of a lap: 0 sends the event on the first tick, 0.5 at the top of the loop.
    /// </summary>
    [SerializeField] float _loopProgressEvent = 0f;
    [SerializeField] string _eventKey = "";

    [NonSerialized] Vector3 _centerPoint;
    [NonSerialized] Vector3 _rotationAxis;
    [NonSerialized] float _currentAngle;
    [NonSerialized] float _elapsedTime;
    [NonSerialized] bool _isActive;
    [NonSerialized] Vector3 _localUp;
    [NonSerialized] Vector3 _localRight;
    [NonSerialized] bool _eventCalled;
    [NonSerialized] bool _isTransitioning;
    [NonSerialized] float _transitionElapsedTime;
    [NonSerialized] Vector3 _loopEndPosition;
    /// <summary>
    /// World units per second along the circle, kept for the glide so that the object leaves the
    /// loop without a change of pace.
    /// </summary>
    [NonSerialized] float _speed;
    [NonSerialized] Action? _stopHandler;

    public DeadLoopAction() { }

    public DeadLoopAction(ITransformProvider flier, ITransformProvider target, float radius, float duration,
        float loopProgressEvent, string eventKey, bool looping = false, bool clockwise = false, CancelData? cancelData = null)
    {
        _transformProvider = flier;
        _targetPositionProvider = target;
        _radius = radius;
        _duration = duration;
        _loopProgressEvent = loopProgressEvent;
        _eventKey = eventKey;
        _looping = looping;
        _clockwise = clockwise;
        _cancelData = cancelData ?? new CancelData();
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _transformProvider;
            yield return _targetPositionProvider;
        }
    }

    public bool IsActive => _isActive;
    /// <summary>
    /// Both flags are needed, because _isTransitioning stays up after the glide has ended.
    /// </summary>
    public bool IsGliding => _isActive && _isTransitioning;
    /// <summary>
    /// Degrees travelled in the present lap; during the glide it keeps the last value of the lap.
    /// </summary>
    public float CurrentAngle => _currentAngle;

    public void Invoke(LevelExecutionData executionData)
    {
        // A lap of no length would divide by zero every frame and never end.
        if (!(_duration > 0f))
        {
            // The negated test above also brings a NaN duration here. Nothing has been changed
            // yet, so a loop already running goes on.
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "DeadLoopAction needs a lap duration above 0, got {0}; the loop does not start", _duration));
            return;
        }
        StartMovement();
        _cancelData ??= new CancelData();
        _cancelData.Initialize(_stopHandler ??= Stop);
    }

    void StartMovement()
    {
        var transform = _transformProvider?.Component;
        if (!transform.IsAlive()) return;
        // The axes are captured once because Tick turns the object; reading them live would tilt
        // the plane of the loop while it is being flown.
        _localUp = transform!.Up;
        _localRight = transform.Right;
        // With up on Y and right on X, the object sets out towards +Z, or towards -Z when
        // _clockwise is set.
        _rotationAxis = _clockwise ? _localRight : -_localRight;
        // The centre lies one radius above the object, which makes the starting position the
        // bottom of the circle, at angle 0.
        _centerPoint = transform.Position + _localUp * _radius;
        _elapsedTime = 0f;
        _transitionElapsedTime = 0f;
        _isTransitioning = false;
        _eventCalled = false;
        _currentAngle = 0f;
        _loopEndPosition = transform.Position;
        // Circumference over lap time: radius 2 and a lap of 4 seconds give about 3.14 units per
        // second.
        _speed = _radius * 6.2831855f / _duration;
        _isActive = true;
    }

    public void Tick()
    {
        if (!_isActive) return;
        var transform = _transformProvider?.Component;
        // Losing the flier ends the action for good; it does not resume if the provider later
        // returns a live object.
        if (!transform.IsAlive())
        {
            _isActive = false;
            return;
        }
        if (_isTransitioning)
        {
            Glide(transform!);
            return;
        }
        _elapsedTime += Time.DeltaTime;
        float p = _elapsedTime / _duration;
        if (p > 1f)
        {
            if (!_looping)
            {
                // The tick that passes the end of a single lap moves nothing; the glide starts on
                // the next tick from the last position on the circle.
                _isTransitioning = true;
                _transitionElapsedTime = 0f;
                return;
            }
            // Subtracting the lap instead of resetting to zero carries the excess over, so laps
            // keep their pace: at 2.1 seconds of a 2 second lap, the new lap starts at 0.1, a
            // progress of 0.05.
            _elapsedTime -= _duration;
            _eventCalled = false;
            p = _elapsedTime / _duration;
        }
        // Progress rarely hits the fraction exactly, so the first tick at or past it sends the
        // event: for 0.5, ticks at 0.48 and 0.52 send it at 0.52. The flag keeps the rest of the
        // lap silent.
        if (p >= _loopProgressEvent && !_eventCalled)
        {
            _eventCalled = true;
            MessagesUtility.InvokeEvent(_eventKey);
        }
        _currentAngle = p * 360f;
        // The position is computed from the angle rather than added up in steps, so rounding does
        // not build up. With radius 2, half a lap turns the offset from 2 below the centre to 2
        // above it.
        var offset = Vector3.Transform(-_localUp * _radius, MathUtil.AngleAxis(_currentAngle, _rotationAxis));
        transform!.Position = _centerPoint + offset;
        // The axis crossed with the offset points along the direction of travel, and the up vector
        // points at the centre, so the object is upside down at the top.
        var tangent = MotionMath.SafeNormalize(Vector3.Cross(_rotationAxis, offset));
        var up = MotionMath.SafeNormalize(-offset);
        // With no radius there is no tangent: the object keeps its rotation rather than taking a NaN one.
        if (tangent != Vector3.Zero && up != Vector3.Zero) transform.Rotation = MathUtil.LookRotation(tangent, up);
    }

    void Glide(Transform transform)
    {
        _transitionElapsedTime += Time.DeltaTime;
        var target = _targetPositionProvider?.Component;
        if (!target.IsAlive())
        {
            _isActive = false;
            return;
        }
        // Read on each tick, so a moving target is chased. The glide writes position only, and the
        // rotation stays as the loop left it.
        var goal = target!.Position;
        var position = transform.Position;
        float step = _speed * Time.DeltaTime;
        var towards = goal - position;
        float distance = towards.Length();
        // Snapping within one step prevents overshooting and keeps a zero distance out of the
        // division. With a step of 0.3, a distance of 1 shrinks to 0.7, 0.4 and 0.1, then the goal
        // is taken exactly.
        transform.Position = distance <= step || distance <= 0f ? goal : position + towards / distance * step;
        if (Vector3.DistanceSquared(transform.Position, goal) < MotionMath.ZeroSquared) _isActive = false;
    }

    public void Stop() => _isActive = false;

    public void Release()
    {
        // The finally block lowers the flag even if releasing the cancel rule throws, so later
        // ticks move nothing; the exception still reaches the caller.
        try { _cancelData?.Release(); }
        finally { _isActive = false; }
    }
}
