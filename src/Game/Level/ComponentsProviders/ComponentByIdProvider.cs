using System.Globalization;
using Engine;

namespace VuvIrer.Level;

/// <summary>One component of type <typeparamref name="T"/> from the provider view with a designer-given id.</summary>
[Serializable]
public abstract class ComponentByIdProvider<T> : IComponentFromContainerProvider<T> where T : class
{
    [SerializeField] string _id = "";

    ComponentsProviderView? _componentsProviderView;
    T? _component;

    protected ComponentByIdProvider() { }

    protected ComponentByIdProvider(string id) { _id = id; }

    public virtual T? Component => _component;

    public virtual IComponentsViewProvider? Provider => _componentsProviderView;

    public string Id => _id;

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Settings-asset records are resolved again at every start: nothing of the last level may survive a miss.
        _componentsProviderView = null;
        _component = null;
        var view = ProviderLookup.FindOrLogMissing(container, _id);
        if (view is null) return;
        _componentsProviderView = view;
        if (view.TryGet<T>(out var component)) _component = component;
        else
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Error initializing ComponentProvider with {0}, type {1}",
                _id, typeof(T).FullName));
    }
}

internal static class ProviderLookup
{
    /// <summary>The live entry under the id; an empty id or an entry without a view counts as a miss.</summary>
    public static bool TryFind(ComponentsProvidersContainer container, string? id, out ComponentsProviderView view)
    {
        if (id is not null && container.Providers.TryGetValue(id, out var found) && found is not null)
        {
            view = found;
            return true;
        }
        view = null!;
        return false;
    }

    /// <summary>The entry under the id, or null once the miss is logged.</summary>
    public static ComponentsProviderView? FindOrLogMissing(ComponentsProvidersContainer container, string id)
    {
        if (TryFind(container, id, out var view)) return view;
        Log.Error("No components provider view with id " + id);
        return null;
    }
}
