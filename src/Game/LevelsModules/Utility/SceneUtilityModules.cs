/*
 * Holds small, separate level modules that change gravity, ragdoll materials, accessories,
 * lighting or contact forces for a level. They share one life cycle: Construct, where a module has
 * it, hands in the systems, Initialize looks up its objects and applies the change or subscribes,
 * and Release drops what the module holds. Construct has to run first, because the lookups go
 * through those systems. Two modules also meet through the ragdoll's NonJointsBodies list:
 * AccessoriesModule appends a body and JointConnectionModule takes the last one, so the accessory
 * must be created first. The two ForceOnCollisionModule classes differ in where their handlers
 * come from and share ContactPush.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Utility;

namespace VuvIrer.LevelsModules
{
    /// <summary>
    /// Scales the world gravity for the length of a level through the shared override holder, so two records compound
    /// and the level after sees exactly the gravity from before the first override.
    /// </summary>
    [Serializable]
    public class GravityOverrideModule : ILevelModule
    {
        [SerializeField] float _gravityScaleMultiplier = 1.1f;

        public GravityOverrideModule() { }

        public GravityOverrideModule(float gravityScaleMultiplier) => _gravityScaleMultiplier = gravityScaleMultiplier;

        /// <summary>
        /// The module passes itself as the owner, so Release can name the same override that was
        /// made here.
        /// </summary>
        public void Initialize() => GravityOverrideUtility.Multiply(this, _gravityScaleMultiplier);

        public void Release() => GravityOverrideUtility.Release(this);
    }

    /// <summary>
    /// Gives the main ragdoll's bone colliders another material; when told, every collider of the ragdoll it changed
    /// gets its own material back once that ragdoll is dismembered.
    /// </summary>
    [Serializable]
    public class RagdollPhysicsOverrideModule : ILevelModule
    {
        [SerializeField] bool _usePhysicMaterial;
        /// <summary>
        /// Assigned as it is, so leaving it null clears the shared material of the bones.
        /// </summary>
        [SerializeField] PhysicMaterial? _physicMaterial;
        [SerializeField] bool _revertAfterDismember;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        /// <summary>
        /// The ragdoll whose materials were replaced; RevertPhysics compares against it by
        /// reference.
        /// </summary>
        [NonSerialized] ActiveRagdollView? _changedView;
        /// <summary>
        /// Material each collider had before the override. A null value is a valid entry and is
        /// written back as null.
        /// </summary>
        [NonSerialized] readonly Dictionary<Collider, PhysicMaterial?> _startMaterials = new();
        [NonSerialized] Action<RagdollStateMessageData>? _callback;
        [NonSerialized] bool _subscribed;

        public RagdollPhysicsOverrideModule() { }

        public RagdollPhysicsOverrideModule(bool usePhysicMaterial, PhysicMaterial? physicMaterial, bool revertAfterDismember)
        {
            _usePhysicMaterial = usePhysicMaterial;
            _physicMaterial = physicMaterial;
            _revertAfterDismember = revertAfterDismember;
        }

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        /// <summary>
        /// Forgets records of an earlier run before looking for the ragdoll. Without a main ragdoll
        /// it returns before subscribing, so there is no revert to wait for either.
        /// </summary>
        public void Initialize()
        {
            _startMaterials.Clear();
            _changedView = null;
            if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetMainRagdollView(out var view) || view is null) return;
            OverridePhysics(view);
            if (!_revertAfterDismember) return;
            _callback ??= Callback;
            MessagesUtility.Subscribe(MessageType.RagdollState, _callback);
            _subscribed = true;
        }

        public void OverridePhysics(ActiveRagdollView ragdollView)
        {
            if (!_usePhysicMaterial) return;
            _changedView = ragdollView;
            foreach (var joint in ragdollView.JointsDict.Values)
            {
                if (!joint.IsAlive() || !joint.Collider.IsAlive()) continue;
                var collider = joint.Collider!;
                // Has to precede the assignment, and TryAdd keeps the first entry: if two joints
                // share a collider, or the method runs again, the second pass sees the override
                // material and must not record that as the one to restore.
                _startMaterials.TryAdd(collider, collider.SharedMaterial);
                collider.SharedMaterial = _physicMaterial;
            }
        }

        /// <summary>
        /// Reacts only to the change into the dismembered state, and leaves it to RevertPhysics to
        /// decide whether the ragdoll is the one this module changed.
        /// </summary>
        public void Callback(RagdollStateMessageData message)
        {
            if (message?.RuntimeData is not { } ragdoll || ragdoll.State != RagdollState.Dismembered || ragdoll.View is not { } view) return;
            RevertPhysics(view);
        }

        /// <summary>Only the ragdoll this record changed has materials to give back; any other keeps its own.</summary>
        public void RevertPhysics(ActiveRagdollView ragdollView)
        {
            if (!_usePhysicMaterial || !ReferenceEquals(ragdollView, _changedView)) return;
            // Colliders destroyed since the override are skipped. The entries stay in the
            // dictionary, so a second call writes the same materials again.
            foreach (var (collider, material) in _startMaterials)
                if (collider.IsAlive()) collider.SharedMaterial = material;
        }

        /// <summary>
        /// Ends the listening and forgets the records without writing materials back; that happens
        /// only in RevertPhysics.
        /// </summary>
        public void Release()
        {
            if (_subscribed && _callback is not null) MessagesUtility.Unsubscribe(MessageType.RagdollState, _callback);
            _subscribed = false;
            _startMaterials.Clear();
            _changedView = null;
        }
    }

    /// <summary>Puts an accessory body (a hat, a balloon) on a ragdoll joint for the length of a level.</summary>
    [Serializable]
    public class AccessoriesModule : ILevelModule, ITickable
    {
        [SerializeField] bool _isMainRagdoll = true;
        /// <summary>
        /// Read only when the main ragdoll is not selected; a null id then means no ragdoll is
        /// found.
        /// </summary>
        [SerializeField] string? _ragdollId;
        [SerializeField] Rigidbody? _accessoriesPrefab;
        [SerializeField] JointCode _joint = JointCode.Head;
        [SerializeField] bool _overridePosition = false;
        [SerializeField] Vector3 _localPosition = Vector3.Zero;
        [SerializeField] bool _overrideRotation = false;
        [SerializeField] Vector3 _eulerAngles = Vector3.Zero;
        [SerializeField] bool _useQuaternion = false;
#pragma warning disable CS0414 // kept with level data; nothing reads it
        [SerializeField] bool _syncInTick = false;
#pragma warning restore CS0414
        /// <summary>
        /// When set, the accessory becomes a sibling of the ragdoll under the ragdoll's own parent;
        /// otherwise it is a child of the joint and follows it.
        /// </summary>
        [SerializeField] bool _isTransformParent = false;
        [SerializeField] bool _isSingleAccessoriesInJoint;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] Rigidbody? _accessory;

        public AccessoriesModule() { }

        public AccessoriesModule(Rigidbody? accessoriesPrefab, JointCode joint = JointCode.Head, bool isSingleAccessoriesInJoint = false,
            bool isMainRagdoll = true, string? ragdollId = null)
        {
            _accessoriesPrefab = accessoriesPrefab;
            _joint = joint;
            _isSingleAccessoriesInJoint = isSingleAccessoriesInJoint;
            _isMainRagdoll = isMainRagdoll;
            _ragdollId = ragdollId;
        }

        public Rigidbody? Accessory => _accessory;

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        /// <summary>
        /// The order matters: old children of the joint are switched off before the new accessory
        /// is created, since one parented to that joint would otherwise be switched off with them.
        /// When the ragdoll or joint is missing, nothing changes and an existing accessory stays.
        /// </summary>
        public void Initialize()
        {
            if (!TryGetRagdollAndJoint(out var view, out var joint)) return;
            DestroyOldAccessories();
            if (_isSingleAccessoriesInJoint) DeactivateAccessoriesInJoint(joint!);
            InstantiateNewAccessories(view!, joint!);
            SetOverridenTransform();
        }

        public void Tick() { }

        /// <summary>
        /// Picks the main ragdoll or the one with the configured id, then looks up the joint in its
        /// dictionary. Callers must go by the result: on false the view can still be set, for
        /// example when only the joint is missing.
        /// </summary>
        public bool TryGetRagdollAndJoint(out ActiveRagdollView? view, out JointView? joint)
        {
            view = null;
            joint = null;
            if (_levelExecutionCoreSystem is null) return false;
            if (_isMainRagdoll) _levelExecutionCoreSystem.TryGetMainRagdollView(out view);
            else if (_ragdollId is not null && _levelExecutionCoreSystem.TryGetRagdollDataWithId(_ragdollId, out var data)) view = data?.View;
            if (!view.IsAlive() || !view!.JointsDict.TryGetValue(_joint, out joint) || !joint.IsAlive()) return false;
            return true;
        }

        public void DestroyOldAccessories()
        {
            // Destroys the whole game object, not just the Rigidbody component that the field
            // refers to.
            if (_accessory.IsAlive()) EngineObject.Destroy(_accessory!.GameObject);
            _accessory = null;
        }

        /// <summary>
        /// Switches off every child of the joint, whatever it is, and leaves the objects in
        /// existence.
        /// </summary>
        public static void DeactivateAccessoriesInJoint(JointView jointView)
        {
            foreach (var child in jointView.Transform.Children) child.GameObject.SetActive(false);
        }

        public void InstantiateNewAccessories(ActiveRagdollView ragdollView, JointView jointView)
        {
            if (!_accessoriesPrefab.IsAlive()) return;
            var parent = _isTransformParent ? ragdollView.Transform.Parent : jointView.Transform;
            _accessory = EngineObject.Instantiate(_accessoriesPrefab!, parent);
            // Appending keeps the newest accessory at the end of the list, which is where
            // JointConnectionModule looks for it.
            ragdollView.NonJointsBodies.Add(_accessory);
        }

        /// <summary>
        /// Position and rotation are overridden independently; one that is not overridden keeps the
        /// value it got on instantiation. The quaternion flag also selects the property written:
        /// LocalRotation when set, EulerAngles when not.
        /// </summary>
        public void SetOverridenTransform()
        {
            if (!_accessory.IsAlive()) return;
            var t = _accessory!.Transform;
            if (_overridePosition) t.LocalPosition = _localPosition;
            if (!_overrideRotation) return;
            if (_useQuaternion) t.LocalRotation = EulerToQuaternion(_eulerAngles);
            else t.EulerAngles = _eulerAngles;
        }

        /// <summary>
        /// The library call takes radians in the order yaw, pitch, roll, hence Y, X, Z. For (0, 90,
        /// 0) the yaw is about 1.571 and the result is roughly (0, 0.707, 0, 0.707).
        /// </summary>
        static Quaternion EulerToQuaternion(Vector3 degrees)
        {
            const float rad = MathF.PI / 180f;
            return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
        }

        public void Release() => DestroyOldAccessories();
    }

    /// <summary>Brings the ragdoll's newest accessory to a joint and ties it there when the finger lifts.</summary>
    [Serializable]
    public class JointConnectionModule : ILevelModule
    {
        [SerializeField] JointCode _joint = JointCode.Head;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IInputCoreSystem? _inputCoreSystem;
        /// <summary>
        /// Chosen once in Initialize; accessories added later are not picked up until it runs
        /// again.
        /// </summary>
        [NonSerialized] Rigidbody? _body;
        [NonSerialized] Action<Vector2>? _onInputEnd;
        [NonSerialized] bool _subscribed;

        public JointConnectionModule() { }

        public JointConnectionModule(JointCode joint) => _joint = joint;

        public Rigidbody? ChosenBody => _body;

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IInputCoreSystem inputCoreSystem)
        {
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _inputCoreSystem = inputCoreSystem;
        }

        /// <summary>
        /// Subscribes before choosing the body, so the handler may be attached while no body
        /// exists; it then finds no live body and returns. The flag keeps a repeated call from
        /// adding the handler again.
        /// </summary>
        public void Initialize()
        {
            _body = null;
            if (!TryGetJoint(out var view, out var joint)) return;
            if (!_subscribed && _inputCoreSystem is not null)
            {
                _onInputEnd ??= InputCoreSystem_OnScreenInputEnd;
                _inputCoreSystem.OnScreenInputEnd += _onInputEnd;
                _subscribed = true;
            }
            var bodies = view!.NonJointsBodies;
            if (bodies.Count == 0) return;
            _body = bodies[^1];
            // Only the position is moved to the joint; the body keeps its rotation.
            if (_body.IsAlive()) _body!.Transform.Position = joint!.Transform.Position;
        }

        /// <summary>
        /// The out values are set first because the chain stops at the first failed condition and
        /// may never reach the calls that fill them.
        /// </summary>
        bool TryGetJoint(out ActiveRagdollView? view, out JointView? joint)
        {
            joint = null;
            view = null;
            return _levelExecutionCoreSystem is not null && _levelExecutionCoreSystem.TryGetMainRagdollView(out view) && view.IsAlive()
                && view!.JointsDict.TryGetValue(_joint, out joint) && joint.IsAlive();
        }

        /// <summary>
        /// Looks the joint up again, since it may have gone between Initialize and the lift. The
        /// body needs a Joint component of its own: that component is what gets connected to the
        /// bone, and without it nothing happens. The handler stays attached until Release, so each
        /// further lift makes the same connection again.
        /// </summary>
        public void InputCoreSystem_OnScreenInputEnd(Vector2 screenPosition)
        {
            if (!TryGetJoint(out _, out var joint) || !_body.IsAlive() || _body!.GetComponent<Joint>() is not { } link) return;
            link.ConnectedBody = joint!.Rigidbody;
        }

        public void Release()
        {
            if (_subscribed && _inputCoreSystem is not null && _onInputEnd is not null) _inputCoreSystem.OnScreenInputEnd -= _onInputEnd;
            _subscribed = false;
            _body = null;
        }
    }

    /// <summary>Turns the core scene's main light for the length of a level; without a light it does nothing.</summary>
    [Serializable]
    public class LightRotationModule : ILevelModule
    {
        [SerializeField] Vector3 _rotation;

        [NonSerialized] ICoreSceneReferences? _references;
        [NonSerialized] Light? _light;
        /// <summary>
        /// Meaningful only while _light is set, as it is read from the light just before the
        /// override.
        /// </summary>
        [NonSerialized] Vector3 _startEulerAngles;

        public LightRotationModule() { }

        public LightRotationModule(Vector3 rotation) => _rotation = rotation;

        public void Construct(ICoreSceneReferences references) => _references = references;

        public void Initialize()
        {
            _light = _references?.Light;
            if (!_light.IsAlive())
            {
                // Clearing the reference tells Release that there is no rotation to put back.
                _light = null;
                return;
            }
            _startEulerAngles = _light!.Transform.EulerAngles;
            _light.Transform.EulerAngles = _rotation;
        }

        /// <summary>
        /// Dropping the light after restoring it makes a second Release do nothing, so it cannot
        /// undo a rotation set later.
        /// </summary>
        public void Release()
        {
            if (_light.IsAlive()) _light!.Transform.EulerAngles = _startEulerAngles;
            _light = null;
        }
    }
}

namespace VuvIrer.LevelsModules.PhysicsModule
{
    /// <summary>Pushes the ragdoll bone that touches one of the handlers named by a level reference.</summary>
    [Serializable]
    public class ForceOnCollisionModule : ILevelModule
    {
        /// <summary>
        /// Key under which the level's references hold the array of handlers; a null key turns the
        /// module off.
        /// </summary>
        [SerializeField] string? _collisionsHandlerId;
        [SerializeField] ForceSettings _forceSettings = new();

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] ICollisionForceCoreSystem? _collisionForceCoreSystem;
        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] CollisionHandler[]? _handlers;
        [NonSerialized] Action<RagdollCollisionData>? _listener;

        public ForceOnCollisionModule() { }

        public ForceOnCollisionModule(string? collisionsHandlerId, ForceSettings forceSettings)
        {
            _collisionsHandlerId = collisionsHandlerId;
            _forceSettings = forceSettings;
        }

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ICollisionForceCoreSystem collisionForceCoreSystem,
            ILevelExecutionCoreSystem levelExecutionCoreSystem)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _collisionForceCoreSystem = collisionForceCoreSystem;
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
        }

        public void Initialize()
        {
            // Cleared first, so an early return leaves no handlers from a previous level and
            // ContactPush refuses each contact.
            _handlers = null;
            if (_levelExecutionCoreSystem is null || _collisionsHandlerId is null
                || !_levelExecutionCoreSystem.TryGetLevelReferencesArray<CollisionHandler>(_collisionsHandlerId, out var handlers) || handlers is null) return;
            _handlers = handlers;
            // Kept in a field so that Release hands over the same listener that was registered
            // here.
            _listener ??= CollisionDetectionCoreSystem_OnRagdollCollision;
            _collisionDetectionCoreSystem.InitializeHandlers(_listener, _handlers);
        }

        public void CollisionDetectionCoreSystem_OnRagdollCollision(RagdollCollisionData collisionData) =>
            ContactPush.Push(_collisionForceCoreSystem, _handlers, collisionData, _forceSettings);

        public void Release()
        {
            // Must run before the field is cleared, because the handlers to release are read from
            // it.
            if (_listener is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_listener, _handlers);
            _handlers = null;
        }
    }

    /// <summary>
    /// Shared by both ForceOnCollisionModule classes, so the two apply the same test before
    /// pushing.
    /// </summary>
    static class ContactPush
    {
        /// <summary>Pushes the touched bone only for a contact one of the record's own handlers reported.</summary>
        public static void Push(ICollisionForceCoreSystem? forces, CollisionHandler?[]? handlers, RagdollCollisionData data, ForceSettings? settings)
        {
            // The null test on the contact's handler also protects the search below: a null
            // handler would match an empty slot in the array.
            if (forces is null || handlers is null || settings is null || data.CollisionHandler is null) return;
            // IndexOf gives -1 for a handler that is not in the array, so contacts reported by
            // others are dropped here.
            if (Array.IndexOf(handlers, data.CollisionHandler) < 0) return;
            forces.ApplyForce(data, settings);
        }
    }
}

namespace VuvIrer.LevelsModules.Legacy
{
    /// <summary>Pushes the ragdoll bone that touches one of the handlers the record references directly.</summary>
    [Serializable]
    public class ForceOnCollisionModule : ILevelModule
    {
#pragma warning disable CS0169, CS0414 // kept with level data; nothing reads them
        [SerializeField] VuvIrer.Props.PropView[]? _affectedProps;
        /// <summary>
        /// Comes straight from the level data, so no reference lookup is needed and Construct takes
        /// no level execution system.
        /// </summary>
        [SerializeField] CollisionHandler[]? _collisionHandlers;
        // Kept with level data; every contact of an own handler pushes, limited by the push system's cooldown.
        [SerializeField] bool _forceOncePerCollision = true;
#pragma warning restore CS0169, CS0414
        [SerializeField] ForceSettings _forceSettings = new();

        [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
        [NonSerialized] ICollisionForceCoreSystem? _collisionForceCoreSystem;
        [NonSerialized] Action<RagdollCollisionData>? _listener;

        public ForceOnCollisionModule() { }

        public ForceOnCollisionModule(CollisionHandler[]? collisionHandlers, ForceSettings forceSettings)
        {
            _collisionHandlers = collisionHandlers;
            _forceSettings = forceSettings;
        }

        public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ICollisionForceCoreSystem collisionForceCoreSystem)
        {
            _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
            _collisionForceCoreSystem = collisionForceCoreSystem;
        }

        /// <summary>
        /// Registers the serialized array directly. The same array is used to filter contacts and
        /// to release, so it should not be swapped between Initialize and Release.
        /// </summary>
        public void Initialize()
        {
            _listener ??= CollisionDetectionCoreSystem_OnRagdollCollision;
            _collisionDetectionCoreSystem.InitializeHandlers(_listener, _collisionHandlers);
        }

        public void CollisionDetectionCoreSystem_OnRagdollCollision(RagdollCollisionData collisionData) =>
            PhysicsModule.ContactPush.Push(_collisionForceCoreSystem, _collisionHandlers, collisionData, _forceSettings);

        /// <summary>
        /// Does nothing if Initialize never ran, because the listener is created there. The array
        /// is kept, so the module can be initialized again.
        /// </summary>
        public void Release()
        {
            if (_listener is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_listener, _collisionHandlers);
        }
    }
}
