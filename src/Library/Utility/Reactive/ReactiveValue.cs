namespace Quillfen.Utility;

/// <summary>A value whose every assignment is announced, also one that does not change it.</summary>
public class ReactiveValue<TValue>
{
    TValue _value;

    public ReactiveValue(TValue value) { _value = value; }

    public event Action<TValue>? OnSet;

    public TValue Value => _value;

    /// <summary>Stores the value, then raises <see cref="OnSet"/> without comparing it with the old one.</summary>
    public void Set(TValue value)
    {
        _value = value;
        OnSet?.Invoke(value);
    }
}
