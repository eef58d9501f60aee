/*
 * Drives one car at a time along a straight road and turns its contact with a ragdoll into pushes
 * and a delayed dismember. Initialize clears any earlier run, spawns the first car and subscribes
 * to contacts; from then on Tick moves the car or replaces it when it is gone or out of time.
 * SpawnCar and RemoveCar change the car and its handler together, so the handler's subscription
 * follows the car. OnRagdollCollision accepts contacts of that handler, pushes the struck part,
 * frees the roadside body and schedules the dismember. Release ends the run and cancels what still
 * waits in _pendingDismembers.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules
{
    /// <summary>One car of the road: its template and how it speeds up.</summary>
    [Serializable]
    public class CarSettings
    {
        [SerializeField] PassingCarView? _carViewPrefab;
        /// <summary>
        /// Speeds are in units per second. The cap applies from the first move on, so a start speed
        /// above _maxSpeed drops to it at once.
        /// </summary>
        [SerializeField] float _startSpeed = 5f;
        [SerializeField] float _maxSpeed = 10f;
        [SerializeField] float _acceleration = 2f;

        public CarSettings() { }

        public CarSettings(PassingCarView? carViewPrefab, float startSpeed = 5f, float maxSpeed = 10f, float acceleration = 2f)
        {
            _carViewPrefab = carViewPrefab;
            _startSpeed = startSpeed;
            _maxSpeed = maxSpeed;
            _acceleration = acceleration;
        }

        public PassingCarView? CarViewPrefab => _carViewPrefab;
        public float StartSpeed => _startSpeed;
        public float MaxSpeed => _maxSpeed;
        public float Acceleration => _acceleration;
    }

    /// <summary>
    /// Sends cars one after another along a road; a car that hits a ragdoll knocks the struck part away, frees a body
    /// standing by the road and dismembers the ragdoll a moment later.
    /// </summary>
    [Serializable]
    public class HitByPassingCarModule : ILevelModule, ITickable
    {
        const float ArrivalDistance = 0.5f;

        [SerializeField] Transform? _startPoint;
        [SerializeField] Transform? _endPoint;
        [SerializeField] CarSettings?[]? _carsSettings;
        [SerializeField] Transform? _carParent;
        /// <summary>
        /// Upper limit in seconds on one car's drive; a car that has not come within
        /// ArrivalDistance of the end by then is replaced.
        /// </summary>
        [SerializeField] float _maxTimePerCar = 5f;
        [SerializeField] Rigidbody? _connectedBody;
        [SerializeField] Collider? _connectedBodyTriggerCollider;
        [SerializeField] Collider? _connectedBodyCollisionCollider;
        /// <summary>
        /// Multiplied by the car's speed at the contact, so the default 0 gives no push, while a
        /// value of 3 at speed 10 gives 30.
        /// </summary>
        [SerializeField] float _ragdollCollisionForce = 0f;
        [SerializeField] float _connectedBodyCollisionForce = 0f;
        [SerializeField] float _dismemberDelay = 0.15f;
        [SerializeField] float _dismemberForce = 2f;
        [SerializeField] SoundEffect? _carEffect;

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] ICollisionForceCoreSystem? _collisionForceCoreSystem;
        [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
        [NonSerialized] DiContainer? _container;
        [NonSerialized] Action<RagdollCollisionData>? _onCollision;
        /// <summary>
        /// Index of the next settings to use, not of the car on the road: SpawnCar raises it right
        /// after picking, so it is 1 while the first car drives.
        /// </summary>
        [NonSerialized] int _currentCarIndex;
        [NonSerialized] PassingCarView? _currentCarInstance;
        [NonSerialized] CollisionHandler? _currentHandler;
        [NonSerialized] CarSettings? _currentCarSettings;
        [NonSerialized] bool _isCarActive;
        [NonSerialized] bool _isRunning;
        [NonSerialized] float _currentSpeed;
        /// <summary>
        /// Seconds the present car has been driving; Tick sets it back to 0 when it spawns another.
        /// </summary>
        [NonSerialized] float _waitTimer;
        [NonSerialized] readonly List<CancellationTokenSource> _pendingDismembers = new();

        public HitByPassingCarModule() { }

        public HitByPassingCarModule(Transform? startPoint, Transform? endPoint, CarSettings?[]? carsSettings, Transform? carParent,
            Rigidbody? connectedBody = null, Collider? connectedBodyTriggerCollider = null, Collider? connectedBodyCollisionCollider = null,
            float ragdollCollisionForce = 0f, float connectedBodyCollisionForce = 0f, float maxTimePerCar = 5f, SoundEffect? carEffect = null)
        {
            _startPoint = startPoint;
            _endPoint = endPoint;
            _carsSettings = carsSettings;
            _carParent = carParent;
            _connectedBody = connectedBody;
            _connectedBodyTriggerCollider = connectedBodyTriggerCollider;
            _connectedBodyCollisionCollider = connectedBodyCollisionCollider;
            _ragdollCollisionForce = ragdollCollisionForce;
            _connectedBodyCollisionForce = connectedBodyCollisionForce;
            _maxTimePerCar = maxTimePerCar;
            _carEffect = carEffect;
        }

        public PassingCarView? CurrentCar => _currentCarInstance;
        public CarSettings? CurrentCarSettings => _currentCarSettings;
        public int CurrentCarIndex => _currentCarIndex;
        public bool IsCarActive => _isCarActive;
        public float CurrentSpeed => _currentSpeed;
        public float WaitTimer => _waitTimer;
        public int PendingDismemberCount => _pendingDismembers.Count;
        public Transform? StartPoint => _startPoint;
        public Transform? EndPoint => _endPoint;

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ICollisionForceCoreSystem collisionForceCoreSystem,
            IDismemberCoreSystem dismemberCoreSystem, DiContainer container)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _collisionForceCoreSystem = collisionForceCoreSystem;
            _dismemberCoreSystem = dismemberCoreSystem;
            _container = container;
        }

        int CarCount => _carsSettings?.Length ?? 0;

        public void Initialize()
        {
            // Runs first so that a second Initialize leaves neither an old car, nor a waiting
            // dismember, nor a doubled subscription.
            Release();
            // A record kept across restarts starts its road again from the first car.
            _currentCarIndex = 0;
            _currentCarSettings = null;
            _isCarActive = false;
            _currentSpeed = 0f;
            _waitTimer = 0f;
            // _isRunning stays false from Release, so Tick does nothing on a road without cars.
            if (CarCount == 0)
            {
                Log.Error("HitByPassingCarModule: no car settings, no car drives");
                return;
            }
            if (_carEffect is not null) _container?.Inject(_carEffect);
            _isRunning = true;
            SpawnCar();
            // Until it is hit the roadside body has its trigger on and its solid collider off;
            // FreeConnectedBody swaps them, and this puts them back for a restart.
            if (_connectedBodyTriggerCollider.IsAlive()) _connectedBodyTriggerCollider!.Enabled = true;
            if (_connectedBodyCollisionCollider.IsAlive()) _connectedBodyCollisionCollider!.Enabled = false;
            if (_collisionDetectionCoreSystem is not null)
            {
                _onCollision ??= OnRagdollCollision;
                _collisionDetectionCoreSystem.OnRagdollCollision += _onCollision;
            }
        }

        public void Release()
        {
            _isRunning = false;
            RemoveCar();
            foreach (var source in _pendingDismembers)
            {
                source.Cancel();
                source.Dispose();
            }
            _pendingDismembers.Clear();
            if (_collisionDetectionCoreSystem is not null && _onCollision is not null) _collisionDetectionCoreSystem.OnRagdollCollision -= _onCollision;
        }

        void RemoveCar()
        {
            // Uses the stored handler, since the car may already have been destroyed by other
            // means, and must happen before the reference is dropped.
            if (_currentHandler is not null) _collisionDetectionCoreSystem?.UnsubscribeFromCollisions(_currentHandler, this);
            _currentHandler = null;
            if (_currentCarInstance.IsAlive()) EngineObject.Destroy(_currentCarInstance!.GameObject);
            _currentCarInstance = null;
            _isCarActive = false;
        }

        void SpawnCar()
        {
            RemoveCar();
            int count = CarCount;
            if (count == 0) return;
            // The index can reach the count when a car is replaced on time, and the remainder
            // wraps it: with 3 settings, 3 picks entry 0.
            var settings = _carsSettings![_currentCarIndex % count];
            _currentCarSettings = settings;
            // Raised before the template is checked, so an entry without one is passed over and
            // the next Tick tries the following entry.
            _currentCarIndex++;
            if (settings?.CarViewPrefab is not { } template || !template.IsAlive())
            {
                Log.Error("HitByPassingCarModule: car settings without a car template");
                return;
            }
            var position = _startPoint.IsAlive() ? _startPoint!.Position : Vector3.Zero;
            var rotation = _startPoint.IsAlive() ? _startPoint!.Rotation : Quaternion.Identity;
            var car = EngineObject.Instantiate(template, position, rotation, _carParent.IsAlive() ? _carParent : null);
            _currentCarInstance = car;
            _currentHandler = car.PropView?.CollisionHandler;
            if (_currentHandler is not null) _collisionDetectionCoreSystem?.SubscribeOnCollisions(_currentHandler, this);
            _currentSpeed = settings.StartSpeed;
            _isCarActive = true;
            _carEffect?.Play("");
        }

        public void Tick()
        {
            if (!_isRunning) return;
            if (!_currentCarInstance.IsAlive())
            {
                if (_currentCarIndex >= CarCount) _currentCarIndex = 0;
                SpawnCar();
                _waitTimer = 0f;
            }
            else if (_waitTimer < _maxTimePerCar)
            {
                float dt = Time.DeltaTime;
                Move(dt);
                _waitTimer += dt;
            }
            else
            {
                SpawnCar();
                _waitTimer = 0f;
            }
        }

        void Move(float dt)
        {
            if (!_isCarActive || _currentCarSettings is not { } settings || !_currentCarInstance.IsAlive()) return;
            var start = _startPoint.IsAlive() ? _startPoint!.Position : Vector3.Zero;
            var end = _endPoint.IsAlive() ? _endPoint!.Position : start;
            // The heading comes from the two road points, not from the car, so the car keeps to a
            // straight line.
            var direction = CollisionForceCoreSystemExtensions.DirectionAway(start, end);
            // With the default 5, 2 and 10 the car gains 2 units per second each second and
            // reaches its cap after 2.5 seconds.
            _currentSpeed = MathF.Min(_currentSpeed + settings.Acceleration * dt, settings.MaxSpeed);
            var car = _currentCarInstance!;
            car.Transform.Position += direction * (_currentSpeed * dt);
            // One full turn per unit travelled: speed 5 over 0.02 seconds is 0.1 units, so 36
            // degrees, turned into radians for the quaternion.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _currentSpeed * 360f * dt * (MathF.PI / 180f));
            // Multiplied on the right, so the spin is about the wheel's own z axis whatever way
            // the wheel faces.
            foreach (var wheel in car.Wheels)
                if (wheel.IsAlive()) wheel!.LocalRotation *= turn;
            if (Vector3.Distance(car.Transform.Position, end) < ArrivalDistance)
            {
                RemoveCar();
                if (_currentCarIndex >= CarCount) _currentCarIndex = 0;
            }
        }

        public void OnRagdollCollision(RagdollCollisionData data)
        {
            if (!_isRunning || !_currentCarInstance.IsAlive()) return;
            // Other records' handlers report to the same event: only this road's car hits.
            if (data.CollisionHandler is null || !ReferenceEquals(data.CollisionHandler, _currentHandler)) return;
            var colliders = _currentCarInstance!.PropView?.Colliders;
            // Makes the car's first collider solid, so from the hit on it can block bodies instead
            // of only reporting them.
            if (colliders is { Length: > 0 } && colliders[0].IsAlive()) colliders[0]!.IsTrigger = false;
            // Each effect has its own check, so a missing joint does not keep the roadside body or
            // the dismember from following.
            if (data.JointView.IsAlive())
                _collisionForceCoreSystem?.ApplyForce(data.JointView,
                    CollisionForceCoreSystemExtensions.DirectionAway(data.Point, data.JointView.Transform.Position) * (_ragdollCollisionForce * _currentSpeed));
            FreeConnectedBody(data.Point);
            ScheduleDismember(data.RagdollRuntimeData, data.Point);
        }

        void FreeConnectedBody(Vector3 point)
        {
            // The solid collider is on before the body starts to move freely, so it does not drop
            // through what it stands on.
            if (_connectedBodyTriggerCollider.IsAlive()) _connectedBodyTriggerCollider!.Enabled = false;
            if (_connectedBodyCollisionCollider.IsAlive()) _connectedBodyCollisionCollider!.Enabled = true;
            if (!_connectedBody.IsAlive()) return;
            // A kinematic body ignores forces, so this must come before AddForce.
            _connectedBody!.IsKinematic = false;
            var direction = CollisionForceCoreSystemExtensions.DirectionAway(point, _connectedBody.Transform.Position);
            _connectedBody.AddForce(direction * (_connectedBodyCollisionForce * _currentSpeed), ForceMode.Impulse);
        }

        void ScheduleDismember(RagdollRuntimeData? ragdoll, Vector3 point)
        {
            if (ragdoll is null) return;
            // Linked to the application's exit, so the wait ends on quitting as well as on
            // Release.
            var source = CancellationTokenSource.CreateLinkedTokenSource(Application.ExitCancellationToken);
            _pendingDismembers.Add(source);
            AsyncTaskUtility.ExecuteAfterSeconds(_dismemberDelay, () =>
            {
                // Taking the source off the list decides who disposes it: here when the delay has
                // passed, in Release otherwise.
                if (_pendingDismembers.Remove(source)) source.Dispose();
                _dismemberCoreSystem?.ApplyDismember(ragdoll, point, _dismemberForce);
            }, source.Token).Forget();
        }
    }
}

namespace VuvIrer.Props
{
    /// <summary>A car of the road: its wheels (turned about their own z axis) and its prop (colliders and handler).</summary>
    public class PassingCarView : Behaviour
    {
        [SerializeField] Transform?[] _wheels = Array.Empty<Transform?>();
        [SerializeField] PropView? _propView;

        /// <summary>
        /// Never null, so Move can loop over the wheels without a check; single entries may still
        /// be null.
        /// </summary>
        public Transform?[] Wheels => _wheels ??= Array.Empty<Transform?>();
        /// <summary>
        /// Looked up on first use and kept; while none is found, each access searches again.
        /// </summary>
        public PropView? PropView => _propView ??= GetComponent<PropView>();
    }
}
