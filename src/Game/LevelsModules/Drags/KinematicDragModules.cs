/*
 * Lets the finger carry a physics body and pushes ragdoll joints when collision handlers report
 * contact. The base class runs the drag: Initialize asks the subclass for its handlers, then joins
 * the input and collision events; a touch selects a body, Tick moves it, FixedTick cancels its
 * velocities, and OnRagdollCollision turns its recent path into a force. The two subclasses decide
 * which layers can be touched, which handlers are heard and which bodies may be taken. Construct
 * has to come before Initialize, and Release leaves the events again.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules
{
    /// <summary>
    /// What the two kinematic drags share: a grabbed body follows the finger inside an x/y box in the main ragdoll's
    /// depth plane, is held still by the physics step, and pushes the ragdoll the way it is swung when it hits it.
    /// </summary>
    [Serializable]
    public abstract class KinematicDragBase : ILevelModule, ITickable, IFixedTickable
    {
        [SerializeField] protected float _minX = -4f;
        [SerializeField] protected float _maxX = 4f;
        [SerializeField] protected float _minY = 0f;
        [SerializeField] protected float _maxY = 10f;
        [SerializeField] protected bool _tweenDrag = false;
        [SerializeField] protected float _dragSmoothSpeed = 0.02f;
        [SerializeField] protected bool _applyForceOncePerDrag = true;
        [SerializeField] protected ForceSettings? _defaultPhysicsForceSettings;
        [SerializeField] protected float _whileDragForceMultiplier = 25f;
        /// <summary>
        /// Despite the name this is an interval, not a rate: _previousPosition is renewed once more
        /// than this much time has passed, so a larger value measures the swing over a longer
        /// stretch.
        /// </summary>
        [SerializeField] protected float _updateLastDragFrequency = 0.1f;
        [SerializeField] protected CallbackList? _startDragEvent;
        [SerializeField] protected bool _applyForceToRoot = false;

        [NonSerialized] protected IInputCoreSystem? _inputCoreSystem;
        [NonSerialized] protected ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] protected ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] protected ICollisionForceCoreSystem? _collisionForceCoreSystem;
        [NonSerialized] Rigidbody? _selectedBody;
        [NonSerialized] Vector3 _dragOffset;
        /// <summary>
        /// Together with _previousPosition this gives the swing's direction: this point is renewed
        /// on the ticks that move the body, _previousPosition only once per sampling interval.
        /// </summary>
        [NonSerialized] Vector3 _lastDragUpdatePoint;
        [NonSerialized] Vector3 _previousPosition;
        [NonSerialized] float? _lastDragMoveUpdateTime;
        /// <summary>
        /// Reset at each grab; with _applyForceOncePerDrag it limits a drag to one push.
        /// </summary>
        [NonSerialized] bool _appliedForceOnThisDrag;
        [NonSerialized] Tween? _dragTween;
        [NonSerialized] Action<Vector2>? _onStart, _onEnd;
        [NonSerialized] Action<RagdollCollisionData>? _onCollision;
        /// <summary>
        /// The array given to InitializeHandlers, kept so that Release hands back the same one;
        /// null when nothing is joined.
        /// </summary>
        [NonSerialized] CollisionHandler?[]? _joined;

        public Rigidbody? SelectedBody => _selectedBody;
        public bool AppliedForceOnThisDrag => _appliedForceOnThisDrag;

        public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
            ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ICollisionForceCoreSystem collisionForceCoreSystem)
        {
            _inputCoreSystem = inputCoreSystem;
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _collisionForceCoreSystem = collisionForceCoreSystem;
        }

        /// <summary>The handlers whose ragdoll contacts are heard; none leaves the record inert.</summary>
        protected abstract CollisionHandler?[]? PrepareHandlers();

        /// <summary>The layers a touch ray may select.</summary>
        protected abstract int SelectionMask { get; }

        /// <summary>Whether a grab may happen now and may take that body.</summary>
        protected abstract bool MayGrab(Rigidbody? body);

        public void Initialize()
        {
            // The old handlers must be left before _joined takes the new array, or Release could
            // no longer name them.
            Release();
            _selectedBody = null;
            var handlers = PrepareHandlers();
            // A null array stops here, before the input events are joined, so touches are not
            // heard either.
            if (handlers is null) return;
            if (_inputCoreSystem is not null)
            {
                _onStart ??= OnScreenInputStart;
                _onEnd ??= OnScreenInputEnd;
                _inputCoreSystem.OnScreenInputStart += _onStart;
                _inputCoreSystem.OnScreenInputEnd += _onEnd;
            }
            _onCollision ??= OnRagdollCollision;
            _joined = handlers;
            _collisionDetectionCoreSystem.InitializeHandlers(_onCollision, _joined);
        }

        public virtual void Release()
        {
            if (_inputCoreSystem is not null)
            {
                if (_onStart is not null) _inputCoreSystem.OnScreenInputStart -= _onStart;
                if (_onEnd is not null) _inputCoreSystem.OnScreenInputEnd -= _onEnd;
            }
            if (_joined is not null && _onCollision is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _joined);
            _joined = null;
        }

        bool ObjectsMode => _inputCoreSystem?.InputModeProperty.Value == InputMode.InteractionWithObjects;

        public void OnScreenInputStart(Vector2 screenPosition)
        {
            if (!ObjectsMode || _selectedBody is not null) return;
            var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            var camera = level?.Camera;
            // MayGrab is asked first without a body, to skip the ray when no grab can happen, and
            // again below with the body that was hit.
            if (!camera.IsAlive() || !MayGrab(null)) return;
            if (!TapRay.TryCast(camera!, screenPosition, SelectionMask, out var hit)) return;
            var body = hit.Rigidbody ?? hit.Collider?.AttachedRigidbody;
            if (!body.IsAlive())
            {
                Log.Error("No rigidbody on drag target");
                return;
            }
            if (!MayGrab(body)) return;
            _selectedBody = body;
            // The body may have been kinematic until now; from here on FixedTick, which skips
            // kinematic bodies, holds it still instead.
            body!.IsKinematic = false;
            var position = body.Transform.Position;
            _dragOffset = position - TapRay.WorldAtScreenDepth(camera!, screenPosition, position);
            _appliedForceOnThisDrag = false;
            // Both points start at the body, so movement from before the grab does not count as
            // swing. The null time makes the first tick start the sampling interval.
            _previousPosition = position;
            _lastDragUpdatePoint = position;
            _lastDragMoveUpdateTime = null;
            _startDragEvent?.Invoke();
            level!.HandleInteraction(hit);
        }

        public void OnScreenInputEnd(Vector2 screenPosition)
        {
            if (ObjectsMode && _selectedBody is not null) _selectedBody = null;
        }

        public void Tick()
        {
            // A destroyed body has to be set to null here, because OnScreenInputStart refuses a
            // new grab as long as the field is not null.
            if (!_selectedBody.IsAlive())
            {
                _selectedBody = null;
                return;
            }
            var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            var camera = level?.Camera;
            if (camera.IsAlive() && _inputCoreSystem is not null)
            {
                var body = _selectedBody!;
                // The body is brought into the depth plane of the main ragdoll's root; if that
                // ragdoll is dismembered or missing, the body keeps its own depth.
                Vector3 reference = body.Transform.Position;
                if (!level!.IsMainDismembered && level.MainRagDoll?.View?.RootJointView is { } root && root.IsAlive()) reference = root.Transform.Position;
                var w = TapRay.WorldAtScreenDepth(camera!, _inputCoreSystem.InputPosition, reference);
                // With the default box, a finger at x 3 with offset 2 gives 5, held at 4, and one
                // at y -1 with offset 0.5 gives -0.5, raised to 0. The depth is not limited.
                var target = new Vector3(DragMessages.Clamp(w.X + _dragOffset.X, _minX, _maxX), DragMessages.Clamp(w.Y + _dragOffset.Y, _minY, _maxY), reference.Z);
                if (_tweenDrag)
                {
                    if (_dragTween is { IsActive: true }) _dragTween.Kill();
                    _dragTween = body.TweenMove(target, _dragSmoothSpeed).SetEase(Ease.InOutSine);
                }
                else body.Transform.Position = target;
                // With a tween the body may not have reached the target yet, so its real position
                // is recorded rather than the target.
                _lastDragUpdatePoint = body.Transform.Position;
            }
            float now = Time.TimeSinceStart;
            if (_lastDragMoveUpdateTime is not { } last) _lastDragMoveUpdateTime = now;
            else if (now - last > _updateLastDragFrequency)
            {
                // The swing is measured afresh from here: both points meet, and later ticks move
                // only _lastDragUpdatePoint away. If a body sampled at x 1 has since reached x
                // 1.6, a contact pushes toward +x.
                _lastDragUpdatePoint = _selectedBody!.Transform.Position;
                _previousPosition = _lastDragUpdatePoint;
                _lastDragMoveUpdateTime = now;
            }
        }

        public void FixedTick()
        {
            // Tick sets the position itself, so speed gained from gravity or contacts is wiped
            // before it can carry the body off.
            if (!_selectedBody.IsAlive() || _selectedBody!.IsKinematic) return;
            _selectedBody.Velocity = Vector3.Zero;
            _selectedBody.AngularVelocity = Vector3.Zero;
        }

        public void OnRagdollCollision(RagdollCollisionData data)
        {
            if (_applyForceOncePerDrag && _appliedForceOnThisDrag) return;
            if (!_selectedBody.IsAlive() || data.CollisionHandler is null) return;
            var joint = _applyForceToRoot ? data.RagdollView?.RootJointView : data.JointView;
            if (!joint.IsAlive()) return;
            Vector3 force;
            // A contact reported by the held body's own game object pushes along the swing; one
            // from another handler pushes from the contact point toward the joint. Both kinds need
            // a body in hand.
            if (ReferenceEquals(data.CollisionHandler.GameObject, _selectedBody!.GameObject))
            {
                if (_lastDragUpdatePoint.LengthSquared() < 1e-10f) return;
                // The swing's way, not its speed: a still finger in a sampling frame is no push and keeps the grab's.
                var direction = CollisionForceCoreSystemExtensions.DirectionAway(_previousPosition, _lastDragUpdatePoint);
                // Returning here leaves _appliedForceOnThisDrag unset, so a later contact in the
                // same drag can still push.
                if (direction == Vector3.Zero) return;
                force = direction * _whileDragForceMultiplier;
            }
            else
            {
                float multiplier = _defaultPhysicsForceSettings?.GetResultForceMultiplier(data.ForceMultiplier) ?? 0f;
                force = CollisionForceCoreSystemExtensions.DirectionAway(data.Point, joint!.Transform.Position) * multiplier;
            }
            _collisionForceCoreSystem?.ApplyForce(joint!, force);
            _appliedForceOnThisDrag = true;
        }

    }

    /// <summary>Grabs bodies on a layer mask; hears the ragdoll contacts of a level-reference array of handlers.</summary>
    [Serializable]
    public class DragKinematicModule : KinematicDragBase
    {
        [SerializeField] int _layerMask;
        [SerializeField] string? _collisionHandlersArrayId;

        [NonSerialized] CollisionHandler?[]? _collisionHandlers;

        public DragKinematicModule() { }

        public DragKinematicModule(int layerMask, string? collisionHandlersArrayId, ForceSettings? defaultPhysicsForceSettings = null, CallbackList? startDragEvent = null)
        {
            _layerMask = layerMask;
            _collisionHandlersArrayId = collisionHandlersArrayId;
            _defaultPhysicsForceSettings = defaultPhysicsForceSettings;
            _startDragEvent = startDragEvent;
        }

        public int LayerMask => _layerMask;

        protected override int SelectionMask => _layerMask;

        protected override CollisionHandler?[]? PrepareHandlers()
        {
            var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            if (!level.TryGetLevelReferencesArray<CollisionHandler>(_collisionHandlersArrayId ?? "", out var found) || found is null)
            {
                Log.Error("No collision handlers with id " + _collisionHandlersArrayId);
                // An earlier Initialize may have found an array, and MayGrab reads this field, so
                // it must not keep the old one.
                _collisionHandlers = null;
                return null;
            }
            return _collisionHandlers = found;
        }

        /// <summary>
        /// The body is not examined, because the ray's layer mask has already chosen it; only the
        /// lookup in PrepareHandlers has to have worked.
        /// </summary>
        protected override bool MayGrab(Rigidbody? body) => _collisionHandlers is not null;
    }
}

namespace VuvIrer.LevelsModules.Legacy
{
    /// <summary>The kinematic drag over a list of props: their layers select, their handlers are heard.</summary>
    [Serializable]
    public class DragKinematicModule : KinematicDragBase
    {
        [SerializeField] PropView?[] _props = Array.Empty<PropView?>();
        [SerializeField] bool _propsStartKinematic = true;

        public DragKinematicModule() { }

        public DragKinematicModule(PropView?[] props, bool propsStartKinematic = true, CallbackList? startDragEvent = null)
        {
            _props = props ?? Array.Empty<PropView?>();
            _propsStartKinematic = propsStartKinematic;
            _startDragEvent = startDragEvent;
        }

        public PropView?[] Props => _props;

        protected override int SelectionMask
        {
            get
            {
                int mask = 0;
                // Each living prop adds the bit of its layer: layers 8 and 10 give 256 + 1024 =
                // 1280. The mask is rebuilt on each read, so a prop that changes layer is still
                // found.
                foreach (var prop in _props)
                    if (prop.IsAlive()) mask |= 1 << (prop!.GameObject.Layer & 31);
                return mask;
            }
        }

        protected override CollisionHandler?[]? PrepareHandlers()
        {
            // The field initializer does not rule out null here, since a serializer can write the
            // field afterwards.
            _props ??= Array.Empty<PropView?>();
            var handlers = new CollisionHandler?[_props.Length];
            for (int i = 0; i < _props.Length; i++)
            {
                var prop = _props[i];
                // A missing prop leaves a null slot, so handlers keep the index of their props.
                if (!prop.IsAlive()) continue;
                // Props rest as kinematic until they are grabbed; the base turns that off at the
                // grab and does not turn it back on when the touch ends.
                if (_propsStartKinematic && prop!.Rigidbody is { } body) body.IsKinematic = true;
                handlers[i] = prop!.CollisionHandler;
            }
            return handlers;
        }

        protected override bool MayGrab(Rigidbody? body)
        {
            // One null or destroyed entry blocks grabbing for the whole list, which is also why
            // the loop below can read its props without a check.
            foreach (var prop in _props)
                if (!prop.IsAlive()) return false;
            // A null body is the base's question before it casts the ray.
            if (body is null) return true;
            // The mask selects by layer only, so a body that shares a layer with a prop but is not
            // in the list is turned away here.
            foreach (var prop in _props)
                if (ReferenceEquals(prop!.Rigidbody, body)) return true;
            return false;
        }
    }
}
