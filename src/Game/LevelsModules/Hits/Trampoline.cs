/*
 * Runs a trampoline throw and breakable glass. The action answers an invocation by tweening the
 * trampoline to one side and then checking, frame by frame, how far the tapped collider is from
 * the ragdoll's root joint, until it enables physics. The trampoline module separately waits for
 * the ragdoll to land on its handlers, chooses a target point and pushes the head toward it. The
 * two share no fields: when both are given the same trampoline id, the module reads the tilt from
 * that transform. The glass module stands alone and compares contact speeds with a threshold.
 * Construct has to precede Initialize or Invoke, which depend on the systems it stores.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules.Specific
{
    /// <summary>
    /// Tilts the trampoline to one side and switches the ragdoll to physics once it comes close to what the player
    /// tapped; the trampoline's contact then throws it toward the side of the tilt.
    /// </summary>
    [Serializable]
    public class ActivateTrampolineAction : ILevelAction
    {
        [SerializeField] string? _ragdollId;
        /// <summary>
        /// Compared once, at the invocation: a ragdoll already nearer than this makes the watch
        /// wait for _delayToActivate first.
        /// </summary>
        [SerializeField] float _minDistanceToActivate = 3f;
        /// <summary>
        /// Compared on each frame of the watch; coming nearer than this switches the ragdoll to
        /// physics.
        /// </summary>
        [SerializeField] float _minDistanceToActivatePhysics = 3f;
        [SerializeField] float _delayToActivate = 0.5f;
        [SerializeField] string? _trampolineId;
        /// <summary>
        /// When set, the tilt is always _angleRotateZ; otherwise its sign is drawn at random.
        /// </summary>
        [SerializeField] bool _isSinglePoint;
        [SerializeField] float _angleRotateZ = -15f;
        [SerializeField] float _rotateDuration = 0.3f;
        [SerializeField] float _rotateDelay = 0f;
        [SerializeField] int _loopCount = 1;
        [SerializeField] RotateMode _rotateMode = RotateMode.Fast;
        [SerializeField] Ease _ease = Ease.Linear;
        [SerializeField] LoopType _loopType = LoopType.Restart;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
        /// <summary>
        /// Belongs to the latest watch; null once that watch has been stopped or has enabled
        /// physics.
        /// </summary>
        [NonSerialized] CancellationTokenSource? _tokenSource;
        [NonSerialized] int _runningWatches;

        public ActivateTrampolineAction() { }

        public ActivateTrampolineAction(string? ragdollId, string? trampolineId, bool isSinglePoint = false, float angleRotateZ = -15f,
            float minDistanceToActivate = 3f, float minDistanceToActivatePhysics = 3f, float delayToActivate = 0.5f, float rotateDuration = 0.3f)
        {
            _ragdollId = ragdollId;
            _trampolineId = trampolineId;
            _isSinglePoint = isSinglePoint;
            _angleRotateZ = angleRotateZ;
            _minDistanceToActivate = minDistanceToActivate;
            _minDistanceToActivatePhysics = minDistanceToActivatePhysics;
            _delayToActivate = delayToActivate;
            _rotateDuration = rotateDuration;
        }

        /// <summary>Watches still running; a new invocation ends the one before.</summary>
        public int RunningWatches => _runningWatches;

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem)
        {
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // Both the last interaction and the ragdoll are needed. Without either, the trampoline
            // does not tilt.
            if (executionData is null || _ragdollId is null || !executionData.TryGetLastInteraction(out var interaction) || interaction is null
                || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null) return;
            RotateTrampoline(executionData);
            StartActivationProcess(executionData, interaction, ragdoll);
        }

        public void RotateTrampoline(LevelExecutionData executionData)
        {
            if (_trampolineId is null || !executionData.TryGetLevelReference<Transform>(_trampolineId, out var trampoline) || !trampoline.IsAlive()) return;
            // With the default of -15, a single point gives -15 each time; otherwise a draw below
            // 0.5 gives -15 and any other gives 15. This sign is what TryGetTargetPoint later
            // reads.
            float angle = _isSinglePoint || RandomSource.Value < 0.5f ? _angleRotateZ : -_angleRotateZ;
            // X and Y are passed through unchanged, so the tween alters the tilt around Z only.
            // The angle is a target value and is not added to the current Z.
            var euler = trampoline!.LocalEulerAngles;
            trampoline.TweenLocalRotate(new Vector3(euler.X, euler.Y, angle), _rotateDuration, _rotateMode)
                .SetDelay(_rotateDelay).SetEase(_ease).SetLoops(_loopCount, _loopType);
        }

        public void StartActivationProcess(LevelExecutionData executionData, InteractionData interaction, RagdollRuntimeData ragdoll)
        {
            // Sound form: the watch before is ended, so only one ever switches the ragdoll.
            StopInfiniteLoop();
            var levelToken = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
            // Linked to the level's own token, so the watch ends with the level as well as through
            // StopInfiniteLoop.
            _tokenSource = CancellationTokenSource.CreateLinkedTokenSource(levelToken);
            var token = _tokenSource.Token;
            if (!interaction.Collider.IsAlive() || ragdoll.View?.RootJointView is not { } root || !root.IsAlive()) return;
            // With the defaults, a ragdoll 2 units away is watched after half a second, and one 5
            // units away at once. The delay carries the same token, so a new invocation also ends
            // a watch that has not started yet.
            float distance = Vector3.Distance(interaction.Collider!.Transform.Position, root.Transform.Position);
            if (distance < _minDistanceToActivate)
                AsyncTaskUtility.ExecuteAfterSeconds(_delayToActivate, () => InfiniteLoop(interaction, ragdoll, token).Forget(), token).Forget();
            else InfiniteLoop(interaction, ragdoll, token).Forget();
        }

        /// <summary>
        /// Despite its name it ends in three ways: the token is cancelled, the ragdoll is
        /// dismembered, or the ragdoll comes near enough.
        /// </summary>
        public async Task InfiniteLoop(InteractionData interaction, RagdollRuntimeData ragdoll, CancellationToken token)
        {
            var frames = new FrameLoop();
            _runningWatches++;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    // Checked before the distance, so a dismembered ragdoll is not switched to
                    // physics.
                    if (ragdoll.State == RagdollState.Dismembered) return;
                    // A missing root joint or collider does not end the watch; the test just fails
                    // for this frame and is tried again on the next.
                    if (ragdoll.View?.RootJointView is { } root && root.IsAlive() && interaction.Collider.IsAlive()
                        && Vector3.Distance(interaction.Collider!.Transform.Position, root.Transform.Position) < _minDistanceToActivatePhysics)
                    {
                        _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
                        // Clears the shared source, so a later stop finds nothing to cancel; the
                        // return then ends this loop.
                        StopInfiniteLoop();
                        return;
                    }
                    // Cancellation during the wait surfaces as an exception that is swallowed
                    // below, and the finally block still lowers the count.
                    await frames.NextFrame(token);
                }
            }
            catch (OperationCanceledException) { }
            finally { _runningWatches--; }
        }

        public void StopInfiniteLoop()
        {
            if (_tokenSource is null) return;
            // Cancel has to precede Dispose, since a disposed source can no longer be cancelled.
            // Clearing the field makes a repeated call do nothing.
            _tokenSource.Cancel();
            _tokenSource.Dispose();
            _tokenSource = null;
        }
    }

    /// <summary>The trampoline's first ragdoll contact stops the ragdoll and throws it head first to the tilt's target.</summary>
    [Serializable]
    public class TrampolineModule : ILevelModule
    {
        [SerializeField] string? _collisionsHandlerId;
        [SerializeField] float _multiplier;
        [SerializeField] string? _targetTransformId;
        [SerializeField] bool _isSinglePoint;
        /// <summary>
        /// Read only when _isSinglePoint is set; an index outside the target array means no throw.
        /// </summary>
        [SerializeField] int _indexPoint;
        /// <summary>
        /// Added to the Y of a unit direction before the multiplier applies, so the default of 9
        /// makes the throw far steeper than the line to the target.
        /// </summary>
        [SerializeField] float _offsetY = 9f;
        [SerializeField] string? _trampolineId;

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] CollisionHandler[]? _handlers;
        [NonSerialized] Action<RagdollCollisionData>? _listener;
        /// <summary>
        /// Allows one throw per run; Initialize and Release both reset it.
        /// </summary>
        [NonSerialized] bool _forceApplied;

        public TrampolineModule() { }

        public TrampolineModule(string? collisionsHandlerId, float multiplier, string? targetTransformId, string? trampolineId,
            bool isSinglePoint = false, int indexPoint = 0, float offsetY = 9f)
        {
            _collisionsHandlerId = collisionsHandlerId;
            _multiplier = multiplier;
            _targetTransformId = targetTransformId;
            _trampolineId = trampolineId;
            _isSinglePoint = isSinglePoint;
            _indexPoint = indexPoint;
            _offsetY = offsetY;
        }

        public bool ForceApplied => _forceApplied;

        /// <summary>The level reference of the handlers the ragdoll lands on, which the player taps.</summary>
        public string? CollisionsHandlerId => _collisionsHandlerId;

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
        }

        public void Initialize()
        {
            _forceApplied = false;
            // Cleared before the checks so that a failed Initialize leaves no handlers, and
            // IsRelevantCollision then rejects every contact.
            _handlers = null;
            if (_levelExecutionCoreSystem is null || _collisionsHandlerId is null
                || !_levelExecutionCoreSystem.TryGetLevelReferencesArray<CollisionHandler>(_collisionsHandlerId, out var handlers) || handlers is null
                || !_levelExecutionCoreSystem.TryGetMainRagdollView(out _)) return;
            // Reached only when a main ragdoll view exists as well as the handlers; without one
            // nothing is registered.
            _handlers = handlers;
            _listener ??= OnRagdollCollision;
            _collisionDetectionCoreSystem.InitializeHandlers(_listener, _handlers);
        }

        public void OnRagdollCollision(RagdollCollisionData data)
        {
            if (_forceApplied || !IsRelevantCollision(data)) return;
            if (data.RagdollRuntimeData.State == RagdollState.Dismembered) return;
            // A contact without a usable target returns before the flag is set, so a later contact
            // may still throw.
            if (!TryGetTargetPoint(out var target)) return;
            ApplyForce(data, target!);
            _forceApplied = true;
        }

        /// <summary>
        /// Accepts a contact only if its handler is one of those found by Initialize; before that
        /// and after Release the answer is false.
        /// </summary>
        public bool IsRelevantCollision(RagdollCollisionData data) =>
            _handlers is not null && data.CollisionHandler is not null && Array.IndexOf(_handlers, data.CollisionHandler) >= 0;

        public bool TryGetTargetPoint(out Transform? target)
        {
            target = null;
            if (_levelExecutionCoreSystem is null || _targetTransformId is null
                || !_levelExecutionCoreSystem.TryGetLevelReferencesArray<Transform>(_targetTransformId, out var targets) || targets is null
                || targets.Length == 0) return false;
            // The configured index comes first, then the tilt of a live trampoline, then a random
            // target.
            int index;
            if (_isSinglePoint) index = _indexPoint;
            else if (_trampolineId is not null && _levelExecutionCoreSystem.TryGetLevelReference<Transform>(_trampolineId, out var trampoline) && trampoline.IsAlive())
                index = trampoline!.LocalRotation.Z > 0f ? 0 : 1;
            else index = RandomSource.Range(0, targets.Length);
            // Covers a configured index that is out of range, and also a tilt that picks index 1
            // when there is only one target.
            if (index < 0 || index >= targets.Length || !targets[index].IsAlive()) return false;
            target = targets[index];
            return true;
        }

        /// <summary>
        /// The hips give the starting point and the head takes the push. If the hips are missing,
        /// the ragdoll's motion is left untouched.
        /// </summary>
        public void ApplyForce(RagdollCollisionData data, Transform target)
        {
            var view = data.RagdollView;
            if (!view.IsAlive() || !view!.JointsDict.TryGetValue(JointCode.Hips, out var hips) || !hips.IsAlive()) return;
            var direction = CalculateForceDirection(target.Position, hips.Transform.Position);
            // Stopping the joints first keeps the landing speed out of the throw, and it must come
            // before the push or it would erase it.
            ResetRagdollVelocities(view);
            // Only the head is pushed, and VelocityChange ignores its mass. Without a live head
            // body the ragdoll is stopped but not thrown.
            if (view.JointsDict.TryGetValue(JointCode.Head, out var head) && head.IsAlive() && head.Rigidbody.IsAlive())
                head.Rigidbody!.AddForce(direction * _multiplier, ForceMode.VelocityChange);
        }

        /// <summary>
        /// From hips (0, 1, 0) to target (3, 1, 4) the offset is (3, 0, 4) with length 5, the unit
        /// direction (0.6, 0, 0.8), and the result (0.6, 9, 0.8) with the default offset. Distance
        /// therefore does not change the strength, and coinciding points give a throw straight up.
        /// </summary>
        public Vector3 CalculateForceDirection(Vector3 targetPosition, Vector3 hipsPosition)
        {
            var offset = targetPosition - hipsPosition;
            float length = offset.Length();
            var direction = length > 1e-5f ? offset / length : Vector3.Zero;
            direction.Y += _offsetY;
            return direction;
        }

        static void ResetRagdollVelocities(ActiveRagdollView view)
        {
            // Sets Velocity only; the joints' spin is not touched here.
            foreach (var joint in view.JointsDict.Values)
                if (joint.IsAlive() && joint.Rigidbody.IsAlive()) joint.Rigidbody!.Velocity = Vector3.Zero;
        }

        public void Release()
        {
            _forceApplied = false;
            // The listener exists only once an Initialize has succeeded, and the handlers must be
            // passed on before the field is cleared.
            if (_listener is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_listener, _handlers);
            _handlers = null;
        }
    }

    /// <summary>Glass panes that swap to their broken look when they, or a body striking them, move fast enough.</summary>
    [Serializable]
    public class BrokenGlass : ILevelModule
    {
        /// <summary>
        /// Bodies lighter than this get a raised threshold in OnContact.
        /// </summary>
        const float LightBodyMass = 1f;

        [SerializeField] string? _collisionHandlersIds;
        [SerializeField] float _thresholdVelocity;
        /// <summary>
        /// Names the transform that takes over the broken look; without it the replacement stays
        /// where it is in the hierarchy.
        /// </summary>
        [SerializeField] string? _propTransformId;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] CollisionHandler[]? _handlers;
        [NonSerialized] Action<Collision>? _listener;

        public BrokenGlass() { }

        public BrokenGlass(string? collisionHandlersIds, float thresholdVelocity, string? propTransformId)
        {
            _collisionHandlersIds = collisionHandlersIds;
            _thresholdVelocity = thresholdVelocity;
            _propTransformId = propTransformId;
        }

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        public void Initialize()
        {
            // Forgets earlier handlers before the checks, so Release has nothing to unhook after a
            // failed Initialize.
            _handlers = null;
            if (_levelExecutionCoreSystem is null || _collisionHandlersIds is null
                || !_levelExecutionCoreSystem.TryGetLevelReferencesArray<CollisionHandler>(_collisionHandlersIds, out var handlers) || handlers is null) return;
            _handlers = handlers;
            _listener ??= OnCollisionEnter;
            foreach (var handler in _handlers)
                if (handler.IsAlive()) handler.OnCollisionEnterEvent += _listener;
        }

        public void Release()
        {
            // Destroyed handlers are unhooked too, because the test is for null and not for alive.
            if (_handlers is not null && _listener is not null)
                foreach (var handler in _handlers)
                    if (handler is not null) handler.OnCollisionEnterEvent -= _listener;
            _handlers = null;
        }

        void OnCollisionEnter(Collision collision)
        {
            if (collision.ContactCount == 0) return;
            var contact = collision.GetContact(0);
            // The bodies' velocities here are what is left once the pane has stopped them: the impact is the speed
            // they met with.
            OnContact(contact.ThisCollider, contact.OtherCollider, collision.RelativeVelocity.Length());
        }

        /// <summary>
        /// One contact of a pane (<paramref name="glassCollider"/>) with <paramref name="other"/>, which struck it at
        /// <paramref name="impactSpeed"/> (its own speed counts when that is higher).
        /// </summary>
        public void OnContact(Collider? glassCollider, Collider? other, float impactSpeed = 0f)
        {
            if (!glassCollider.IsAlive()) return;
            // Either test below is enough: the pane's own speed, or the speed of the body that met
            // it. The impact speed counts only when the other collider's object has a Rigidbody.
            bool breaks = false;
            if (glassCollider!.GameObject.GetComponent<Rigidbody>() is { } glassBody && glassBody.Velocity.Length() > _thresholdVelocity) breaks = true;
            if (other.IsAlive() && other!.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                // A light body needs more speed: the threshold grows as its mass falls below one.
                float threshold = body.Mass < LightBodyMass ? _thresholdVelocity / body.Mass : _thresholdVelocity;
                // The comparison is strict. With a threshold of 4, a body of mass 0.5 needs more
                // than 8, while bodies of mass 1 or above need more than 4.
                if (MathF.Max(body.Velocity.Length(), impactSpeed) > threshold) breaks = true;
            }
            if (breaks) HandleGlassBreak(glassCollider);
        }

        /// <summary>
        /// Applies the broken state without testing any speed, so callers decide beforehand. A
        /// collider whose object has no PropView is left as it is.
        /// </summary>
        public void HandleGlassBreak(Collider glassCollider)
        {
            if (glassCollider.GameObject.GetComponent<PropView>() is not { } prop) return;
            if (prop.Preview.IsAlive()) prop.Preview!.SetActive(false);
            var replacement = prop.ReplacementPreview;
            if (replacement.IsAlive()) replacement!.SetActive(true);
            // With the collider off, the broken pane no longer blocks bodies or reports contacts
            // through it.
            if (prop.Collider.IsAlive()) prop.Collider!.Enabled = false;
            // Moves the replacement out from under its old parent while keeping its world
            // position, so it does not jump when the parent changes.
            if (replacement.IsAlive() && _levelExecutionCoreSystem is not null && _propTransformId is not null
                && _levelExecutionCoreSystem.TryGetLevelReference<Transform>(_propTransformId, out var parent) && parent.IsAlive())
                replacement!.Transform.SetParent(parent, worldPositionStays: true);
        }
    }
}
