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
        if (!ProviderLookup.TryFind(container, _id, out var view))
        {
            Log.Error("No components provider view with id " + _id);
            return;
        }
        _componentsProviderView = view;
        _gameObject = view.GameObject;
    }
}
