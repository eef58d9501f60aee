/*
 * Applies forces, torque and kinematic changes to physics bodies when Invoke is called. The
 * actions differ in where they find the bodies: the last interaction, ids looked up at run time, a
 * fixed list, or component providers. The force actions in the ComponentsProviders namespace leave
 * the vector arithmetic to ForceDirection.Push, so a change there reaches them together. Two class
 * names occur in two namespaces with different behaviour, so check the namespace before using or
 * editing one. Two actions wait for a delay, and they test that their objects are still alive when
 * it ends, not only when they are invoked.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.LevelsModules
{
    /// <summary>Pushes the body of the object the player last tapped.</summary>
    [Serializable]
    public class AddForceAction : ILevelAction
    {
        /// <summary>
        /// Used as given, without normalizing, so its length scales the push: (0, 2, 0) with a
        /// multiplier of 3 gives (0, 6, 0).
        /// </summary>
        [SerializeField] Vector3 _direction;
        [SerializeField] Transform? _point = null;
        /// <summary>
        /// Starts at 0, so an action made with the empty constructor gives a zero push until this
        /// is set. The actions further down that push bodies by id or provider start at 1 instead.
        /// </summary>
        [SerializeField] float _forceMultiplier;
        [SerializeField] ForceMode _forceMode = ForceMode.Force;

        public AddForceAction() { }

        public AddForceAction(Vector3 direction, float forceMultiplier, ForceMode forceMode = ForceMode.Force)
        {
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _forceMode = forceMode;
        }

        /// <summary>Kept for level data; the push has no point.</summary>
        public Transform? Point => _point;

        public void Invoke(LevelExecutionData executionData)
        {
            // TryGetLastInteraction can succeed with a null result as far as this check is
            // concerned, so both the return value and the object are tested before the collider is
            // read.
            if (executionData is null || !executionData.TryGetLastInteraction(out var interaction) || interaction is null)
            {
                Log.Error("No interaction cant execute AddForceAction");
                return;
            }
            // A tapped collider without an attached rigidbody is a normal case, such as fixed
            // scenery, and is passed over without a log entry.
            if (interaction.Collider.IsAlive() && interaction.Collider!.AttachedRigidbody is { } body)
                body.AddForce(_direction * _forceMultiplier, _forceMode);
        }
    }

    /// <summary>Pulls the tapped object toward a point, harder the farther it is, after a delay.</summary>
    [Serializable]
    public class AddForceToInteractObjectAction : ILevelAction, IProvidersDependency
    {
        [SerializeField] float _forceMultiplier;
        [SerializeField] ForceMode _forceMode = ForceMode.Force;
        /// <summary>
        /// Seconds between Invoke and the push; the positions are read at the end of this wait.
        /// </summary>
        [SerializeField] float _delay;
        [SerializeReference] ITransformProvider? _transformProvider;
        [SerializeField] CollisionHandler[] _collisionHandlers = Array.Empty<CollisionHandler>();

        public AddForceToInteractObjectAction() { }

        public AddForceToInteractObjectAction(ITransformProvider? transformProvider, float forceMultiplier, ForceMode forceMode = ForceMode.Force, float delay = 0f)
        {
            _transformProvider = transformProvider;
            _forceMultiplier = forceMultiplier;
            _forceMode = forceMode;
            _delay = delay;
        }

        /// <summary>
        /// Yields one entry, which is null when no provider was set, so callers must accept null
        /// elements.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _transformProvider; }
        }

        /// <summary>Kept for level data; contacts play no part in the push.</summary>
        public CollisionHandler[] CollisionHandlers => _collisionHandlers;

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null || !executionData.TryGetLastInteraction(out var interaction) || interaction is null)
            {
                Log.Error("No interaction cant execute AddForceAction");
                return;
            }
            // The token is taken when the action is invoked. Without a token source the fallback
            // is CancellationToken.None, and the pending push can no longer be cancelled.
            var token = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
            // Invoke returns without waiting: Forget drops the task, so code that runs right after
            // Invoke must not expect the push to have happened.
            AsyncTaskUtility.ExecuteAfterSeconds(_delay, () =>
            {
                // Collider and target are looked up inside the callback, so movement during the
                // delay counts and the push fits the positions at that moment.
                var collider = interaction.Collider;
                var target = _transformProvider?.Component;
                // Either object may have been destroyed during the wait, so this check belongs
                // inside the callback and cannot move up into the synchronous part.
                if (!collider.IsAlive() || !target.IsAlive() || collider!.AttachedRigidbody is not { } body) return;
                // The offset is not normalized, which is what makes distance matter. With the
                // collider at (0, 0, 1), the target at (0, 0, 5) and a multiplier of 2, the push
                // is (0, 0, 8); from (0, 0, 3) it would be (0, 0, 4).
                body.AddForce((target!.Position - collider.Transform.Position) * _forceMultiplier, _forceMode);
            }, token).Forget();
        }
    }

    /// <summary>Switches a ragdoll to physics and pushes its hips, after a delay.</summary>
    [Serializable]
    public class AddForceToRagdollAction : ILevelAction
    {
        [SerializeField] string? _targetId;
        [SerializeField] Vector3 _direction;
        [SerializeField] float _forceMultiplier;
        [SerializeField] ForceMode _forceMode = ForceMode.Force;
        [SerializeField] float _delay;

        /// <summary>
        /// Both systems are supplied through Construct and are not serialized, so a freshly loaded
        /// action lacks them until Construct runs.
        /// </summary>
        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;

        public AddForceToRagdollAction() { }

        public AddForceToRagdollAction(string? targetId, Vector3 direction, float forceMultiplier, ForceMode forceMode = ForceMode.Force, float delay = 0f)
        {
            _targetId = targetId;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _forceMode = forceMode;
            _delay = delay;
        }

        /// <summary>
        /// Must run before Invoke, which otherwise returns without pushing or logging.
        /// </summary>
        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem)
        {
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (_levelExecutionCoreSystem is null || _ragdollPhysicsCoreSystem is null || executionData is null || _targetId is null) return;
            if (!_levelExecutionCoreSystem.TryGetRagdollDataWithId(_targetId, out var ragdoll) || ragdoll?.View is not { } view) return;
            // The hips are resolved before the delay is scheduled. A ragdoll without live hips is
            // therefore left as it is and never switched to physics by this call.
            if (!view.JointsDict.TryGetValue(JointCode.Hips, out var hips) || !hips.IsAlive()) return;
            // The vector is fixed here, so later changes to the direction or multiplier do not
            // alter a push already waiting. The force mode, in contrast, is read when the callback
            // runs.
            var push = _direction * _forceMultiplier;
            // The local copy ties the callback to the system present at Invoke, even if Construct
            // is called again during the delay.
            var physics = _ragdollPhysicsCoreSystem;
            var token = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
            AsyncTaskUtility.ExecuteAfterSeconds(_delay, () =>
            {
                // Physics goes on first, and the hips' rigidbody is read only afterwards. With the
                // order reversed, a body that becomes available through the switch would be
                // missed.
                physics.EnablePhysics(ragdoll);
                // The hips were alive at Invoke but may be gone after the delay, so they are
                // tested again, along with their rigidbody.
                if (hips.IsAlive() && hips.Rigidbody.IsAlive()) hips.Rigidbody!.AddForce(push, _forceMode);
            }, token).Forget();
        }
    }

    /// <summary>Sets the kinematic flag of a fixed list of bodies.</summary>
    [Serializable]
    public class ChangeKinematicAction : ILevelAction
    {
        [SerializeField] Rigidbody?[] _rigidbodies = Array.Empty<Rigidbody?>();
        [SerializeField] bool _kinematic;

        public ChangeKinematicAction() { }

        public ChangeKinematicAction(bool kinematic, params Rigidbody?[] rigidbodies)
        {
            _kinematic = kinematic;
            // Calling with a literal null for the params array passes a null array, not an array
            // holding one null, so it is replaced with an empty one.
            _rigidbodies = rigidbodies ?? Array.Empty<Rigidbody?>();
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (_rigidbodies is null) return;
            // Entries may be null or destroyed and are skipped one by one; a body listed twice
            // simply receives the same flag again.
            foreach (var body in _rigidbodies)
                if (body.IsAlive()) body!.IsKinematic = _kinematic;
        }
    }
}

namespace VuvIrer.LevelsModules.Forces
{
    /// <summary>Pushes the bodies of a level-reference array, along a direction or toward a referenced point.</summary>
    [Serializable]
    public class AddForceToRigidbodiesAction : ILevelAction
    {
        /// <summary>
        /// Separate from the namespace-level DirectionType used by the provider actions, and the
        /// numbers do not match: 1 means toward a point here but away from a point there. Never
        /// cast one to the other.
        /// </summary>
        public enum DirectionType
        {
            Predefined = 0,
            TowardsPoint = 1,
        }

        [SerializeField] string? _rigidbodiesArrayId;
        [SerializeField] DirectionType _directionType = DirectionType.Predefined;
        [SerializeField] Vector3 _direction;
        [SerializeField] string? _towardsPointId;
        [SerializeField] float _forceMultiplier = 1f;
        [SerializeField] ForceMode _forceMode = ForceMode.Impulse;

        /// <summary>
        /// Looked up again on each TowardsPoint invocation and read only in that mode, so a value
        /// left from an earlier call is not used for a Predefined push.
        /// </summary>
        [NonSerialized] Transform? _towardsPoint;

        public AddForceToRigidbodiesAction() { }

        public AddForceToRigidbodiesAction(string? rigidbodiesArrayId, Vector3 direction, float forceMultiplier = 1f, ForceMode forceMode = ForceMode.Impulse,
            DirectionType directionType = DirectionType.Predefined, string? towardsPointId = null)
        {
            _rigidbodiesArrayId = rigidbodiesArrayId;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _forceMode = forceMode;
            _directionType = directionType;
            _towardsPointId = towardsPointId;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // An unset or unknown array id ends the call quietly, whereas a missing point further
            // down is logged.
            if (_rigidbodiesArrayId is null || !executionData.TryGetLevelReferencesArray<Rigidbody>(_rigidbodiesArrayId, out var bodies) || bodies is null) return;
            // The point is resolved before the loop starts, so a missing one stops the action
            // before any body has been pushed, not halfway through the array.
            if (_directionType == DirectionType.TowardsPoint)
            {
                if (_towardsPointId is null || !executionData.TryGetLevelReference<Transform>(_towardsPointId, out var point) || !point.IsAlive())
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No point for direction with id {0}", _towardsPointId));
                    return;
                }
                _towardsPoint = point;
            }
            foreach (var body in bodies)
            {
                if (!body.IsAlive()) continue;
                // Toward a point, only the direction counts and not the distance. A body at (1, 0,
                // 0) and a point at (4, 4, 0) differ by (3, 4, 0), length 5, which gives (0.6,
                // 0.8, 0). A body sitting on the point gets zero. The predefined direction keeps
                // its own length.
                var direction = _directionType == DirectionType.TowardsPoint
                    ? ForceDirection.Normalize(_towardsPoint!.Position - body.Transform.Position)
                    : _direction;
                body.AddForce(direction * _forceMultiplier, _forceMode);
            }
        }
    }

    /// <summary>Pushes one referenced body at a referenced point, which also turns it.</summary>
    [Serializable]
    public class AddForceToRigidbodyAtPosAction : ILevelAction
    {
        [SerializeField] string? _rigidbodyId;
        [SerializeField] string? _forcePointId;
        [SerializeField] Vector3 _direction;
        [SerializeField] float _forceMultiplier = 1f;
        [SerializeField] ForceMode _forceMode = ForceMode.Impulse;

        public AddForceToRigidbodyAtPosAction() { }

        public AddForceToRigidbodyAtPosAction(string? rigidbodyId, string? forcePointId, Vector3 direction, float forceMultiplier = 1f, ForceMode forceMode = ForceMode.Impulse)
        {
            _rigidbodyId = rigidbodyId;
            _forcePointId = forcePointId;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _forceMode = forceMode;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // Both ids are required. Failure at any of the three checks returns without a log
            // entry.
            if (_rigidbodyId is null || _forcePointId is null) return;
            if (!executionData.TryGetLevelReference<Rigidbody>(_rigidbodyId, out var body) || !body.IsAlive()) return;
            if (!executionData.TryGetLevelReference<Transform>(_forcePointId, out var point) || !point.IsAlive()) return;
            // The point decides how much the body turns: a push whose line passes through the
            // centre of mass only moves it, and one that misses the centre also adds torque.
            body!.AddForceAtPosition(_direction * _forceMultiplier, point!.Position, _forceMode);
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>Pushes one joint, or every joint, of a ragdoll; it does not switch the ragdoll to physics.</summary>
    [Serializable]
    public class AddForceToRagdollAction : ILevelAction, IProvidersDependency
    {
        [SerializeField] string _ragdollId = "ragdoll";
        /// <summary>
        /// When set, the joint code below is ignored and each joint in the view is pushed.
        /// </summary>
        [SerializeField] bool _allJoints;
        [SerializeField] JointCode _jointCode = JointCode.Hips;
        [SerializeField] DirectionType _directionType = DirectionType.Hardcoded;
        [SerializeField] Vector3 _direction;
        [SerializeReference] ITransformProvider? _fromPointProvider;
        [SerializeReference] ITransformProvider? _toPointProvider;
        /// <summary>
        /// This factor and the per-axis one both apply. Direction (0, 2, 0) with 3 here and (1,
        /// 0.5, 1) below gives (0, 6, 0) and then (0, 3, 0). A 0 on one axis of the vector removes
        /// the push along that axis.
        /// </summary>
        [SerializeField] float _forceMultiplier = 1f;
        [SerializeField] Vector3 _forceMultiplierVector3 = Vector3.One;
        [SerializeField] ForceMode _forceMode = ForceMode.Impulse;
        [SerializeField] Transform? _towardsPoint = null;

        public AddForceToRagdollAction() { }

        public AddForceToRagdollAction(DirectionType directionType, Vector3 direction, float forceMultiplier, Vector3 forceMultiplierVector3,
            ITransformProvider? fromPointProvider = null, ITransformProvider? toPointProvider = null, bool allJoints = false,
            JointCode jointCode = JointCode.Hips, string ragdollId = "ragdoll", ForceMode forceMode = ForceMode.Impulse)
        {
            _directionType = directionType;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _forceMultiplierVector3 = forceMultiplierVector3;
            _fromPointProvider = fromPointProvider;
            _toPointProvider = toPointProvider;
            _allJoints = allJoints;
            _jointCode = jointCode;
            _ragdollId = ragdollId;
            _forceMode = forceMode;
        }

        /// <summary>Kept for level data; points come from the providers.</summary>
        public Transform? TowardsPoint => _towardsPoint;

        /// <summary>
        /// Lists only the provider that the current direction type reads, so Hardcoded yields
        /// nothing, and a point provider left set for another mode is not reported as a dependency.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                if (_directionType == DirectionType.FromPoint) yield return _fromPointProvider;
                if (_directionType == DirectionType.ToPoint) yield return _toPointProvider;
            }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // A ragdoll that is found but has no view is treated like a missing one, because the
            // joints can be reached only through the view.
            if (executionData is null || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll?.View is not { } view)
            {
                Log.Error("Error applying force to " + _ragdollId);
                return;
            }
            // Each joint receives the full push; it is not divided among them. With FromPoint or
            // ToPoint the direction is also worked out afresh from each joint's own position, so
            // the joints can move apart or together.
            if (_allJoints)
            {
                foreach (var pair in view.JointsDict) Push(pair.Value, pair.Key);
                return;
            }
            // A joint code absent from this ragdoll is skipped without a log entry.
            if (view.JointsDict.TryGetValue(_jointCode, out var joint)) Push(joint, _jointCode);
        }

        void Push(JointView? joint, JointCode code)
        {
            if (!joint.IsAlive()) return;
            // Returning here leaves only this joint unpushed. In the all-joints case the loop goes
            // on, and each joint without a body logs its own error.
            if (!joint!.Rigidbody.IsAlive())
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No ragdoll on joint {0}, enable physics before", code));
                return;
            }
            // Both points are passed whatever the mode, and ForceDirection picks the one it needs.
            // If that point is missing or dead the direction is zero, so the joint gets a zero
            // force and not an error.
            var push = ForceDirection.Push(_directionType, _direction, joint.Transform.Position, _fromPointProvider?.Component, _toPointProvider?.Component,
                _forceMultiplier, _forceMultiplierVector3);
            joint.Rigidbody!.AddForce(push, _forceMode);
        }
    }

    /// <summary>Pushes every body a provider yields by the provider-style direction rule.</summary>
    [Serializable]
    public class AddForceToRigidbodiesAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IRigidbodiesCollectionProvider? _rigidbodiesCollectionProvider;
        [SerializeField] DirectionType _directionType = DirectionType.Hardcoded;
        [SerializeField] Vector3 _direction;
        [SerializeReference] ITransformProvider? _fromPointProvider;
        [SerializeReference] ITransformProvider? _toPointProvider;
        [SerializeField] float _forceMultiplier = 1f;
        [SerializeField] Vector3 _forceMultiplierVector3 = Vector3.One;
        [SerializeField] ForceMode _forceMode = ForceMode.Impulse;
        [SerializeField] Transform? _towardsPoint = null;

        public AddForceToRigidbodiesAction() { }

        public AddForceToRigidbodiesAction(IRigidbodiesCollectionProvider? rigidbodies, DirectionType directionType, Vector3 direction, float forceMultiplier = 1f,
            ITransformProvider? fromPointProvider = null, ITransformProvider? toPointProvider = null, ForceMode forceMode = ForceMode.Impulse, Vector3? forceMultiplierVector3 = null)
        {
            _rigidbodiesCollectionProvider = rigidbodies;
            _directionType = directionType;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _fromPointProvider = fromPointProvider;
            _toPointProvider = toPointProvider;
            _forceMode = forceMode;
            // The parameter is nullable because Vector3.One is not a compile-time constant and
            // cannot be a default value. Leaving it out means no per-axis scaling.
            _forceMultiplierVector3 = forceMultiplierVector3 ?? Vector3.One;
        }

        /// <summary>Kept for level data; points come from the providers.</summary>
        public Transform? TowardsPoint => _towardsPoint;

        /// <summary>
        /// The body collection comes first in every mode, followed by at most one point provider
        /// chosen by the direction type.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                yield return _rigidbodiesCollectionProvider;
                if (_directionType == DirectionType.FromPoint) yield return _fromPointProvider;
                if (_directionType == DirectionType.ToPoint) yield return _toPointProvider;
            }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // With no provider, or a provider without a collection, the action does nothing and
            // logs nothing; only dead entries inside a collection are reported.
            var bodies = _rigidbodiesCollectionProvider?.Components;
            if (bodies is null) return;
            foreach (var body in bodies)
            {
                // A missing body is reported and skipped; the others still get their push.
                if (!body.IsAlive())
                {
                    Log.Error("Rigidbody null, can't apply force");
                    continue;
                }
                // FromPoint pushes outward with equal strength at any distance: with the point at
                // the origin and a multiplier of 3, bodies at (0, 0, 4) and (0, 0, 40) both get
                // (0, 0, 3) when the per-axis factor is one.
                var push = ForceDirection.Push(_directionType, _direction, body.Transform.Position, _fromPointProvider?.Component, _toPointProvider?.Component,
                    _forceMultiplier, _forceMultiplierVector3);
                body.AddForce(push, _forceMode);
            }
        }
    }

    /// <summary>Pushes every fragment of a pre-broken object by the provider-style rule (no "to point": it has no target).</summary>
    [Serializable]
    public class AddForceToFragmentsAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IFragmentsCombinedViewProvider? _fragmentsProvider;
        [SerializeField] DirectionType _directionType = DirectionType.Hardcoded;
        [SerializeField] Vector3 _direction;
        [SerializeReference] ITransformProvider? _fromPointProvider;
        [SerializeField] float _forceMultiplier = 1f;
        /// <summary>
        /// Not a constructor parameter, so actions built in code keep one on each axis; only
        /// serialized data can change it.
        /// </summary>
        [SerializeField] Vector3 _forceMultiplierVector3 = Vector3.One;
        [SerializeField] ForceMode _forceMode = ForceMode.Impulse;
        [SerializeField] Transform? _towardsPoint = null;

        public AddForceToFragmentsAction() { }

        public AddForceToFragmentsAction(IFragmentsCombinedViewProvider? fragments, DirectionType directionType, Vector3 direction, float forceMultiplier = 1f,
            ITransformProvider? fromPointProvider = null, ForceMode forceMode = ForceMode.Impulse)
        {
            _fragmentsProvider = fragments;
            _directionType = directionType;
            _direction = direction;
            _forceMultiplier = forceMultiplier;
            _fromPointProvider = fromPointProvider;
            _forceMode = forceMode;
        }

        /// <summary>Kept for level data; the point comes from the provider.</summary>
        public Transform? TowardsPoint => _towardsPoint;

        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                yield return _fragmentsProvider;
                if (_directionType == DirectionType.FromPoint) yield return _fromPointProvider;
            }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // Tested before the fragments are fetched, so a wrong setting is reported even when
            // there is nothing to push.
            if (_directionType == DirectionType.ToPoint)
            {
                Log.Error("AddForceToFragmentsAction has no target point: ToPoint pushes nothing");
                return;
            }
            var view = _fragmentsProvider?.Component;
            if (!view.IsAlive() || view!.Rigidbodies is null) return;
            foreach (var body in view.Rigidbodies)
            {
                if (!body.IsAlive()) continue;
                // The null stands in the target-point slot, which is unused here because ToPoint
                // has already been turned away above.
                var push = ForceDirection.Push(_directionType, _direction, body.Transform.Position, _fromPointProvider?.Component, null,
                    _forceMultiplier, _forceMultiplierVector3);
                body.AddForce(push, _forceMode);
            }
        }
    }

    /// <summary>Turns every body a provider yields.</summary>
    [Serializable]
    public class AddTorqueToRigidbodiesAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IRigidbodiesCollectionProvider? _rigidbodiesCollectionProvider;
        /// <summary>
        /// The vector's direction is the axis of rotation and its length counts toward the
        /// strength, as it is not normalized.
        /// </summary>
        [SerializeField] Vector3 _torque;
        [SerializeField] float _forceMultiplier = 1f;
        [SerializeField] ForceMode _forceMode = ForceMode.Impulse;

        public AddTorqueToRigidbodiesAction() { }

        public AddTorqueToRigidbodiesAction(IRigidbodiesCollectionProvider? rigidbodies, Vector3 torque, float forceMultiplier = 1f, ForceMode forceMode = ForceMode.Impulse)
        {
            _rigidbodiesCollectionProvider = rigidbodies;
            _torque = torque;
            _forceMultiplier = forceMultiplier;
            _forceMode = forceMode;
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _rigidbodiesCollectionProvider; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            var bodies = _rigidbodiesCollectionProvider?.Components;
            if (bodies is null) return;
            // Each live body gets the same torque wherever it stands, so (0, 2, 0) with a
            // multiplier of 1.5 gives each one (0, 3, 0). Dead entries are skipped without a log
            // entry.
            foreach (var body in bodies)
                if (body.IsAlive()) body.AddTorque(_torque * _forceMultiplier, _forceMode);
        }
    }
}
