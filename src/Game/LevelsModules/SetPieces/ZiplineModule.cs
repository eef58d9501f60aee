/*
 * Carries a belt, a ragdoll placement and a camera through two legs of movement, with the state
 * deciding what a tick does. Initialize loads the station points and listens for interactions; one
 * on the belt ends the listening, picks the middle targets and starts the first leg. Tick then
 * advances the three transforms and, once the belt arrives, retargets them to the end stations.
 * Targets must be set before BeginLeg, because the distances and angles it measures fix the steps
 * of that leg. Near the end target, Tick also throws the ragdoll.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// The zipline: a tap on the belt sends the belt, the hanging ragdoll's placement and the camera together to a
/// middle station and then to an end station at a speed the designer's curve sets, so all three arrive at once.
/// Over the last stretch the ragdoll is switched to physics and thrown toward the end plane.
/// </summary>
[Serializable]
public class ZiplineModule : ILevelModule, ITickable, IProvidersDependency
{
    public enum State { Start = 0, FromStartToMiddle = 1, FromMiddleToEnd = 2, End = 3 }

    public const string BeltMiddlePos = "BeltMiddlePos", RagdollMiddlePos = "RagdollMiddlePos", CameraMiddlePos = "CameraMiddlePos";
    public const string BeltEndPos = "BeltEndPos", RagdollEndPos = "RagdollEndPos", CameraEndPos = "CameraEndPos";

    // Below this the three objects count as already on their targets: a leg of no length snaps.
    const float NoDistance = 1e-6f;

    /// <summary>
    /// The tapped collider must sit on this transform, and its distance to the target alone decides
    /// when a leg is over.
    /// </summary>
    [SerializeReference] ITransformProvider? _beltProvider;
    [SerializeReference] ITransformProvider? _cameraProvider;
    [SerializeReference] ITransformProvider? _ragdollPlacementProvider;
    [SerializeReference] IComponentsViewProvider? _pointsProvider;
    [SerializeReference] ITransformProvider? _endPlaneProvider;
    [SerializeField] AnimationCurve _speedCurve = new();
    /// <summary>
    /// Divides the ride time before the curve is sampled: with 2 here, half a second into a leg
    /// reads the curve at 0.25.
    /// </summary>
    [SerializeField] float _maxSpeedReachDuration;
    [SerializeField] float _speedMultiplier = 1f;
    [SerializeField] string _ragdollId = "ragdoll";
#pragma warning disable CS0414 // kept with level data; nothing reads them
    [SerializeField] JointCode[] _excludeJoints = Array.Empty<JointCode>();
    [SerializeField] float _startForceMultiplier = 1f;
    [SerializeField] Vector3 _startForceDirection = Vector3.UnitZ;
#pragma warning restore CS0414
    /// <summary>
    /// Belt distance to the end target below which the throw runs. It must be above zero, since
    /// Tick reaches End only inside this range.
    /// </summary>
    [SerializeField] float _beforeEndDistanceApplyForce = 2f;
    [SerializeField] float _endForceMultiplier = 1f;

    [NonSerialized] Transform? _beltTarget, _ragdollTarget, _cameraTarget;
    [NonSerialized] State _state;
    [NonSerialized] IReadOnlyDictionary<string, Transform> _movePoints = new Dictionary<string, Transform>();
    [NonSerialized] float _currentTime;
    [NonSerialized] float _maxDistance;
    /// <summary>
    /// Measured when a leg starts and not refreshed during it, so the three steps keep the same
    /// ratio until the leg ends.
    /// </summary>
    [NonSerialized] float _beltInitialDistance, _ragdollInitialDistance, _cameraInitialDistance;
    [NonSerialized] float _beltInitialAngle, _ragdollInitialAngle, _cameraInitialAngle;
    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Action<InteractionMessageData>? _onInteraction;

    public ZiplineModule() { }

    public ZiplineModule(ITransformProvider belt, ITransformProvider camera, ITransformProvider ragdollPlacement, IComponentsViewProvider points,
        ITransformProvider endPlane, AnimationCurve speedCurve, float maxSpeedReachDuration, float speedMultiplier = 1f, string ragdollId = "ragdoll",
        float beforeEndDistanceApplyForce = 2f, float endForceMultiplier = 1f)
    {
        _beltProvider = belt;
        _cameraProvider = camera;
        _ragdollPlacementProvider = ragdollPlacement;
        _pointsProvider = points;
        _endPlaneProvider = endPlane;
        _speedCurve = speedCurve ?? new AnimationCurve();
        _maxSpeedReachDuration = maxSpeedReachDuration;
        _speedMultiplier = speedMultiplier;
        _ragdollId = ragdollId;
        _beforeEndDistanceApplyForce = beforeEndDistanceApplyForce;
        _endForceMultiplier = endForceMultiplier;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _beltProvider;
            yield return _cameraProvider;
            yield return _ragdollPlacementProvider;
            yield return _pointsProvider;
            yield return _endPlaneProvider;
        }
    }

    public State CurrentState => _state;

    /// <summary>Ride time of the current leg: the speed curve's clock.</summary>
    public float CurrentTime => _currentTime;

    public Transform? Belt => _beltProvider?.Component;

    /// <summary>
    /// Without the level execution system the ride still moves, but ApplyEndThrow returns at its
    /// first check.
    /// </summary>
    public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        if (_pointsProvider is null || !_pointsProvider.TryGet<PointsWithIdProvider>(out var points) || !points.IsAlive())
        {
            Log.Error("No PointsWithIdProvider");
            return;
        }
        _movePoints = points.Points;
        _currentTime = 0f;
        _onInteraction ??= OnInteraction;
        // Removing the handler first keeps a repeated Initialize from leaving it subscribed twice.
        MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        MessagesUtility.Subscribe(MessageType.Interaction, _onInteraction);
    }

    /// <summary>
    /// Tick ignores the End state, so the ride stops at once and the three transforms stay where it
    /// left them.
    /// </summary>
    public void Release()
    {
        _beltTarget = _ragdollTarget = _cameraTarget = null;
        _state = State.End;
        if (_onInteraction is not null) MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
    }

    /// <summary>
    /// An interaction with anything but the belt is logged and the handler stays subscribed, so a
    /// later tap on the belt can still start the ride.
    /// </summary>
    void OnInteraction(InteractionMessageData message)
    {
        var belt = _beltProvider?.Component;
        var collider = message?.InteractionData?.Collider;
        if (!collider.IsAlive() || !belt.IsAlive() || collider!.Transform != belt)
        {
            Log.Error("Interaction but not with belt");
            return;
        }
        // Listening ends before the leg starts, so a second tap during the ride cannot send the
        // belt back to its first targets.
        if (_onInteraction is not null) MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        if (!TryTargets(BeltMiddlePos, RagdollMiddlePos, CameraMiddlePos))
        {
            Log.Error("Error getting points FromStartToMiddle");
            return;
        }
        BeginLeg();
        _state = State.FromStartToMiddle;
    }

    /// <summary>
    /// Sets all three targets or none: they are cleared first and assigned only once every id has
    /// resolved to a live transform.
    /// </summary>
    bool TryTargets(string belt, string ragdoll, string camera)
    {
        _beltTarget = _ragdollTarget = _cameraTarget = null;
        if (!_movePoints.TryGetValue(belt, out var b) || !b.IsAlive() || !_movePoints.TryGetValue(ragdoll, out var r) || !r.IsAlive()
            || !_movePoints.TryGetValue(camera, out var c) || !c.IsAlive()) return false;
        _beltTarget = b;
        _ragdollTarget = r;
        _cameraTarget = c;
        return true;
    }

    void BeginLeg()
    {
        (_beltInitialDistance, _beltInitialAngle) = Measure(_beltProvider?.Component, _beltTarget);
        (_ragdollInitialDistance, _ragdollInitialAngle) = Measure(_ragdollPlacementProvider?.Component, _ragdollTarget);
        (_cameraInitialDistance, _cameraInitialAngle) = Measure(_cameraProvider?.Component, _cameraTarget);
        _maxDistance = MathF.Max(_beltInitialDistance, MathF.Max(_ragdollInitialDistance, _cameraInitialDistance));
    }

    /// <summary>
    /// A missing transform measures as zero, so it neither lengthens the leg nor gets a step of its
    /// own.
    /// </summary>
    static (float Distance, float Angle) Measure(Transform? t, Transform? target)
    {
        if (!t.IsAlive() || !target.IsAlive()) return (0f, 0f);
        return (Vector3.Distance(t!.Position, target!.Position), MathUtil.Angle(t.Rotation, target.Rotation));
    }

    public void Tick()
    {
        if (_state is not (State.FromStartToMiddle or State.FromMiddleToEnd)) return;
        if (!_beltTarget.IsAlive() || !_ragdollTarget.IsAlive() || !_cameraTarget.IsAlive()) return;
        var belt = _beltProvider?.Component;
        if (!belt.IsAlive()) return;

        float dt = Time.DeltaTime;
        _currentTime += dt;
        if (_maxDistance > NoDistance)
        {
            // Speed, in units per second, of whichever object has the longest way to go.
            float k = _speedCurve.Evaluate(_currentTime / _maxSpeedReachDuration) * _speedMultiplier;
            // Share of the leg covered this tick. With distances 10, 5 and 2, k = 4 and dt = 0.02
            // it is 4 / 10 * 0.02 = 0.008, giving steps of 0.08, 0.04 and 0.016, so each object
            // needs 125 ticks. Angles scale the same way: 90 degrees turns 0.72 per tick.
            float perUnit = k / _maxDistance * dt;
            var ragdoll = _ragdollPlacementProvider?.Component;
            var camera = _cameraProvider?.Component;
            Move(belt, _beltTarget!, _beltInitialDistance * perUnit);
            Move(ragdoll, _ragdollTarget!, _ragdollInitialDistance * perUnit);
            Move(camera, _cameraTarget!, _cameraInitialDistance * perUnit);
            Turn(belt, _beltTarget!, _beltInitialAngle * perUnit);
            Turn(ragdoll, _ragdollTarget!, _ragdollInitialAngle * perUnit);
            Turn(camera, _cameraTarget!, _cameraInitialAngle * perUnit);
        }
        else
        {
            // All three already sit on their targets: a step of distance over no distance has no meaning.
            Snap(belt, _beltTarget!);
            Snap(_ragdollPlacementProvider?.Component, _ragdollTarget!);
            Snap(_cameraProvider?.Component, _cameraTarget!);
        }

        if (_state == State.FromStartToMiddle)
        {
            // The squared limit means a distance of 0.00001. Testing the belt is enough for the
            // others, as their steps are proportional to its own.
            if (Vector3.DistanceSquared(belt!.Position, _beltTarget!.Position) >= 1e-10f) return;
            // A failed lookup leaves the targets null, so the following ticks return early and the
            // error is logged once.
            if (!TryTargets(BeltEndPos, RagdollEndPos, CameraEndPos))
            {
                Log.Error("Error getting points FromMiddleToEnd");
                return;
            }
            BeginLeg();
            // The second leg reads the speed curve from its beginning again.
            _currentTime = 0f;
            _state = State.FromMiddleToEnd;
            return;
        }

        float d = Vector3.Distance(belt!.Position, _beltTarget!.Position);
        // The throw repeats on every tick in this range, including the one that ends the ride:
        // with the default 2, it runs at 1.5 and still at 0.005, where the state becomes End.
        if (d < _beforeEndDistanceApplyForce)
        {
            ApplyEndThrow();
            if (d < 0.01f) _state = State.End;
        }
    }

    static void Move(Transform? t, Transform target, float step)
    {
        // Written as a negated comparison so that NaN is refused too; a zero duration or an odd
        // curve value then leaves the transform in place.
        if (!t.IsAlive() || !(step >= 0f) || !float.IsFinite(step)) return;
        t!.Position = MathUtil.MoveTowards(t.Position, target.Position, step);
    }

    static void Turn(Transform? t, Transform target, float degrees)
    {
        if (!t.IsAlive() || !(degrees >= 0f) || !float.IsFinite(degrees)) return;
        t!.Rotation = MathUtil.RotateTowards(t.Rotation, target.Rotation, degrees);
    }

    static void Snap(Transform? t, Transform target)
    {
        if (!t.IsAlive()) return;
        t!.Position = target.Position;
        t.Rotation = target.Rotation;
    }

    /// <summary>
    /// Adds up one impulse per live joint, each pointing from that joint to the plane's position
    /// and growing with the distance. With the plane at z = 10, joints at z = 8 and z = 9 and a
    /// multiplier of 1, the root body receives 2 + 1 = 3 along z.
    /// </summary>
    void ApplyEndThrow()
    {
        if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null) return;
        // A ragdoll already in pieces (or gone as a ghost) is past being thrown: no physics switch, no push.
        if (ragdoll.State is RagdollState.Dismembered or RagdollState.GhostPassed) return;
        // Physics is enabled before the view and plane are checked, so the switch happens even
        // when there is no plane to aim at.
        _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
        var view = ragdoll.View;
        var plane = _endPlaneProvider?.Component;
        if (!view.IsAlive() || !plane.IsAlive()) return;
        var root = view!.RootJointView?.Rigidbody;
        if (!root.IsAlive()) return;
        var toward = plane!.Position;
        foreach (var joint in view.JointsDict.Values)
            if (joint.IsAlive()) root!.AddForce((toward - joint.Transform.Position) * _endForceMultiplier, ForceMode.Impulse);
    }
}
