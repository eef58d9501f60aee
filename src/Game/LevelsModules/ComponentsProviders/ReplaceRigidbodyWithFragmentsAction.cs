/*
 * Swaps intact props for their fragments when a level action fires. Invoke sends the single root
 * provider, or each entry of the array, through ProcessProvider, which looks up the parts, hides
 * the intact prop and leaves the actual break to FragmentsBreak. Providers exposes the same
 * selection, so that what gets resolved beforehand matches what Invoke will use.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>
/// Breaks one prop, or each of several, found through provider views: the view's first rigid body is the root, its
/// first fragments view lists the fragments; the root's collider is switched off and its renderer hidden.
/// </summary>
[Serializable]
public class ReplaceRigidbodyWithFragmentsAction : ILevelAction, IProvidersDependency
{
    /// <summary>
    /// Chooses which field counts: false uses _rootProvider alone, true uses _providers alone. The
    /// constructor taking an array sets it.
    /// </summary>
    [SerializeField] bool _isMultiple;
    [SerializeReference] IComponentsViewProvider?[] _providers = Array.Empty<IComponentsViewProvider?>();
    [SerializeReference] IComponentsViewProvider? _rootProvider;
    [SerializeField] bool _applyVelocityFromRoot;
    [SerializeField] float _velocityMultiplier = 1f;

    public ReplaceRigidbodyWithFragmentsAction() { }

    public ReplaceRigidbodyWithFragmentsAction(IComponentsViewProvider rootProvider, bool applyVelocityFromRoot, float velocityMultiplier = 1f)
    {
        _rootProvider = rootProvider;
        _applyVelocityFromRoot = applyVelocityFromRoot;
        _velocityMultiplier = velocityMultiplier;
    }

    public ReplaceRigidbodyWithFragmentsAction(IComponentsViewProvider?[] providers, bool applyVelocityFromRoot, float velocityMultiplier = 1f)
    {
        _isMultiple = true;
        _providers = providers;
        _applyVelocityFromRoot = applyVelocityFromRoot;
        _velocityMultiplier = velocityMultiplier;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            // Has to follow the same branch as Invoke; a provider left out here would not be
            // reached by ProvidersExtensions.Initialize.
            if (!_isMultiple)
            {
                yield return _rootProvider;
                yield break;
            }
            if (_providers is null) yield break;
            foreach (var provider in _providers) yield return provider;
        }
    }

    public void Invoke(LevelExecutionData executionData)
    {
        if (!_isMultiple)
        {
            ProcessProvider(_rootProvider);
            return;
        }
        if (_providers is null) return;
        // A prop whose parts are missing is logged and the loop goes on to the next; an empty slot
        // is passed over without a log.
        foreach (var provider in _providers) ProcessProvider(provider);
    }

    void ProcessProvider(IComponentsViewProvider? provider)
    {
        if (provider is null) return;
        if (!provider.TryGet<Rigidbody>(out var root) || !root.IsAlive())
        {
            Log.Error("No rigidbody");
            return;
        }
        // Both required parts are checked before anything is switched off, so a failed lookup
        // leaves the prop visible and solid.
        if (!provider.TryGet<FragmentsCombinedView>(out var fragments) || !fragments.IsAlive())
        {
            Log.Error("Can't get fragments");
            return;
        }
        // Collider and renderer are optional: a prop lacking either still breaks.
        if (provider.TryGet<Collider>(out var collider) && collider.IsAlive()) collider.Enabled = false;
        if (provider.TryGet<MeshRenderer>(out var renderer) && renderer.IsAlive()) renderer.Enabled = false;
        FragmentsBreak.Apply(root, fragments.Rigidbodies, _applyVelocityFromRoot, _velocityMultiplier);
    }
}
