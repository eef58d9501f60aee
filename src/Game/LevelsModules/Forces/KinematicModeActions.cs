/*
 * Sets the kinematic flag of rigid bodies when a level action is invoked; the three actions differ
 * in where the bodies come from. One looks up an array by id in the execution data, one asks a
 * provider, and one starts from the collider of the last interaction. Each writes its stored
 * _kinematicMode as it stands and keeps no earlier value, so going back takes another action with
 * the opposite flag. Two of the classes share a name and are told apart by namespace alone.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.PhysicsSettings
{
    /// <summary>Switches the bodies of a level-reference array between kinematic and simulated.</summary>
    [Serializable]
    public class KinematicModeChangeAction : ILevelAction
    {
        [SerializeField] string _rigidbodiesArrayId = "";
        [SerializeField] bool _kinematicMode;

        public KinematicModeChangeAction() { }

        public KinematicModeChangeAction(string rigidbodiesArrayId, bool kinematicMode)
        {
            _rigidbodiesArrayId = rigidbodiesArrayId ?? "";
            _kinematicMode = kinematicMode;
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // A failed lookup is logged here, whereas the provider variant below returns silently
            // when it has no bodies.
            if (!executionData.TryGetLevelReferencesArray<Rigidbody>(_rigidbodiesArrayId, out var bodies) || bodies is null)
            {
                Log.Error("[KinematicModeChangeAction] No rigidbodies with id " + _rigidbodiesArrayId);
                return;
            }
            // Bodies destroyed since the array was filled are skipped one by one, so the rest
            // still switch.
            foreach (var body in bodies)
                if (body.IsAlive()) body.IsKinematic = _kinematicMode;
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>Switches the bodies a provider yields between kinematic and simulated.</summary>
    [Serializable]
    public class KinematicModeChangeAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IRigidbodiesCollectionProvider? _rigidbodiesCollection;
        [SerializeField] bool _kinematicMode;

        public KinematicModeChangeAction() { }

        public KinematicModeChangeAction(IRigidbodiesCollectionProvider? rigidbodiesCollection, bool kinematicMode)
        {
            _rigidbodiesCollection = rigidbodiesCollection;
            _kinematicMode = kinematicMode;
        }

        /// <summary>
        /// Yields the provider field even when it is null, so callers must expect a null entry.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _rigidbodiesCollection; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            var bodies = _rigidbodiesCollection?.Components;
            if (bodies is null) return;
            foreach (var body in bodies)
                if (body.IsAlive()) body.IsKinematic = _kinematicMode;
        }
    }
}

namespace VuvIrer.LevelsModules
{
    /// <summary>Switches the body of the object the player last tapped between kinematic and simulated.</summary>
    [Serializable]
    public class KinematicModeChangeLastInteractionAction : ILevelAction
    {
        [SerializeField] bool _kinematicMode;

        public KinematicModeChangeLastInteractionAction() { }

        public KinematicModeChangeLastInteractionAction(bool kinematicMode) => _kinematicMode = kinematicMode;

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null || !executionData.TryGetLastInteraction(out var interaction) || interaction is null) return;
            // The collider must be checked before GetComponent, since the tapped object may be
            // gone by now; a collider without a Rigidbody on its own object ends the action
            // quietly.
            if (!interaction.Collider.IsAlive() || interaction.Collider!.GetComponent<Rigidbody>() is not { } body) return;
            body.IsKinematic = _kinematicMode;
        }
    }
}
