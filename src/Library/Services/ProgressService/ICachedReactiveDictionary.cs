namespace Quillfen.Services;

/// <summary>A string-keyed store of one value type with an in-memory cache; <see cref="OnSetValue"/> fires whenever a value enters the cache.</summary>
public interface ICachedReactiveDictionary<TValue>
{
    event Action<string, TValue>? OnSetValue;

    void SetValue(string key, TValue value, bool save = true);

    bool TryGetValue(string key, out TValue value, bool canUseCached = true, bool canUseDefault = true, bool setNotCached = true);

    void ClearCache();
}
