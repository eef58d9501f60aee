using Engine;
using Engine.Animation;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>The animator of one ragdoll of the level.</summary>
[Serializable]
public class RagdollAnimatorProvider : IAnimatorProvider
{
    [SerializeField] RagdollId _id;

    ComponentsProviderView? _provider;
    Animator? _animator;

    public RagdollAnimatorProvider() { }

    public RagdollAnimatorProvider(RagdollId id) { _id = id; }

    public virtual Animator? Component => _animator;

    public virtual IComponentsViewProvider? Provider => _provider;

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Cleared first, like the providers by id, so a miss never hands out the last level's destroyed animator.
        _provider = null;
        _animator = null;
        if (!ProviderLookup.TryFind(container, _id.ToString(), out var entry) || !entry.IsAlive()
            || !entry.TryGet<ActiveRagdollView>(out var view) || !view.IsAlive()) return;
        _provider = entry;
        _animator = view.Animator;
    }
}

/// <summary>
/// Kept so that level data naming it still loads. It never provided anything; resolving it is reported instead of
/// failing its record's start.
/// </summary>
[Serializable]
public class RagdollJointProvider : IAnimatorProvider
{
    public virtual Animator? Component => null;

    public virtual IComponentsViewProvider? Provider => null;

    public virtual void Initialize(ComponentsProvidersContainer container) =>
        Log.Error("RagdollJointProvider is unsupported: it provides nothing; use a ragdoll joints or animator provider");
}
