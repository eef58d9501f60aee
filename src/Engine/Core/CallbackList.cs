using System.Reflection;

namespace Engine;

/// <summary>
/// One stored call of a <see cref="CallbackList"/>: a public instance method without parameters, named on a target
/// component. The method is looked up on first use and kept.
/// </summary>
[Serializable]
public class StoredCallback
{
    [SerializeField] Component? _target;
    [SerializeField] string? _method;

    [NonSerialized] MethodInfo? _resolved;
    [NonSerialized] bool _looked;

    public StoredCallback() { }

    public StoredCallback(Component? target, string? method)
    {
        _target = target;
        _method = method;
    }

    public Component? Target => _target;
    public string? Method => _method;

    /// <summary>Calls the method; a destroyed target does nothing, an unknown method is logged once.</summary>
    public void Invoke()
    {
        if (!_target.IsAlive() || string.IsNullOrEmpty(_method)) return;
        if (!_looked)
        {
            _looked = true;
            _resolved = _target!.GetType().GetMethod(_method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (_resolved is null) Log.Error($"No public method {_method}() on {_target.GetType().Name}");
        }
        _resolved?.Invoke(_target, null);
    }
}

/// <summary>
/// A serializable list of calls without arguments that level data sets up, plus listeners added at run time. Stored
/// calls run first, in list order, then the listeners; a call that throws is logged and the rest still run.
/// </summary>
[Serializable]
public class CallbackList
{
    [SerializeField] List<StoredCallback> _calls = new();

    [NonSerialized] List<Action>? _listeners;

    public CallbackList() { }

    public CallbackList(params StoredCallback[] calls) => _calls = new List<StoredCallback>(calls);

    public int StoredCount => _calls?.Count ?? 0;

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void Invoke()
    {
        if (_calls is not null)
            for (int i = 0; i < _calls.Count; i++)
            {
                try { _calls[i]?.Invoke(); }
                catch (Exception e) { Log.Error($"Stored callback failed: {(e is TargetInvocationException { InnerException: { } inner } ? inner : e)}"); }
            }
        if (_listeners is null) return;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Error($"Callback listener failed: {e}"); }
        }
    }
}
