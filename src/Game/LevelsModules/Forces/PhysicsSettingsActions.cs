/*
 * Changes physics state when a level invokes it: world gravity, ragdoll collisions, solver
 * iterations, ragdoll and joint settings, physics mode, physic materials and a body's flags.
 * Targets are found at invocation, by id, through a provider or through a core system. Actions
 * with a Construct method need it called with their core system before Invoke, which otherwise
 * changes nothing. Only the gravity and ragdoll settings overrides have a Release that takes their
 * change back; what the other actions set stays until something else sets it.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.ComponentsProvider;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Utility;

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// Scales the world gravity each time it is invoked; its release takes its scaling back, and the gravity in force
    /// before the first override returns exactly when the last overriding record lets go.
    /// </summary>
    [Serializable]
    public class GravityOverrideAction : ILevelAction, ILevelReleasable
    {
        [SerializeField] float _gravityScaleMultiplier = 1.1f;

        public GravityOverrideAction() { }

        public GravityOverrideAction(float gravityScaleMultiplier) => _gravityScaleMultiplier = gravityScaleMultiplier;

        /// <summary>
        /// Asks the utility rather than a local flag, so the record kept there is the one source
        /// for whether this action still holds gravity.
        /// </summary>
        public bool HoldsGravity => GravityOverrideUtility.IsHolding(this);

        /// <summary>
        /// Passing this ties the scaling to the instance, so Invoke, HoldsGravity and Release have
        /// to be called on the same object.
        /// </summary>
        public void Invoke(LevelExecutionData executionData) => GravityOverrideUtility.Multiply(this, _gravityScaleMultiplier);

        public void Release() => GravityOverrideUtility.Release(this);
    }

    /// <summary>Ignores (or again considers) collisions between a ragdoll's bones and the props' colliders.</summary>
    [Serializable]
    public class RagdollIgnoreCollisionAction : ILevelAction, IProvidersDependency
    {
        [SerializeField] string _ragdollId = "ragdoll";
        [SerializeReference] ICollidersCollectionProvider? _collidersCollectionProvider;
        /// <summary>
        /// The action has no release, so letting the pairs collide again takes another invocation
        /// with this set to false.
        /// </summary>
        [SerializeField] bool _ignoreCollision = true;

        public RagdollIgnoreCollisionAction() { }

        public RagdollIgnoreCollisionAction(ICollidersCollectionProvider? colliders, bool ignoreCollision = true, string ragdollId = "ragdoll")
        {
            _collidersCollectionProvider = colliders;
            _ignoreCollision = ignoreCollision;
            _ragdollId = ragdollId;
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _collidersCollectionProvider; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // Needs both a known ragdoll and its view; without either the action ends before the
            // provider is asked for its colliders.
            if (executionData is null || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll?.View is not { } view) return;
            var colliders = _collidersCollectionProvider?.Components;
            if (colliders is null) return;
            // Goes through the colliders one at a time; the utility applies the flag between each
            // of them and the joints of this one view, so other ragdolls keep their own pairs.
            foreach (var collider in colliders) RagdollViewUtility.ApplyIgnoreCollisionWithJoints(view, collider, _ignoreCollision);
        }
    }

    /// <summary>Asks for more solver iterations for one body; counts below 1 leave it as it was.</summary>
    [Serializable]
    public class SolverIterationAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IRigidbodyProvider? _rigidbodyProvider;
        [SerializeField] int _solverIterations;
        [SerializeField] int _solverVelocityIterations;

        public SolverIterationAction() { }

        public SolverIterationAction(IRigidbodyProvider? rigidbodyProvider, int solverIterations, int solverVelocityIterations)
        {
            _rigidbodyProvider = rigidbodyProvider;
            _solverIterations = solverIterations;
            _solverVelocityIterations = solverVelocityIterations;
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _rigidbodyProvider; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            var body = _rigidbodyProvider?.Component;
            // Must stay ahead of the warning, which reads the name of the body's object. Without a
            // provider or a living body nothing is logged or set.
            if (!body.IsAlive()) return;
            if (_solverIterations < 1 || _solverVelocityIterations < 1)
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Solver iterations below 1 ({0}, {1}) leave {2} as it was", _solverIterations, _solverVelocityIterations, body!.GameObject.Name));
            body!.SolverIterations = _solverIterations;
            body.SolverVelocityIterations = _solverVelocityIterations;
        }
    }
}

namespace VuvIrer.LevelsModules.PhysicsSettings
{
    /// <summary>Puts other ragdoll physics settings in force until its release.</summary>
    [Serializable]
    public class OverridePhysicsSettingsAction : ILevelAction, ILevelReleasable
    {
        [SerializeField] RagdollPhysicsSettings? _physicsSettings;
        [SerializeField] bool _forceApply;

        [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
        /// <summary>
        /// True only after a core system has been handed the override, so Release does not reset
        /// settings that this action never touched.
        /// </summary>
        [NonSerialized] bool _overridden;

        public OverridePhysicsSettingsAction() { }

        public OverridePhysicsSettingsAction(RagdollPhysicsSettings? physicsSettings, bool forceApply = false)
        {
            _physicsSettings = physicsSettings;
            _forceApply = forceApply;
        }

        public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem) => _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;

        public void Invoke(LevelExecutionData executionData)
        {
            // Missing settings are reported and leave _overridden as it was, so an override made
            // by an earlier invocation can still be released.
            if (_physicsSettings is null)
            {
                Log.Error("OverridePhysicsSettingsAction has no physics settings: nothing is overridden");
                return;
            }
            _ragdollPhysicsCoreSystem?.OverrideSettings(_physicsSettings, _forceApply);
            _overridden = _ragdollPhysicsCoreSystem is not null;
        }

        public void Release()
        {
            // Makes a second Release, or one without an Invoke, do nothing. The flag is cleared
            // before the reset, and several invocations are answered by a single reset.
            if (!_overridden) return;
            _overridden = false;
            _ragdollPhysicsCoreSystem?.ResetSettings(false);
        }
    }

    /// <summary>Applies a per-joint override to the picked joints of the picked ragdolls.</summary>
    [Serializable]
    public class JointsSettingsAction : ILevelAction
    {
        [SerializeField] RagdollsPickData _ragdollsPickData;
        [SerializeField] JointsPickData _jointsPickData;
        /// <summary>
        /// May be null; it is handed to the core system as it is, without a check here.
        /// </summary>
        [SerializeField] RagdollJointOverrideSettings? _jointsOverrideSettings;

        [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;

        public JointsSettingsAction() { }

        public JointsSettingsAction(RagdollsPickData ragdolls, JointsPickData joints, RagdollJointOverrideSettings? overrideSettings)
        {
            _ragdollsPickData = ragdolls;
            _jointsPickData = joints;
            _jointsOverrideSettings = overrideSettings;
        }

        public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem) => _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;

        public void Invoke(LevelExecutionData executionData)
        {
            if (_ragdollPhysicsCoreSystem is null || executionData is null) return;
            // Collected once for all ragdolls: testing a joint is then a set lookup, and a code
            // picked twice counts once.
            var codes = new HashSet<JointCode>(_jointsPickData.GetCodes());
            // An id the level does not know, or a ragdoll without a view, is skipped and the
            // others are still handled. With two picked ragdolls and one present, that one still
            // gets its joints set.
            foreach (var id in _ragdollsPickData.GetStringsFromCodes())
            {
                if (!executionData.TryGetRagdollDataWithId(id, out var ragdoll) || ragdoll?.View is not { } view) continue;
                foreach (var pair in view.JointsDict)
                    if (codes.Contains(pair.Key) && pair.Value.IsAlive()) _ragdollPhysicsCoreSystem.ApplyJointSettings(pair.Value, _jointsOverrideSettings);
            }
        }
    }

    /// <summary>Hands one ragdoll, or all, to physics or back to animation.</summary>
    [Serializable]
    public class RagdollPhysicsModeAction : ILevelAction
    {
        /// <summary>
        /// Takes precedence over _ragdollId, which is not read when this is true.
        /// </summary>
        [SerializeField] bool _allRagdolls;
        [SerializeField] string? _ragdollId;
        [SerializeField] bool _mode = true;

        [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;

        public RagdollPhysicsModeAction() { }

        public RagdollPhysicsModeAction(bool allRagdolls, string? ragdollId, bool mode = true)
        {
            _allRagdolls = allRagdolls;
            _ragdollId = ragdollId;
            _mode = mode;
        }

        public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem) => _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;

        public void Invoke(LevelExecutionData executionData)
        {
            if (_ragdollPhysicsCoreSystem is null || executionData is null) return;
            if (_allRagdolls)
            {
                // Iterates over a copy of the values, so a change to the dictionary while modes
                // are being switched cannot break the loop.
                foreach (var ragdoll in executionData.RagdollDict.Values.ToArray()) _ragdollPhysicsCoreSystem.SetPhysicsMode(ragdoll, _mode);
                return;
            }
            // A null or unknown id ends the action without a message.
            if (_ragdollId is not null && executionData.TryGetRagdollDataWithId(_ragdollId, out var one) && one is not null)
                _ragdollPhysicsCoreSystem.SetPhysicsMode(one, _mode);
        }
    }
}

namespace VuvIrer.LevelsModules
{
    /// <summary>Gives a ragdoll's bone colliders, or its accessories' colliders, another physic material.</summary>
    [Serializable]
    public class ChangePhysicMaterialAction : ILevelAction
    {
        /// <summary>
        /// Stored through the serialized _target field, so giving these members other numbers would
        /// change the meaning of data saved by number.
        /// </summary>
        public enum Target
        {
            RagdollJoints = 0,
            Accessories = 1,
        }

        [SerializeField] string _ragdollId = "ragdoll";
        [SerializeField] PhysicMaterial? _physicMaterial;
        [SerializeField] Target _target = Target.RagdollJoints;

        public ChangePhysicMaterialAction() { }

        public ChangePhysicMaterialAction(PhysicMaterial? physicMaterial, Target target = Target.RagdollJoints, string ragdollId = "ragdoll")
        {
            _physicMaterial = physicMaterial;
            _target = target;
            _ragdollId = ragdollId;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll?.View is not { } view) return;
            switch (_target)
            {
                case Target.RagdollJoints:
                    // Goes through the view's joints and skips those that are dead or have no
                    // living collider. The material is assigned even when it is null.
                    foreach (var joint in view.JointsDict.Values)
                        if (joint.IsAlive() && joint.Collider.IsAlive()) joint.Collider!.SharedMaterial = _physicMaterial;
                    break;
                case Target.Accessories:
                    // Accessories are the view's bodies that are not joints. The collider is
                    // looked up on the body's own object, and one collider per body is changed.
                    foreach (var body in view.NonJointsBodies)
                        if (body.IsAlive() && body.GetComponent<Collider>() is { } collider) collider.SharedMaterial = _physicMaterial;
                    break;
                default:
                    // Reached for a stored number outside the enum, such as 2, but only once the
                    // ragdoll and its view have been found; a missing ragdoll returns earlier
                    // without an error.
                    throw new ArgumentOutOfRangeException(nameof(_target), _target, "Unknown physic material target");
            }
        }
    }

    /// <summary>Sets a referenced body's kinematic and gravity flags, after a delay on the level's token.</summary>
    [Serializable]
    public class SetRigidbodyParams : ILevelAction
    {
        [SerializeField] string? _targetId;
        /// <summary>
        /// Written together with _isUseGravity, so an action meant to change one flag must also
        /// carry the wanted value of the other.
        /// </summary>
        [SerializeField] bool _isKinematic;
        [SerializeField] bool _isUseGravity;
        [SerializeField] float _delay;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;

        public SetRigidbodyParams() { }

        public SetRigidbodyParams(string? targetId, bool isKinematic, bool isUseGravity, float delay = 0f)
        {
            _targetId = targetId;
            _isKinematic = isKinematic;
            _isUseGravity = isUseGravity;
            _delay = delay;
        }

        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

        public void Invoke(LevelExecutionData executionData)
        {
            // The target is looked up through the core system and not through the executionData
            // argument, which this method does not use.
            if (_levelExecutionCoreSystem is null || _targetId is null
                || !_levelExecutionCoreSystem.TryGetLevelReference<Transform>(_targetId, out var target) || !target.IsAlive()) return;
            // Read at invocation, so the delayed step stays bound to the level running now even if
            // another one becomes current during the wait.
            var token = _levelExecutionCoreSystem.ExecutionData.CurrentValue?.CancellationTokenSource?.Token ?? CancellationToken.None;
            AsyncTaskUtility.ExecuteAfterSeconds(_delay, () =>
            {
                // Checked again because the target can be destroyed during the delay. The
                // Rigidbody is also looked up only now, so one added while waiting is found, and a
                // target without one is left alone.
                if (!target.IsAlive() || target!.GetComponent<Rigidbody>() is not { } body) return;
                body.IsKinematic = _isKinematic;
                body.UseGravity = _isUseGravity;
            }, token).Forget();
        }
    }
}
