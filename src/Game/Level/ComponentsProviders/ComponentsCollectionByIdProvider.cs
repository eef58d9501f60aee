using System.Globalization;
using Engine;
using Quillfen.Utility;

namespace VuvIrer.Level;

/// <summary>
/// The components of type <typeparamref name="T"/> of the provider views with the listed ids, in the container's
/// order. Missing ids and views without a <typeparamref name="T"/> only shorten the collection. With dynamic ids the
/// lookup runs again at the start of every enumeration, so views added or removed while the level runs count.
/// </summary>
[Serializable]
public abstract class ComponentsCollectionByIdProvider<T> : IComponentsCollectionProvider<T> where T : class
{
    [SerializeField] List<string> _ids = new();
    [SerializeField] bool _useDynamicIds;
    [SerializeField] string[]? _dynamicIds;

    ComponentsProvidersContainer? _componentsProvidersContainer;
    T[] _components = Array.Empty<T>();

    protected ComponentsCollectionByIdProvider() { }

    protected ComponentsCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (useDynamicIds) _dynamicIds = ids.ToArray();
        else _ids = ids.ToList();
        _useDynamicIds = useDynamicIds;
    }

    public virtual IEnumerable<T> Components => Enumerate();

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _components = Array.Empty<T>();
        _componentsProvidersContainer = container;
        if (_useDynamicIds) return;
        _components = GetArrays(_ids, container).Components;
    }

    /// <summary>The views whose id is among <paramref name="ids"/> and that list a <typeparamref name="T"/>, with those components.</summary>
    public static (ComponentsProviderView[] Views, T[] Components) GetArrays(IEnumerable<string>? ids, ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (ids is null) return (Array.Empty<ComponentsProviderView>(), Array.Empty<T>());
        using var idsScope = HashSetScope<string>.CreateFromEnumerable(ids, out var idSet);
        using var viewsScope = ListScope<ComponentsProviderView>.Create(out var views);
        using var componentsScope = ListScope<T>.Create(out var components);
        foreach (var pair in container.Providers)
        {
            if (!idSet.Contains(pair.Key) || pair.Value is null || !pair.Value.TryGet<T>(out var component)) continue;
            views.Add(pair.Value);
            components.Add(component);
        }
        return (views.ToArray(), components.ToArray());
    }

    IEnumerable<T> Enumerate()
    {
        if (_useDynamicIds && _componentsProvidersContainer is not null)
        {
            _components = GetArrays(_dynamicIds, _componentsProvidersContainer).Components;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "_components {0}", _components.Length));
        }
        // A later dynamic lookup replaces the field, not this pass's array.
        var components = _components;
        for (int i = 0; i < components.Length; i++) yield return components[i];
    }
}
