using Engine;

namespace Quillfen.Utility;

/// <summary>
/// Clones of one scene component kept for reuse: handed out active, given back inactive, destroyed when the pool
/// already rests its maximum or is cleared. Clones that are handed out belong to the caller.
/// </summary>
public class ComponentPool<T> where T : Component
{
    readonly ObjectPool<T> _pool;

    public ComponentPool(T template, Transform? defaultParent, int defaultCapacity, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(template);
        bool hasDefaultParent = defaultParent is not null;
        _pool = new ObjectPool<T>(
            () => hasDefaultParent
                ? EngineObject.Instantiate(template, defaultParent)
                : EngineObject.Instantiate(template, template.Transform.Position, template.Transform.Rotation),
            static item => item.GameObject.SetActive(true),
            static item => item.GameObject.SetActive(false),
            static item => { if (item.IsAlive()) EngineObject.Destroy(item.GameObject); },
            defaultCapacity,
            maxSize,
            // A clone destroyed from outside (its scene unloaded, say) must not be handed out again.
            static item => item.IsAlive());
    }

    /// <summary>A resting clone, or a new one, with its object activated.</summary>
    public T Get() => _pool.Get();

    /// <summary>Deactivates the clone and rests it, or destroys it when the maximum already rests.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _pool.Release(item);
    }

    /// <summary>Destroys every resting clone; handed-out clones are not touched.</summary>
    public void Clear() => _pool.Clear();
}
