namespace Engine.UI;

/// <summary>
/// Run-time listener list of a widget event. Listeners run in the order they were added; one that throws is logged
/// and the others still run. Copies of a widget start without listeners.
/// </summary>
[Serializable]
public class UIEvent
{
    [NonSerialized] readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>Removes every registration of the listener; an unknown listener is ignored.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var snapshot = _listeners.Snapshot();
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { ListenerList<Action>.Report(e, snapshot[i]); }
        }
    }
}

/// <summary>Run-time listener list of a widget event carrying a value.</summary>
[Serializable]
public class UIEvent<T>
{
    [NonSerialized] readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var snapshot = _listeners.Snapshot();
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { ListenerList<Action<T>>.Report(e, snapshot[i]); }
        }
    }
}

/// <summary>Listeners with a cached array, so raising an event allocates nothing and tolerates changes mid-raise.</summary>
sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> _items = new();
    TDelegate[]? _snapshot;

    public int Count => _items.Count;

    public void Add(TDelegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        _items.Add(d);
        _snapshot = null;
    }

    public void Remove(TDelegate d)
    {
        if (_items.RemoveAll(x => x.Equals(d)) > 0) _snapshot = null;
    }

    public void Clear()
    {
        _items.Clear();
        _snapshot = null;
    }

    public TDelegate[] Snapshot() => _snapshot ??= _items.ToArray();

    public static void Report(Exception e, Delegate listener)
    {
        var log = World.CurrentOrNull?.Logger;
        if (log is null) throw new InvalidOperationException("UI listener failed outside a world", e);
        log.Exception(e, $"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
    }
}
