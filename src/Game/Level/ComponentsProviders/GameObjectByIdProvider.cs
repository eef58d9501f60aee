/*
 * Resolves one id in Initialize and keeps both the view and its object; both are null before that
 * and after a miss, which is logged.
 */
using Engine;

namespace VuvIrer.Level;

/// <summary>The object of the provider view with a designer-given id.</summary>
[Serializable]
public class GameObjectByIdProvider : IGameObjectProvider
{
    [SerializeField] string _id = "";

    ComponentsProviderView? _componentsProviderView;
    GameObject? _gameObject;

    public GameObjectByIdProvider() { }

    public GameObjectByIdProvider(string id) { _id = id; }

    public string Id => _id;

    public virtual GameObject? GameObject => _gameObject;

    public virtual IComponentsViewProvider? Provider => _componentsProviderView;

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _componentsProviderView = null;
        _gameObject = null;
        var view = ProviderLookup.FindOrLogMissing(container, _id);
        if (view is null) return;
        _componentsProviderView = view;
        // Finding the view is enough here: its component list is not consulted, so a view with an
        // empty list still gives its object.
        _gameObject = view.GameObject;
    }
}
