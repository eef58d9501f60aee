/*
 * Resolves one id to a view in Initialize, then answers component requests through that view.
 * Before that, or after a miss, GameObject is null and TryGet returns false.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace VuvIrer.Level;

/// <summary>The whole provider view with a designer-given id: its object and any of its listed components.</summary>
[Serializable]
public class ComponentsByIdProvider : IComponentsViewProvider, IFromContainerProvider
{
    [SerializeField] string _id = "";

    ComponentsProviderView? _componentsProviderView;
    GameObject? _gameObject;

    public ComponentsByIdProvider() { }

    public ComponentsByIdProvider(string id) { _id = id; }

    public string Id => _id;

    public GameObject? GameObject => _gameObject;

    public bool TryGet<T>([MaybeNullWhen(false)] out T component)
    {
        // Checked at each call, because the view can be destroyed after Initialize stored it.
        if (_componentsProviderView.IsAlive()) return _componentsProviderView!.TryGet(out component);
        component = default;
        return false;
    }

    public void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Both fields are cleared before the lookup, so a missing id cannot leave the previous
        // level's view in use.
        _componentsProviderView = null;
        _gameObject = null;
        var view = ProviderLookup.FindOrLogMissing(container, _id);
        if (view is null) return;
        _componentsProviderView = view;
        _gameObject = view.GameObject;
    }
}
