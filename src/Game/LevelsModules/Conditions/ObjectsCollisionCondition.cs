/*
 * Watches collision and trigger entries on the handlers a provider yields, and signals when the
 * other object's layer is in _targetMask. The provider, exposed through Providers, must be
 * resolved before Initialize, which subscribes to the handlers it finds at that moment.
 * OnCollision and OnTrigger both lead to TestLayer, which applies the mask and the single-contact
 * rule.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Fulfilled by a contact of a watched handler with an object on one of the target layers.</summary>
[Serializable]
public class ObjectsCollisionCondition : ILevelCondition, ILevelInitializable, ILevelReleasable, IProvidersDependency
{
    [SerializeReference] ICollisionHandlersCollectionProvider? _collisionHandlersCollectionProvider;
    [SerializeField] int _targetMask;
    [SerializeField] bool _isMultipleCollision;

    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<Collision>? _collisionHandler;
    [NonSerialized] Action<Collider>? _triggerHandler;

    public ObjectsCollisionCondition() { }

    public ObjectsCollisionCondition(ICollisionHandlersCollectionProvider? provider, int targetMask, bool isMultipleCollision = false)
    {
        _collisionHandlersCollectionProvider = provider;
        _targetMask = targetMask;
        _isMultipleCollision = isMultipleCollision;
    }

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public IEnumerable<IComponentsProvider?> Providers
    {
        get { yield return _collisionHandlersCollectionProvider; }
    }

    public void Initialize()
    {
        _collisionHandler ??= OnCollision;
        _triggerHandler ??= OnTrigger;
        foreach (var handler in Handlers())
        {
            // Both handlers are removed before being added, so a repeated start does not make one
            // contact count twice.
            handler.OnCollisionEnterEvent -= _collisionHandler;
            handler.OnTriggerEnterEvent -= _triggerHandler;
            handler.OnCollisionEnterEvent += _collisionHandler;
            handler.OnTriggerEnterEvent += _triggerHandler;
        }
        // The new value has none of the old one's subscribers, so a callback must be added after
        // Initialize, as the start extension does.
        _fulfilled = new ReactiveValue<bool>(false);
    }

    public void Release()
    {
        if (_collisionHandler is null || _triggerHandler is null) return;
        foreach (var handler in Handlers())
        {
            handler.OnCollisionEnterEvent -= _collisionHandler;
            handler.OnTriggerEnterEvent -= _triggerHandler;
        }
    }

    /// <summary>
    /// Reads the provider's list on every call and leaves out handlers that are no longer alive; a
    /// missing provider or list gives an empty sequence.
    /// </summary>
    IEnumerable<CollisionHandler> Handlers()
    {
        var handlers = _collisionHandlersCollectionProvider?.Components;
        if (handlers is null) yield break;
        foreach (var handler in handlers)
            if (handler.IsAlive()) yield return handler;
    }

    void OnCollision(Collision collision)
    {
        if (collision?.Collider is { } other) TestLayer(other.GameObject.Layer);
    }

    void OnTrigger(Collider other)
    {
        if (other.IsAlive()) TestLayer(other.GameObject.Layer);
    }

    void TestLayer(int layer)
    {
        // Bit n of the mask stands for layer n. With mask 40 (layers 3 and 5), layer 5 gives 40 &
        // 32 = 32 and passes, while layer 4 gives 40 & 16 = 0 and is ignored.
        if ((_targetMask & (1 << (layer & 31))) == 0) return;
        // A single-contact condition leaves every live handler, not just the touched one, before
        // it signals, so a contact caused by the subscribers is not heard.
        if (!_isMultipleCollision) Release();
        _fulfilled.Set(true);
    }
}
