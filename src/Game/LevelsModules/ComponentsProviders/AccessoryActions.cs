/*
 * Three level actions change level objects at the moment they are invoked. The accessory action
 * keeps state between calls: Invoke clears the last accessory, arms the cancel rule with that same
 * removal method, then spawns and places a new body, while Release only hands over to the rule.
 * The other two remember nothing from one invocation to the next; one reaches its target through a
 * provider that ProvidersExtensions can resolve beforehand, the other looks its ragdoll up in the
 * execution data.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// Puts an accessory (a body from a template) on a ragdoll's joint; its cancel rule (by default the level's end)
/// removes it, and a new invocation replaces the last one.
/// </summary>
[Serializable]
public class AccessoriesAction : ILevelAction, ILevelReleasable
{
    [SerializeField] bool _isMainRagdoll = true;
    [SerializeField] string _ragdollId = "";
    [SerializeField] Rigidbody? _accessoriesPrefab = default;
    [SerializeField] JointCode _joint = JointCode.Head;
    [SerializeField] bool _overridePosition = default;
    [SerializeField] Vector3 _localPosition = default;
    [SerializeField] bool _overrideRotation = default;
    [SerializeField] Vector3 _eulerAngles = default;
    [SerializeField] bool _useQuaternion = default;
    [SerializeField] bool _syncInTick = default;
    [SerializeField] bool _isTransformParent = default;
    [SerializeField] bool _isSingleAccessoriesInJoint = default;
    /// <summary>
    /// Decides when RemoveAccessories runs. With the default reason that is in Release; with None
    /// neither an event nor Release removes the body, so it stays until the next Invoke.
    /// </summary>
    [SerializeField] CancelData _cancelData = new();

    /// <summary>
    /// Set together with _ragdollView on spawning and cleared together with it on removal, so the
    /// body can be taken out of the list it was added to.
    /// </summary>
    [NonSerialized] Rigidbody? _accessories;
    [NonSerialized] ActiveRagdollView? _ragdollView;
    [NonSerialized] Action? _remove;

    public AccessoriesAction() { }

    public AccessoriesAction(Rigidbody prefab, JointCode joint = JointCode.Head, bool isSingleAccessoriesInJoint = false, CancelData? cancelData = null)
    {
        _accessoriesPrefab = prefab;
        _joint = joint;
        _isSingleAccessoriesInJoint = isSingleAccessoriesInJoint;
        _cancelData = cancelData ?? new CancelData();
    }

    public Rigidbody? Accessory => _accessories;
    public bool SyncInTick => _syncInTick;

    public void Invoke(LevelExecutionData executionData)
    {
        // Must come before the spawn, which overwrites the fields: the older body would be left
        // with no reference to destroy it by.
        RemoveAccessories();
        _cancelData ??= new CancelData();
        // Armed before the lookup, so the rule also runs when no ragdoll is found; its callback
        // then has no accessory to remove.
        _cancelData.Initialize(_remove ??= RemoveAccessories);
        if (executionData.TryGetRagdollAndJoint(_isMainRagdoll, _joint, _ragdollId) is not { } found) return;
        var (ragdollView, jointView) = found;
        // Has to precede the spawn, or a new body parented to the joint would be switched off with
        // the others.
        if (_isSingleAccessoriesInJoint) DeactivateAccessoriesInJoint(jointView);
        InstantiateNewAccessories(ragdollView, jointView);
        SetOverridenTransform();
    }

    /// <summary>
    /// Destroys the accessory made last and takes its body out of the ragdoll's body list, so nothing that walks the
    /// list (visibility, poses, the break-up) meets it destroyed.
    /// </summary>
    public void RemoveAccessories()
    {
        var accessory = _accessories;
        // Cleared first, so a second call, such as a new Invoke after the rule has fired, finds
        // nothing to remove.
        _accessories = null;
        if (_ragdollView.IsAlive() && accessory is not null) _ragdollView!.NonJointsBodies.Remove(accessory);
        _ragdollView = null;
        if (accessory.IsAlive()) EngineObject.Destroy(accessory!.GameObject);
    }

    public void Release() => _cancelData?.Release();

    /// <summary>
    /// Switches off every direct child of the joint, whatever it is; removing the accessory later
    /// does not switch them on again.
    /// </summary>
    static void DeactivateAccessoriesInJoint(JointView jointView)
    {
        var t = jointView.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(false);
    }

    void InstantiateNewAccessories(ActiveRagdollView ragdollView, JointView jointView)
    {
        if (!_accessoriesPrefab.IsAlive()) return;
        // With the flag set the body becomes a sibling of the ragdoll's transform instead of a
        // child of the joint, and an overridden local position counts from that parent.
        var parent = _isTransformParent ? ragdollView.Transform.Parent : jointView.Transform;
        var instance = EngineObject.Instantiate(_accessoriesPrefab!, parent);
        instance.GameObject.SetActive(true);
        _accessories = instance;
        _ragdollView = ragdollView;
        ragdollView.NonJointsBodies.Add(instance);
    }

    void SetOverridenTransform()
    {
        if (!_accessories.IsAlive()) return;
        var t = _accessories!.Transform;
        if (_overridePosition) t.LocalPosition = _localPosition;
        if (!_overrideRotation) return;
        // Both branches read _eulerAngles; the flag only chooses whether they are applied as a
        // rotation relative to the parent or through EulerAngles.
        if (_useQuaternion) t.LocalRotation = MathUtil.Euler(_eulerAngles);
        else t.EulerAngles = _eulerAngles;
    }
}

/// <summary>Switches the first offset follower of a provider view on or off.</summary>
[Serializable]
public class SyncTransformsModeAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] IComponentsViewProvider? _provider = default;
    [SerializeField] bool _sync = default;

    public SyncTransformsModeAction() { }

    public SyncTransformsModeAction(IComponentsViewProvider provider, bool sync)
    {
        _provider = provider;
        _sync = sync;
    }

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _provider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        // Assigns the configured value rather than toggling, so repeated invocations agree;
        // without a provider or a live follower nothing happens.
        if (_provider is not null && _provider.TryGet<_RagDoll.Scripts.Level.SyncTransformsWithOffset>(out var follower) && follower.IsAlive()) follower.Sync = _sync;
    }
}

/// <summary>Gives the ragdoll "ragdoll" a single teleport material; the provider and the numbers are kept for level data.</summary>
[Serializable]
public class TeleportVisualEffectAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] ISkinnedMeshRendererCollectionProvider? _transformProvider = default;
    [SerializeField] Material? _teleport = default;
    [SerializeField] float _clip = default;
    [SerializeField] float _side = default;

    public TeleportVisualEffectAction() { }

    public TeleportVisualEffectAction(Material teleport) { _teleport = teleport; }

    public float Clip => _clip;
    public float Side => _side;

    public IEnumerable<IComponentsProvider?> Providers { get { yield return _transformProvider; } }

    public void Invoke(LevelExecutionData executionData)
    {
        // The id is fixed here, not level data, and a missing ragdoll or renderer ends the call
        // silently.
        if (!executionData.TryGetRagdollDataWithId("ragdoll", out var ragdoll) || ragdoll?.View?.SkinnedMeshRenderer is not { } renderer) return;
        if (renderer.IsAlive()) renderer.SharedMaterial = _teleport;
    }
}
