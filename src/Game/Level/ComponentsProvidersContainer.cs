using Engine;

namespace VuvIrer.Level;

/// <summary>
/// A level view's id-to-view map. Authored, it holds the designer's entries; while a level runs it also holds each
/// ragdoll's view under its ragdoll id and the views added at run time. Walks visit entries in insertion order.
/// </summary>
[Serializable]
public class ComponentsProvidersContainer
{
    [SerializeField] SerializableDictionary<string, ComponentsProviderView> _serializedProviders = new();

    // Ordered, so a walk after a removal still sees the entries in the order they were added.
    OrderedDictionary<string, ComponentsProviderView> _runtimeProviders = new(StringComparer.Ordinal);
    bool _initialized;

    /// <summary>The entries in force: the running level's while initialized, otherwise the designer's.</summary>
    public IReadOnlyDictionary<string, ComponentsProviderView> Providers =>
        _initialized ? _runtimeProviders : _serializedProviders;

    public bool Initialized => _initialized;

    /// <summary>The designer's entries (authoring and tests).</summary>
    public SerializableDictionary<string, ComponentsProviderView> SerializedProviders => _serializedProviders;

    /// <summary>
    /// Starts the running level's map: the designer's entries in stored order, then the given ones in their order.
    /// A given id that repeats a designer id is a level-data error: it is logged and the given view wins, because
    /// ragdoll ids are reserved and the records of the level expect the ragdoll under them.
    /// </summary>
    public void Initialize(IEnumerable<KeyValuePair<string, ComponentsProviderView>>? runtimeProviders)
    {
        var providers = new OrderedDictionary<string, ComponentsProviderView>(StringComparer.Ordinal);
        _serializedProviders ??= new SerializableDictionary<string, ComponentsProviderView>();
        foreach (var pair in _serializedProviders) providers.Add(pair.Key, pair.Value);
        if (runtimeProviders is not null)
            foreach (var pair in runtimeProviders)
            {
                if (pair.Key is null) continue;
                if (!providers.TryAdd(pair.Key, pair.Value))
                {
                    Log.Error("Level data error: the id " + pair.Key +
                              " of a serialized components provider view is a ragdoll id; the ragdoll's view replaces it");
                    providers.Remove(pair.Key);
                    providers.Add(pair.Key, pair.Value);
                }
            }
        _runtimeProviders = providers;
        _initialized = true;
    }

    /// <summary>Adds a view under its id; an id already present keeps its entry.</summary>
    public void AddProvider(ComponentsProviderView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _runtimeProviders.TryAdd(view.Id, view);
    }

    public void RemoveProvider(string id)
    {
        if (id is null) return;
        _runtimeProviders.Remove(id);
    }

    /// <summary>Drops the running level's entries; the designer's entries are in force again.</summary>
    public void Release()
    {
        _runtimeProviders.Clear();
        _initialized = false;
    }
}
