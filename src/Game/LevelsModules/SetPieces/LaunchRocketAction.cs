/*
 * Invoke does the one-time work and a Flight does the work of each frame. Invoke enables physics
 * on the ragdoll and kicks its joints, then starts a Flight if the camera, the rocket and the
 * ragdoll view are all alive. The Flight hooks its Tick to the current world's update and unhooks
 * itself when its time is up, the rocket is gone or its token is cancelled. The token links the
 * level's source with the action's own, so Release, a new launch or the level's cancel ends the
 * flight.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Utility;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Puts the ragdoll on physics, kicks it, and flies the rocket along a direction for a while; the level camera keeps its
/// offset to the rocket with a noise shake, and the ragdoll's bodies follow its animated rig (which rides the rocket).
/// </summary>
[Serializable]
public class LaunchRocketAction : ILevelAction, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] string _rocketBodyId = "rocket";
    [SerializeField] JointCode[] _excludedJoints = Array.Empty<JointCode>();
    [SerializeField] float _ragdollForceMultiplier = 1000f;
    [SerializeField] Vector3 _ragdollForceDirection;
    [SerializeField] float _flightDuration = 5f;
    [SerializeField] float _rocketSpeed = 10f;
    [SerializeField] Vector3 _flightDirection = Vector3.UnitY;
    [SerializeField] float _shakeDuration = 1f;
    [SerializeField] float _shakeIntensity = 0.5f;
    /// <summary>
    /// Distance travelled through the noise per second; a higher value makes the shake quicker, not
    /// wider.
    /// </summary>
    [SerializeField] float _shakeFrequency = 20f;
    [SerializeField] float _syncJointsInterval = 0.1f;
    [SerializeField] string _eventKey = "launchRocketEnd";

    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] Flight? _flight;

    public LaunchRocketAction() { }

    public LaunchRocketAction(Vector3 ragdollForceDirection, float flightDuration = 5f, float rocketSpeed = 10f, string eventKey = "launchRocketEnd")
    {
        _ragdollForceDirection = ragdollForceDirection;
        _flightDuration = flightDuration;
        _rocketSpeed = rocketSpeed;
        _eventKey = eventKey;
    }

    public IReadOnlyList<JointCode> ExcludedJoints => _excludedJoints;
    public float ShakeDuration => _shakeDuration;
    public float SyncJointsInterval => _syncJointsInterval;

    /// <summary>Whether a flight is under way.</summary>
    public bool IsFlying => _flight is { Running: true };

    public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem) => _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;

    public void Initialize() { }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        if (!executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null) return;
        // Comes before the kick, so the bodies are already under physics when the impulse arrives.
        _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
        var view = ragdoll.View;
        if (view.IsAlive())
        {
            // Each joint gets the full impulse, not a share of it, so a ragdoll with more joints
            // is given more in total.
            var impulse = _ragdollForceMultiplier * _ragdollForceDirection;
            foreach (var joint in view!.JointsDict.Values)
                if (joint.IsAlive() && joint.Rigidbody.IsAlive()) joint.Rigidbody!.AddForce(impulse, ForceMode.Impulse);
        }

        // Done before the checks below, so an earlier flight ends even when this launch finds no
        // camera or rocket.
        _cancellationTokenSource?.Cancel();
        var levelToken = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
        _cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(levelToken);

        var levelView = executionData.LevelView;
        // From here a missing camera, rocket or view means no flight and no end event, though the
        // ragdoll has already been kicked.
        if (!levelView.IsAlive() || !levelView!.TryGetCamera(out var camera) || !camera.IsAlive()) return;
        if (!executionData.TryGetLevelReference<Transform>(_rocketBodyId, out var rocket) || !rocket.IsAlive()) return;
        if (!view.IsAlive()) return;
        // Unhooks the old flight now; its cancelled token would stop it only at its next tick.
        _flight?.Stop();
        _flight = new Flight(this, view!, rocket!, camera!.Transform, _cancellationTokenSource.Token);
        _flight.Start();
    }

    /// <summary>
    /// Only cancels: the flight unhooks itself at its next tick, and IsFlying stays true until
    /// then.
    /// </summary>
    public void Release()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = null;
    }

    /// <summary>One flight: stepped once per frame at the update ticks, so a frame of it allocates nothing.</summary>
    sealed class Flight
    {
        readonly LaunchRocketAction _owner;
        readonly ActiveRagdollView _ragdollView;
        readonly Transform _rocket;
        readonly Transform _camera;
        readonly CancellationToken _token;
        /// <summary>
        /// Measured once, before the rocket moves, and kept for the whole flight.
        /// </summary>
        readonly Vector3 _offset;
        /// <summary>
        /// One stored delegate serves both adding and removing, which must be given the same one.
        /// </summary>
        readonly Action _tick;
        /// <summary>
        /// Non-null while the flight runs. Keeping the world also means Stop unhooks from the one
        /// Start used, even if World.Current has changed since.
        /// </summary>
        World? _world;
        float _elapsed;

        public Flight(LaunchRocketAction owner, ActiveRagdollView ragdollView, Transform rocket, Transform camera, CancellationToken token)
        {
            _owner = owner;
            _ragdollView = ragdollView;
            _rocket = rocket;
            _camera = camera;
            _token = token;
            _offset = camera.Position - rocket.Position;
            _tick = Tick;
        }

        public bool Running => _world is not null;

        public void Start()
        {
            _world = World.Current;
            _world.Ticks.AddUpdate(_tick);
        }

        public void Stop()
        {
            _world?.Ticks.RemoveUpdate(_tick);
            _world = null;
        }

        // A cancelled token (a new launch, the action's release, the level's end) stops the flight quietly: the
        // end event belongs to a flight that ran its time or lost its rocket, not to a level being torn down.
        void Tick()
        {
            // Tested before the time, so a flight cancelled on the frame its time runs out still
            // sends no event.
            if (_token.IsCancellationRequested)
            {
                Stop();
                return;
            }
            if (_elapsed >= _owner._flightDuration || !_rocket.IsAlive())
            {
                // Stopping first means a listener to the event already finds IsFlying false. A
                // duration of zero ends here on the first tick, before the rocket has moved.
                Stop();
                MessagesUtility.InvokeEvent(_owner._eventKey);
                return;
            }
            float dt = Time.DeltaTime;
            // Normalised, so the length of the direction does not change the speed, and a zero
            // direction leaves the rocket in place. At speed 10 a 0.02 second frame moves it 0.2,
            // and 5 seconds move it 50.
            var direction = _owner._flightDirection.NormalizedOrZero();
            var position = _rocket.Position + direction * (_owner._rocketSpeed * dt);
            _rocket.Position = position;
            if (_camera.IsAlive())
            {
                float t = _elapsed * _owner._shakeFrequency;
                // The two axes read the noise along different lines, so the camera does not shake
                // along one diagonal.
                float nx = Noise.Perlin(t, 0f), ny = Noise.Perlin(0f, t);
                // 2n - 1 centres the noise on zero: with intensity 0.5, a value of 0.75 shifts the
                // camera by 0.25 and a value of 0.5 not at all. The position is built from the
                // rocket's, not the camera's last one, so the shake does not add up.
                _camera.Position = position + _offset + new Vector3((2f * nx - 1f) * _owner._shakeIntensity, (2f * ny - 1f) * _owner._shakeIntensity, 0f);
            }
            // Counted before the ragdoll check, so the flight still ends on time when the ragdoll
            // is gone.
            _elapsed += dt;
            if (!_ragdollView.IsAlive()) return;
            // Runs after the rocket has moved, so the joints take the pose of a rig that has been
            // carried along this frame. Joints without a live target are left to the physics.
            foreach (var joint in _ragdollView.JointsDict.Values)
                if (joint.IsAlive() && joint.AnimatedTarget.IsAlive()) joint.Transform.CopyFromOtherTransform(joint.AnimatedTarget!);
            // Covers the transforms that have no joint of their own and would otherwise stay
            // behind.
            foreach (var pair in _ragdollView.NoJointsSyncedTransforms)
                if (pair?.SyncTransform is { } sync && sync.IsAlive() && pair.TargetTransform.IsAlive()) sync.CopyFromOtherTransform(pair.TargetTransform!);
        }
    }
}
