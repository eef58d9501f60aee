/*
 * Collects the live fragment groups of the chosen level views and hands out their parts.
 * Initialize has to run first: it refills both the view map and the group array, dropping what an
 * earlier call left there. FragmentsRigidbodiesProvider then walks the array on demand and checks
 * groups and bodies again, since either can be destroyed after Initialize.
 */
using Engine;
using Quillfen.Utility;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>Fragment groups of the container's views with the listed ids, in the container's order; misses are skipped.</summary>
[Serializable]
public abstract class FragmentsComponentsProvider<T> : IComponentsCollectionProvider<T>
{
    [SerializeField] List<string> _ids = new();

    readonly OrderedDictionary<string, ComponentsProviderView> _providersViews = new(StringComparer.Ordinal);
    FragmentsCombinedView[] _fragmentsCombinedViews = Array.Empty<FragmentsCombinedView>();

    protected FragmentsComponentsProvider() { }

    protected FragmentsComponentsProvider(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        // Copied, so later changes to the caller's collection do not reach this provider.
        _ids = new List<string>(ids);
    }

    protected FragmentsCombinedView[] FragmentsCombinedViews => _fragmentsCombinedViews;

    public IEnumerable<IComponentsViewProvider> Providers => _providersViews.Values;

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _providersViews.Clear();
        _fragmentsCombinedViews = Array.Empty<FragmentsCombinedView>();
        if (_ids is null) return;
        // Only membership counts: ids b, a, b against a container holding a, then b, give a, b.
        using var idsScope = HashSetScope<string>.CreateFromEnumerable(_ids, out var ids);
        using var viewsScope = ListScope<FragmentsCombinedView>.Create(out var views);
        foreach (var pair in container.Providers)
        {
            if (!ids.Contains(pair.Key) || !pair.Value.IsAlive()) continue;
            _providersViews[pair.Key] = pair.Value;
            // A view without live fragments stays in Providers and is left out of the group array
            // only.
            if (pair.Value.TryGet<FragmentsCombinedView>(out var fragments) && fragments.IsAlive()) views.Add(fragments);
        }
        _fragmentsCombinedViews = views.ToArray();
    }

    public abstract IEnumerable<T> Components { get; }
}

[Serializable]
public class FragmentsRigidbodiesProvider : FragmentsComponentsProvider<Rigidbody>, IRigidbodiesCollectionProvider
{
    public FragmentsRigidbodiesProvider() { }

    public FragmentsRigidbodiesProvider(IEnumerable<string> ids) : base(ids) { }

    public override IEnumerable<Rigidbody> Components
    {
        get
        {
            // Holding the array in a local keeps an open walk on one set of groups even if
            // Initialize replaces the field.
            var groups = FragmentsCombinedViews;
            for (int g = 0; g < groups.Length; g++)
            {
                if (!groups[g].IsAlive()) continue;
                var bodies = groups[g].Rigidbodies;
                for (int i = 0; i < bodies.Length; i++)
                    if (bodies[i].IsAlive()) yield return bodies[i];
            }
        }
    }
}
