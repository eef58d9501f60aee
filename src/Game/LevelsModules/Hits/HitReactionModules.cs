/*
 * Turns physics contacts and taps into level reactions: props are swapped or switched off, effects
 * are played or spawned, level events are sent and tapped balls are steered to a target. Two of
 * the contact modules resolve their handlers from a level reference id through shared static hook
 * helpers, while the third asks component providers and keeps its own list of subscriptions.
 * Initialize subscribes and Release removes the same delegates, so a module that has Construct
 * needs it called first. Contact callbacks reduce a collision to colliders or a point and pass it
 * to a public method that does the work. Delayed and per-step work runs under a cancellation
 * source that Release cancels.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.ComponentsProvider;
using VuvIrer.Messages;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules.PhysicsModule
{
    /// <summary>A masked contact swaps the hit prop to its preview state, plays its own effect and sends a level event.</summary>
    [Serializable]
    public class CollisionWithObjectsModule : ILevelModule
    {
        [SerializeField] string? _collisionHandlersIds;
        /// <summary>
        /// One bit per layer, tested against the layer of the other object and not of the watched
        /// prop; zero matches nothing.
        /// </summary>
        [SerializeField] int _collisionMask;
        [SerializeField] string? _eventKey;
        /// <summary>
        /// The active state given to the preview on a hit: true shows it, false hides it.
        /// </summary>
        [SerializeField] bool _isActivePreview;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] CollisionHandler[]? _collisionHandlers;
        [NonSerialized] Action<Collision>? _listener;

        public CollisionWithObjectsModule() { }

        public CollisionWithObjectsModule(string? collisionHandlersIds, int collisionMask, string? eventKey, bool isActivePreview)
        {
            _collisionHandlersIds = collisionHandlersIds;
            _collisionMask = collisionMask;
            _eventKey = eventKey;
            _isActivePreview = isActivePreview;
        }

        public int CollisionMask => _collisionMask;

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        /// <summary>
        /// Call Release between two calls, because the hooks are added here without removing
        /// earlier ones.
        /// </summary>
        public void Initialize()
        {
            _listener ??= OnCollisionEnter;
            _collisionHandlers = HitHooks.Start(_levelExecutionCoreSystem, _collisionHandlersIds, _listener);
            // Null covers a missing core system, a null id and an id that names nothing, so the
            // message alone does not tell which it was.
            if (_collisionHandlers is null) Log.Info("No CollisionHandlers with id " + _collisionHandlersIds);
        }

        public void Release()
        {
            HitHooks.Unhook(_collisionHandlers, _listener);
            _collisionHandlers = null;
        }

        void OnCollisionEnter(Collision collision)
        {
            // GetContact(0) needs at least one contact. Only the first is used, however many the
            // collision has.
            if (collision.ContactCount == 0) return;
            var contact = collision.GetContact(0);
            OnContact(contact.ThisCollider, contact.OtherCollider);
        }

        /// <summary>One contact of the watched <paramref name="watched"/> collider with <paramref name="other"/>.</summary>
        public void OnContact(Collider? watched, Collider? other)
        {
            // The alive tests come before the objects are dereferenced, and a contact outside the
            // mask ends here without a log line or an event.
            if (!other.IsAlive() || !HitHooks.InMask(_collisionMask, other!.GameObject) || !watched.IsAlive()) return;
            if (watched!.GameObject.GetComponent<PropView>() is not { } prop)
            {
                Log.Info("No prop view at collision view");
                return;
            }
            // Freezing the body and disabling the collider depend on a live preview. A prop
            // without one keeps its physics but still plays its effect and sends the event.
            if (prop.Preview.IsAlive())
            {
                prop.Preview!.SetActive(_isActivePreview);
                if (prop.Rigidbody.IsAlive()) prop.Rigidbody!.IsKinematic = true;
                if (prop.Collider.IsAlive()) prop.Collider!.Enabled = false;
            }
            if (prop.Effect.IsAlive())
            {
                // The effect is moved before it plays, and to the watched collider's own position
                // rather than to the contact point.
                prop.Effect!.Transform.Position = watched.Transform.Position;
                prop.Effect.Play();
            }
            // No flag marks a prop as already hit, so each contact that passes the checks above
            // sends the event again.
            MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_eventKey));
        }
    }

    /// <summary>Any contact deactivates the watched object, plays an optional shared effect where the other one is, and sends an event.</summary>
    [Serializable]
    public class DisableAfterCollisionModule : ILevelModule
    {
        [SerializeField] string? _collisionsHandlerId;
        /// <summary>
        /// When set, the shared effect becomes a condition of the whole reaction and not just a
        /// decoration; see OnContact.
        /// </summary>
        [SerializeField] bool _isAnimatedDestroy;
        [SerializeField] string? _destroyEffect;
        /// <summary>
        /// When set, the first handled contact unhooks all the handlers, not only the one that was
        /// touched.
        /// </summary>
        [SerializeField] bool _isSingleCollision;
        [SerializeField] string? _eventKey;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] CollisionHandler[]? _collisionHandlers;
        [NonSerialized] Action<Collision>? _listener;

        public DisableAfterCollisionModule() { }

        public DisableAfterCollisionModule(string? collisionsHandlerId, bool isSingleCollision, string? eventKey, bool isAnimatedDestroy = false,
            string? destroyEffect = null)
        {
            _collisionsHandlerId = collisionsHandlerId;
            _isSingleCollision = isSingleCollision;
            _eventKey = eventKey;
            _isAnimatedDestroy = isAnimatedDestroy;
            _destroyEffect = destroyEffect;
        }

        /// <summary>
        /// Becomes true when Initialize resolves the id, even to an empty array, and false after
        /// Release, including the one a single collision triggers itself.
        /// </summary>
        public bool IsListening => _collisionHandlers is not null;

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        public void Initialize()
        {
            _listener ??= OnCollisionEnter;
            _collisionHandlers = HitHooks.Start(_levelExecutionCoreSystem, _collisionsHandlerId, _listener);
        }

        /// <summary>
        /// A second call changes nothing, because Unhook returns at once for a null array.
        /// </summary>
        public void Release()
        {
            HitHooks.Unhook(_collisionHandlers, _listener);
            _collisionHandlers = null;
        }

        void OnCollisionEnter(Collision collision)
        {
            if (collision.ContactCount == 0) return;
            var contact = collision.GetContact(0);
            OnContact(contact.ThisCollider, contact.OtherCollider);
        }

        public void OnContact(Collider? watched, Collider? other)
        {
            // A null array means the module is not listening. In single collision mode this also
            // drops direct calls that come after the first handled contact.
            if (_collisionHandlers is null) return;
            if (_isAnimatedDestroy)
            {
                // If the effect cannot be resolved, the contact is ignored entirely: the object
                // stays active, no event goes out and the handlers stay hooked for the next
                // contact.
                if (_levelExecutionCoreSystem is null || _destroyEffect is null
                    || !_levelExecutionCoreSystem.TryGetLevelReference<ParticleSystem>(_destroyEffect, out var effect) || !effect.IsAlive()) return;
                // Without a live other collider the effect still plays, at the place where it
                // already is.
                if (other.IsAlive()) effect!.Transform.Position = other!.Transform.Position;
                effect!.Play();
            }
            if (watched.IsAlive()) watched!.GameObject.SetActive(false);
            MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_eventKey));
            // Comes last, because Release clears the array that marks the module as listening.
            if (_isSingleCollision) Release();
        }
    }

    static class HitHooks
    {
        /// <summary>
        /// Masking with 31 keeps the shift between 0 and 31. Layer 8 gives 1 &lt;&lt; 8 = 256, so a
        /// mask of 1280 (256 + 1024) accepts layers 8 and 10 and rejects layer 9.
        /// </summary>
        public static bool InMask(int mask, GameObject go) => (mask & (1 << (go.Layer & 31))) != 0;

        /// <summary>Hooks the listener to the handlers named by the level reference; none when the id names nothing.</summary>
        public static CollisionHandler[]? Start(ILevelExecutionCoreSystem? levels, string? id, Action<Collision> listener)
        {
            // The caller keeps the returned array and hands it back to Unhook, so null has to mean
            // that nothing was hooked.
            if (levels is null || id is null || !levels.TryGetLevelReferencesArray<CollisionHandler>(id, out var handlers) || handlers is null) return null;
            Hook(handlers, listener);
            return handlers;
        }

        /// <summary>
        /// Null and dead entries are skipped, so one missing handler does not keep the rest from
        /// being hooked.
        /// </summary>
        public static void Hook(CollisionHandler?[]? handlers, Action<Collision>? listener)
        {
            if (handlers is null || listener is null) return;
            foreach (var handler in handlers)
                if (handler.IsAlive()) handler!.OnCollisionEnterEvent += listener;
        }

        public static void Unhook(CollisionHandler?[]? handlers, Action<Collision>? listener)
        {
            if (handlers is null || listener is null) return;
            // Tests for null rather than for alive, so that a handler destroyed since it was
            // hooked still loses the listener.
            foreach (var handler in handlers)
                if (handler is not null) handler.OnCollisionEnterEvent -= listener;
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// A masked object that touches or enters a watched prop is taken away shortly after, and a fresh effect is
    /// spawned at the contact point.
    /// </summary>
    [Serializable]
    public class DisableOnCollisionWithEffectModule : ILevelModule, IProvidersDependency
    {
        [SerializeReference] IComponentsViewProvider?[]? _componentsProviders;
        [SerializeField] int _targetMask;
        [SerializeField] float _disableDelay = 0.05f;
        [SerializeField] ParticleSystem? _effectPrefab;
        [SerializeReference] ITransformProvider? _effectsParentProvider;
        /// <summary>
        /// Counted from the contact, not from the moment the target is disabled, so either delay
        /// may run out first.
        /// </summary>
        [SerializeField] float _effectDelay = 0.05f;
        [SerializeField] bool _effectHasLifeTime;
        /// <summary>
        /// Seconds from the spawn until the effect is switched off; read only when
        /// _effectHasLifeTime is set.
        /// </summary>
        [SerializeField] float _effectLifetime = 3f;

        [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
        [NonSerialized] Transform? _effectsParent;
        /// <summary>
        /// The delegates are lambdas made per provider, and an equal one cannot be built again
        /// later, so the very instances are stored for removal. OnTrigger is null where the
        /// provider had no live box.
        /// </summary>
        [NonSerialized] readonly List<(CollisionHandler Handler, Action<Collision> OnCollision, Action<Collider>? OnTrigger)> _hooks = new();

        public DisableOnCollisionWithEffectModule() { }

        public DisableOnCollisionWithEffectModule(IComponentsViewProvider?[]? componentsProviders, int targetMask, ParticleSystem? effectPrefab,
            ITransformProvider? effectsParentProvider, float disableDelay = 0.05f, float effectDelay = 0.05f, bool effectHasLifeTime = false,
            float effectLifetime = 3f)
        {
            _componentsProviders = componentsProviders;
            _targetMask = targetMask;
            _effectPrefab = effectPrefab;
            _effectsParentProvider = effectsParentProvider;
            _disableDelay = disableDelay;
            _effectDelay = effectDelay;
            _effectHasLifeTime = effectHasLifeTime;
            _effectLifetime = effectLifetime;
        }

        /// <summary>
        /// Evaluated afresh on each enumeration. The effects parent comes first, and null entries
        /// are passed on, so the consumer has to expect them.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                yield return _effectsParentProvider;
                if (_componentsProviders is null) yield break;
                foreach (var provider in _componentsProviders) yield return provider;
            }
        }

        public int HookCount => _hooks.Count;

        public void Initialize()
        {
            // Drops hooks left by an earlier Initialize, so that a repeated call does not make one
            // contact count twice.
            Unhook();
            _cancellationTokenSource = new CancellationTokenSource();
            if (_componentsProviders is not null)
                foreach (var provider in _componentsProviders)
                {
                    // A live handler is required, while the box below is optional: without it only
                    // solid collisions are watched and not trigger entries.
                    if (provider is null || !provider.TryGet<CollisionHandler>(out var handler) || !handler.IsAlive()) continue;
                    Action<Collision> onCollision = collision => OnCollision(collision);
                    handler.OnCollisionEnterEvent += onCollision;
                    Action<Collider>? onTrigger = null;
                    if (provider.TryGet<BoxCollider>(out var box) && box.IsAlive())
                    {
                        // Each lambda captures the box of its own provider, which OnTrigger needs
                        // to work out a contact point.
                        onTrigger = other => OnTrigger(box, other);
                        handler.OnTriggerEnterEvent += onTrigger;
                    }
                    _hooks.Add((handler, onCollision, onTrigger));
                }
            _effectsParent = _effectsParentProvider?.Component;
        }

        public void Release()
        {
            // Cancel goes before Dispose so that pending delays are signalled. The null field then
            // makes Handle ignore later calls.
            _cancellationTokenSource?.Cancel();
            _cancellationTokenSource?.Dispose();
            _cancellationTokenSource = null;
            Unhook();
        }

        void Unhook()
        {
            foreach (var (handler, onCollision, onTrigger) in _hooks)
            {
                handler.OnCollisionEnterEvent -= onCollision;
                if (onTrigger is not null) handler.OnTriggerEnterEvent -= onTrigger;
            }
            _hooks.Clear();
        }

        void OnCollision(Collision collision)
        {
            if (!collision.GameObject.IsAlive() || (_targetMask & (1 << (collision.GameObject.Layer & 31))) == 0) return;
            // A collision that reports no contacts falls back to its transform's position, so the
            // effect still has a place.
            var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
            Handle(collision.GameObject, point);
        }

        void OnTrigger(BoxCollider box, Collider other)
        {
            if (!other.IsAlive() || (_targetMask & (1 << (other.GameObject.Layer & 31))) == 0) return;
            // A trigger entry carries no contact points, so the point of the box closest to the
            // other object's position stands in for one. If the box is gone, that position itself
            // is used.
            var point = box.IsAlive() ? box.ClosestPoint(other.Transform.Position) : other.Transform.Position;
            Handle(other.GameObject, point);
        }

        /// <summary>Takes <paramref name="target"/> away after the delay and spawns the effect at <paramref name="point"/>.</summary>
        public void Handle(GameObject target, Vector3 point)
        {
            // Null before Initialize and after Release, when nothing may be scheduled.
            if (_cancellationTokenSource is null) return;
            // Copied to a local so that the delayed lambdas stay tied to this run, even if the
            // field is cleared or replaced before they fire.
            var token = _cancellationTokenSource.Token;
            AsyncTaskUtility.ExecuteAfterSeconds(_disableDelay, () =>
            {
                // The target may have been destroyed during the delay, so it is checked again
                // here.
                if (target.IsAlive()) target.SetActive(false);
            }, token).Forget();
            AsyncTaskUtility.ExecuteAfterSeconds(_effectDelay, () => SpawnEffect(point, token), token).Forget();
        }

        void SpawnEffect(Vector3 point, CancellationToken token)
        {
            if (!_effectPrefab.IsAlive()) return;
            var effect = EngineObject.Instantiate(_effectPrefab!, point, Quaternion.Identity, _effectsParent);
            // Activates the instance even when the prefab itself is stored inactive.
            effect.GameObject.SetActive(true);
            effect.Play();
            if (!_effectHasLifeTime) return;
            AsyncTaskUtility.ExecuteAfterSeconds(_effectLifetime, () =>
            {
                // The expired instance is deactivated, not destroyed, and so stays under its
                // parent.
                if (effect.IsAlive()) effect.GameObject.SetActive(false);
            }, token).Forget();
        }
    }

    /// <summary>
    /// Frozen balls that a tap launches toward their own target point, then steers each physics step until they come
    /// near it, so they arrive whatever they hit on the way.
    /// </summary>
    [Serializable]
    public class BowlingModule : ILevelModule
    {
        [SerializeReference] IComponentsViewProvider?[]? _ballsProviders;
        [SerializeField] string? _pointsTargetPositionId;
        [SerializeField] float _stoppingDistance = 1f;
        /// <summary>
        /// Multiplies the whole offset to the target and not a unit direction, so a farther ball is
        /// launched harder.
        /// </summary>
        [SerializeField] float _initialForce = 500f;
        /// <summary>
        /// With the default of zero the steering adds no force, and the loop only waits for the
        /// ball to come near.
        /// </summary>
        [SerializeField] float _correctiveForceMultiplier;

        [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
        [NonSerialized] Action<InteractionMessageData>? _onInteraction;
        [NonSerialized] int _runningBalls;

        public BowlingModule() { }

        public BowlingModule(IComponentsViewProvider?[]? ballsProviders, string? pointsTargetPositionId, float stoppingDistance = 1f,
            float initialForce = 500f, float correctiveForceMultiplier = 0f)
        {
            _ballsProviders = ballsProviders;
            _pointsTargetPositionId = pointsTargetPositionId;
            _stoppingDistance = stoppingDistance;
            _initialForce = initialForce;
            _correctiveForceMultiplier = correctiveForceMultiplier;
        }

        public IComponentsViewProvider?[]? BallsProviders => _ballsProviders;

        /// <summary>Balls still being steered.</summary>
        public int RunningBalls => _runningBalls;

        public void Initialize()
        {
            _cancellationTokenSource?.Dispose();
            _cancellationTokenSource = new CancellationTokenSource();
            _onInteraction ??= OnInteraction;
            // Unsubscribing first leaves exactly one subscription when Initialize runs again
            // without a Release.
            MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
            MessagesUtility.Subscribe(MessageType.Interaction, _onInteraction);
            if (_ballsProviders is null) return;
            // Holds the balls still until RunBall clears the flag. With no providers this is
            // skipped, but taps are already subscribed.
            foreach (var provider in _ballsProviders)
                if (provider is not null && provider.TryGet<Rigidbody>(out var body) && body.IsAlive()) body.IsKinematic = true;
        }

        public void Release()
        {
            _cancellationTokenSource?.Cancel();
            _cancellationTokenSource?.Dispose();
            _cancellationTokenSource = null;
            if (_onInteraction is not null) MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        }

        void OnInteraction(InteractionMessageData message)
        {
            // The strength tests send interactions without a collider: nothing to launch.
            var collider = message?.InteractionData?.Collider;
            if (!collider.IsAlive() || _cancellationTokenSource is null || _pointsTargetPositionId is null) return;
            // Everything is read from the tapped object itself, not from _ballsProviders: it needs
            // the provider view, a live body and a target point under the configured id.
            if (collider!.GameObject.GetComponent<ComponentsProviderView>() is not { } view
                || !view.TryGet<Rigidbody>(out var body) || !body.IsAlive()
                || !view.TryGet<PointsWithIdProvider>(out var points) || !points.IsAlive()
                || !points.Points.TryGetValue(_pointsTargetPositionId, out var target) || !target.IsAlive()) return;
            RunBall(body, target, _cancellationTokenSource.Token).Forget();
        }

        /// <summary>
        /// Runs synchronously up to the first wait, so the launch impulse is applied within the
        /// call. The finally block lowers the count on every way out.
        /// </summary>
        public async Task RunBall(Rigidbody ball, Transform target, CancellationToken token)
        {
            _runningBalls++;
            try
            {
                ball.IsKinematic = false;
                // For a target 4 units away and a force of 500, the impulse is 2000.
                ball.AddForce((target.Position - ball.Transform.Position) * _initialForce, ForceMode.Impulse);
                while (!token.IsCancellationRequested && ball.IsAlive() && target.IsAlive())
                {
                    var offset = target.Position - ball.Transform.Position;
                    float distance = offset.Length();
                    // Arrival only ends the steering: the ball keeps its velocity and is not
                    // frozen again.
                    if (distance <= _stoppingDistance) return;
                    // Guards the division when the ball sits practically on the target.
                    var direction = distance > 0.00001f ? offset / distance : Vector3.Zero;
                    // The pull is constant beyond one unit and fades linearly inside it. With a
                    // multiplier of 20, distance 6 gives 20 and distance 0.5 gives 10. With the
                    // default stopping distance of 1 the loop ends before the fade begins.
                    ball.AddForce(direction * MathF.Min(distance, 1f) * _correctiveForceMultiplier, ForceMode.Force);
                    await Wait.NextPhysicsStep(token);
                }
            }
            catch (OperationCanceledException) { }
            finally { _runningBalls--; }
        }
    }
}
