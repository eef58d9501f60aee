namespace Engine;

/// <summary>Something attached to a game object.</summary>
public abstract partial class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject is not null) _gameObject.Name = value; } }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Engine hook: the owning object was activated in the hierarchy for the first time (before behaviours wake).</summary>
    internal virtual void OnAttachedActive() { }

    /// <summary>Engine hook: the component is being destroyed (after behaviours' OnDestroy).</summary>
    internal virtual void OnComponentDestroyed() { }

    /// <summary>Engine hook: the owner's activeInHierarchy changed.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
}
