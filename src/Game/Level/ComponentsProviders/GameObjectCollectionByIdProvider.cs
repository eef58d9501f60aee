using Engine;
using Quillfen.Utility;

namespace VuvIrer.Level;

/// <summary>The objects of the provider views with the listed ids, in the container's order; missing ids are skipped.</summary>
[Serializable]
public class GameObjectCollectionByIdProvider : IGameObjectsCollectionProvider
{
    [SerializeField] List<string> _ids = new();

    readonly Dictionary<string, ComponentsProviderView> _providersViews = new(StringComparer.Ordinal);
    GameObject[] _gameObjects = Array.Empty<GameObject>();

    public GameObjectCollectionByIdProvider() { }

    public GameObjectCollectionByIdProvider(IEnumerable<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        _ids = ids.ToList();
    }

    public virtual IEnumerable<GameObject> GameObjects => _gameObjects;

    /// <summary>The views found at the last resolution, in the order they were found.</summary>
    public IEnumerable<ComponentsProviderView> Providers => _providersViews.Values;

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _providersViews.Clear();
        _gameObjects = Array.Empty<GameObject>();
        if (_ids is null) return;
        using var idsScope = HashSetScope<string>.CreateFromEnumerable(_ids, out var idSet);
        using var objectsScope = ListScope<GameObject>.Create(out var objects);
        foreach (var pair in container.Providers)
        {
            if (!idSet.Contains(pair.Key) || pair.Value is null) continue;
            _providersViews[pair.Key] = pair.Value;
            objects.Add(pair.Value.GameObject);
        }
        _gameObjects = objects.ToArray();
    }
}
