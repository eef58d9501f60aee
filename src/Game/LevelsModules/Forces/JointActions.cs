/*
 * Changes joints while a level runs: it retunes springs, links props to ragdoll bones, welds bones
 * to bodies and hangs bones on ropes. Most of the work happens directly in Invoke, on components
 * found through providers or through a ragdoll's JointsDict. Two actions keep state between calls
 * and must be released: the rope action owns its instances and their container entries, and the
 * accessory action holds an input subscription. The accessory action also needs Construct before
 * Invoke, and makes its connection only when screen input ends.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>Retunes the spring joints a provider yields.</summary>
    [Serializable]
    public class ChangeSpringJointSettingsAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] ISpringJointsCollectionProvider? _springJointProvider;
        /// <summary>
        /// One settings object is applied to all the joints, so editing it affects each of them at
        /// the next Invoke, not before.
        /// </summary>
        [SerializeField] SpringJointSettings _springJointSettings = new();

        public ChangeSpringJointSettingsAction() { }

        public ChangeSpringJointSettingsAction(ISpringJointsCollectionProvider? springJointProvider, SpringJointSettings settings)
        {
            _springJointProvider = springJointProvider;
            _springJointSettings = settings ?? new SpringJointSettings();
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _springJointProvider; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            var joints = _springJointProvider?.Components;
            // Serialized data may leave the settings null although the constructor replaces null
            // with defaults, hence the second test.
            if (joints is null || _springJointSettings is null) return;
            foreach (var joint in joints)
                if (joint.IsAlive()) _springJointSettings.UpdateSpringJoint(joint);
        }
    }

    /// <summary>Connects a prop's joint to a ragdoll bone.</summary>
    [Serializable]
    public class ConnectJointToRagdollAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] IJointProvider? _jointProvider;
        [SerializeField] JointCode _jointCode = JointCode.None;
        [SerializeField] string _ragdollId = "ragdoll";

        public ConnectJointToRagdollAction() { }

        public ConnectJointToRagdollAction(IJointProvider? jointProvider, JointCode jointCode, string ragdollId = "ragdoll")
        {
            _jointProvider = jointProvider;
            _jointCode = jointCode;
            _ragdollId = ragdollId;
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _jointProvider; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null)
            {
                Log.Error("No ragdoll data with id " + _ragdollId);
                return;
            }
            // A missing view, an unknown joint code or a dead joint ends the call silently; only a
            // missing ragdoll counts as an error.
            if (ragdoll.View is not { } view || !view.JointsDict.TryGetValue(_jointCode, out var jointView) || !jointView.IsAlive()) return;
            // Checked before the prop's joint is touched, so a bone without a body leaves the
            // prop's present connection unchanged.
            if (!jointView.Rigidbody.IsAlive())
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "No rigidbody on {0}", jointView));
                return;
            }
            var joint = _jointProvider?.Component;
            // Assigning replaces whatever body the joint was connected to before, so invoking this
            // again does not add connections.
            if (joint.IsAlive()) joint!.ConnectedBody = jointView.Rigidbody;
        }
    }

    /// <summary>Welds a ragdoll bone to a body with a new fixed joint, one more on every invocation.</summary>
    [Serializable]
    public class FixRagdollToRigidbodyAction : ILevelAction, IProvidersDependency
    {
        [SerializeField] string _ragdollId = "ragdoll";
        [SerializeField] JointCode _jointCode = JointCode.Hips;
        [SerializeReference] IRigidbodyProvider? _rigidbodyProvider;

        public FixRagdollToRigidbodyAction() { }

        public FixRagdollToRigidbodyAction(IRigidbodyProvider? rigidbodyProvider, JointCode jointCode = JointCode.Hips, string ragdollId = "ragdoll")
        {
            _rigidbodyProvider = rigidbodyProvider;
            _jointCode = jointCode;
            _ragdollId = ragdollId;
        }

        public IEnumerable<IComponentsProvider?> Providers
        {
            get { yield return _rigidbodyProvider; }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            if (executionData is null || !executionData.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll is null)
            {
                Log.Error("No ragdoll data with id " + _ragdollId);
                return;
            }
            if (ragdoll.View is not { } view || !view.JointsDict.TryGetValue(_jointCode, out var jointView) || !jointView.IsAlive()) return;
            // The new joint is placed on the bone's own object and no reference to it is kept, so
            // this action cannot undo the weld later.
            var joint = jointView.GameObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = _rigidbodyProvider?.Component;
        }
    }

    /// <summary>
    /// Hangs ragdoll bones on drawn ropes: a spring joint from each bone to an anchor body, with a line between them
    /// every frame, until the cancel rule (or the release) removes the ropes.
    /// </summary>
    [Serializable]
    public class ConnectRopesToRagdollAction : ILevelAction, IProvidersDependency, ILevelReleasable
    {
        [Serializable]
        public class RopeInstantiateData
        {
            /// <summary>
            /// The enum member's name is itself the lookup key, because BuildRope calls ToString on
            /// it. Renaming a member changes which ragdoll id is searched for.
            /// </summary>
            public RagdollId RagdollCode = RagdollId.ragdoll;
            public JointCode JointCode = JointCode.None;
            [SerializeReference] public IRigidbodyProvider? AnchorProvider;
            public SpringJointSettings SpringJointSettings = new();
            /// <summary>
            /// While this is false the colour below is ignored and the rope keeps the look of its
            /// template; the layer flag works the same way.
            /// </summary>
            public bool OverrideColor;
            /// <summary>Red, green and blue from 0 to 255; alpha from 0 to 1.</summary>
            public Color Color = new(162f, 42f, 42f, 1f);
            public bool OverrideLayer;
            public int LayerMask;
        }

        [SerializeField] ComponentsProviderView? _ropePrefab;
        [SerializeField] RopeInstantiateData[] _ropesData = Array.Empty<RopeInstantiateData>();
        [SerializeField] bool _destroySpringJointAtCancel;
        [SerializeField] CancelData _cancelData = new();

        [NonSerialized] List<ComponentsProviderView>? _ropesInstances;
        /// <summary>
        /// The container that the current ropes were registered in. ClearRopes needs it to take
        /// them out again, so it must not be replaced while old ropes still exist.
        /// </summary>
        [NonSerialized] ComponentsProvidersContainer? _componentsProvidersContainer;
        [NonSerialized] Action? _clearRopes;

        public ConnectRopesToRagdollAction() => _ropesInstances = new List<ComponentsProviderView>();

        public ConnectRopesToRagdollAction(ComponentsProviderView? ropePrefab, RopeInstantiateData[] ropesData, CancelData? cancelData = null, bool destroySpringJointAtCancel = false)
            : this()
        {
            _ropePrefab = ropePrefab;
            _ropesData = ropesData ?? Array.Empty<RopeInstantiateData>();
            _cancelData = cancelData ?? new CancelData();
            _destroySpringJointAtCancel = destroySpringJointAtCancel;
        }

        /// <summary>
        /// Creates the list on demand, so the code still works if the field is null because no
        /// constructor filled it.
        /// </summary>
        List<ComponentsProviderView> Instances => _ropesInstances ??= new List<ComponentsProviderView>();

        /// <summary>The rope instances alive now.</summary>
        public IReadOnlyList<ComponentsProviderView> RopesInstances => Instances;

        /// <summary>The editor fills a template picker with this; the running game has nothing to offer.</summary>
        public static IEnumerable<string> GetPrefabsItems() => Enumerable.Empty<string>();

        /// <summary>
        /// A null data entry yields a null provider and is not dropped, so the sequence has one
        /// element per entry.
        /// </summary>
        public IEnumerable<IComponentsProvider?> Providers
        {
            get
            {
                if (_ropesData is null) yield break;
                foreach (var data in _ropesData) yield return data?.AnchorProvider;
            }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            // Old ropes go first, while the container field still points to the one they were
            // registered in. It also means that invoking twice replaces the ropes and does not
            // double them, and that they are gone even if the level view check below fails.
            ClearRopes();
            if (executionData?.LevelView is not { } levelView || !levelView.IsAlive()) return;
            _componentsProvidersContainer = levelView.ProvidersContainer;
            var data = _ropesData ?? Array.Empty<RopeInstantiateData>();
            for (int i = 0; i < data.Length; i++)
            {
                if (data[i] is null) continue;
                var rope = BuildRope(executionData, levelView, data[i]);
                if (rope is null) continue;
                Instances.Add(rope);
                // The id must be set before registration, since ClearRopes later finds the entry
                // by it. The number is the index in the data, not a running count: if the second
                // of three entries is skipped, the ropes are "Rope 0" and "Rope 2".
                rope.OverrideId(string.Format(CultureInfo.InvariantCulture, "Rope {0}", i));
                _componentsProvidersContainer.AddProvider(rope);
            }
            // The cancel rule is set up after the loop, even if no rope could be built, and
            // receives ClearRopes as its callback.
            _clearRopes ??= ClearRopes;
            _cancelData ??= new CancelData();
            _cancelData.Initialize(_clearRopes);
        }

        /// <summary>
        /// Returns null after logging when a rope cannot be built, and the caller then carries on
        /// with the next entry. The bone's joint is changed only after all the checks have passed.
        /// </summary>
        ComponentsProviderView? BuildRope(LevelExecutionData executionData, LevelView levelView, RopeInstantiateData data)
        {
            string ragdollId = data.RagdollCode.ToString();
            if (!executionData.TryGetRagdollDataWithId(ragdollId, out var ragdoll) || ragdoll?.View is not { } view
                || !view.JointsDict.TryGetValue(data.JointCode, out var jointView) || !jointView.IsAlive())
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Cant find joint {0}, {1}", ragdollId, data.JointCode));
                return null;
            }
            if (!jointView.Rigidbody.IsAlive())
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "No rigidbody on joint {0}, cant instantiate rope", data.JointCode));
                return null;
            }
            // The template is checked before the bone is touched: a refused rope leaves no joint behind.
            if (!_ropePrefab.IsAlive())
            {
                Log.Error("No rope view on rop prefab");
                return null;
            }
            var instance = EngineObject.Instantiate(_ropePrefab!, levelView.Transform);
            // The rope component can be looked for only on the instance, so a template without one
            // is found out after instantiation, and the copy is destroyed before returning.
            if (!instance.TryGet<RopeView>(out var ropeView) || !ropeView.IsAlive())
            {
                Log.Error("No rope view on rop prefab");
                EngineObject.Destroy(instance.GameObject);
                return null;
            }
            // An existing spring joint on the bone is reused and one is added only when there is
            // none, so repeated invocations do not pile up joints.
            var springJoint = jointView.GetComponent<SpringJoint>() ?? jointView.GameObject.AddComponent<SpringJoint>();
            var anchor = data.AnchorProvider?.Component;
            // Switched off before the body is assigned, so that the engine does not work out the
            // connected anchor by itself.
            springJoint.AutoConfigureConnectedAnchor = false;
            springJoint.ConnectedBody = anchor;
            // Without a live anchor body the rope is still built, and the view is given null for
            // its far end.
            ropeView.Initialize(springJoint, data.SpringJointSettings ?? new SpringJointSettings(), jointView.Transform, anchor.IsAlive() ? anchor!.Transform : null);
            // Converts from the 0 to 255 scale; the default colour's red of 162 becomes about
            // 0.635 and its green of 42 about 0.165.
            if (data.OverrideColor) ropeView.OverrideColor(ToUnitColor(data.Color));
            if (data.OverrideLayer) ropeView.OverrideLayer(data.LayerMask);
            return instance;
        }

        /// <summary>Level data writes rope colours as 0 to 255; the engine's colours run from 0 to 1.</summary>
        public static Color ToUnitColor(Color c) =>
            new(Math.Clamp(c.R / 255f, 0f, 1f), Math.Clamp(c.G / 255f, 0f, 1f), Math.Clamp(c.B / 255f, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

        public void ClearRopes()
        {
            foreach (var rope in Instances)
            {
                if (!rope.IsAlive()) continue;
                // The id is read before the object is destroyed, because it is still needed
                // afterwards to find the container entry.
                string id = rope.Id;
                // The view is released before its object is destroyed, and the flag passed along
                // tells it whether the bone's spring joint should go too.
                if (rope.TryGet<RopeView>(out var ropeView) && ropeView.IsAlive()) ropeView.Release(_destroySpringJointAtCancel);
                EngineObject.Destroy(rope.GameObject);
                // Only this rope's own entry: a view registered earlier under the same id stays.
                if (_componentsProvidersContainer is not null && _componentsProvidersContainer.Providers.TryGetValue(id, out var registered)
                    && ReferenceEquals(registered, rope))
                    _componentsProvidersContainer.RemoveProvider(id);
            }
            // Emptied after the loop, since changing the list while it is being enumerated would
            // throw.
            Instances.Clear();
        }

        /// <summary>
        /// Does not clear the ropes directly but goes through the cancel rule, which was given
        /// ClearRopes during Invoke.
        /// </summary>
        public void Release() => _cancelData?.Release();
    }
}

namespace VuvIrer.LevelsModules
{
    /// <summary>When the player lifts the finger, connects a main-ragdoll accessory's joint to one of its bones.</summary>
    [Serializable]
    public class JointConnectionAction : ILevelAction, ILevelReleasable
    {
        [SerializeField] JointCode _joint = JointCode.Head;
        /// <summary>
        /// Compared with the game object names of the ragdoll's non-joint bodies, not with a
        /// provider or ragdoll id.
        /// </summary>
        [SerializeField] string? _id;

        [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
        [NonSerialized] IInputCoreSystem? _inputCoreSystem;
        [NonSerialized] Rigidbody? _rigidbody;
        /// <summary>
        /// The delegate is kept so that the same one is used to subscribe and to unsubscribe.
        /// </summary>
        [NonSerialized] Action<Vector2>? _onInputEnd;
        [NonSerialized] bool _subscribed;

        public JointConnectionAction() { }

        public JointConnectionAction(JointCode joint, string? id)
        {
            _joint = joint;
            _id = id;
        }

        /// <summary>
        /// Call this before Invoke. Call Release before passing a different input system, because
        /// Release unsubscribes from the one currently held.
        /// </summary>
        public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IInputCoreSystem inputCoreSystem)
        {
            _levelExecutionCoreSystem = levelExecutionCoreSystem;
            _inputCoreSystem = inputCoreSystem;
        }

        public bool IsSubscribed => _subscribed;

        public void Invoke(LevelExecutionData executionData)
        {
            if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetMainRagdollView(out var view) || view is null
                || !view.JointsDict.TryGetValue(_joint, out var jointView) || !jointView.IsAlive()) return;
            // One subscription however often it is invoked.
            if (!_subscribed && _inputCoreSystem is not null)
            {
                _onInputEnd ??= OnInputEnd;
                _inputCoreSystem.OnScreenInputEnd += _onInputEnd;
                _subscribed = true;
            }
            // Cleared before the search, so if no name matches, the end of input does nothing and
            // does not connect the accessory from an earlier call.
            _rigidbody = null;
            // The first match wins, and the ordinal comparison is case-sensitive: "Hat" does not
            // match "hat".
            foreach (var body in view.NonJointsBodies)
                if (body.IsAlive() && string.Equals(body.GameObject.Name, _id, StringComparison.Ordinal))
                {
                    _rigidbody = body;
                    break;
                }
        }

        void OnInputEnd(Vector2 position)
        {
            // The main ragdoll is looked up again because it may have changed since Invoke; the
            // bone comes from the present one, while the accessory is the one remembered.
            if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetMainRagdollView(out var view) || view is null
                || !view.JointsDict.TryGetValue(_joint, out var jointView) || !jointView.IsAlive()) return;
            if (!_rigidbody.IsAlive() || _rigidbody!.GetComponent<Joint>() is not { } joint) return;
            // The subscription stays after this, so each later end of input makes the same
            // assignment again until Release.
            joint.ConnectedBody = jointView.Rigidbody;
        }

        public void Release()
        {
            if (_subscribed && _inputCoreSystem is not null && _onInputEnd is not null) _inputCoreSystem.OnScreenInputEnd -= _onInputEnd;
            // Resetting the flag lets a later Invoke subscribe again, and makes a second Release
            // harmless.
            _subscribed = false;
        }
    }

    /// <summary>A placeholder of level data: ropes are removed through the rope action's cancel rule.</summary>
    [Serializable]
    public class DestroyRopesAction : ILevelAction
    {
        public void Invoke(LevelExecutionData executionData) { }
    }
}
