/*
 * Keeps int, bool and string values in the engine's preference store behind an in-memory
 * dictionary. The base class owns the cache, the lookup order and the event, while its subclasses
 * only convert between a value type and a preference entry. Writes reach the store before the
 * cache; reads try the cache, then the store.
 */
using Engine;

namespace Quillfen.Services;

/// <summary>A cached store over the engine's preference store.</summary>
public abstract class PreferencesReactiveDictionary<TValue> : ICachedReactiveDictionary<TValue>
{
    readonly Dictionary<string, TValue> _dictionary = new(StringComparer.Ordinal);

    public virtual event Action<string, TValue>? OnSetValue;

    /// <summary>
    /// With save false the entry waits for a later Preferences.Save, so several writes can share
    /// one.
    /// </summary>
    public virtual void SetValue(string key, TValue value, bool save = true)
    {
        SetValueToPrefs(key, value);
        if (save) Preferences.Save();
        SetCacheValue(key, value);
    }

    /// <summary>
    /// True does not prove that a value exists: for a missing key it returns canUseDefault, and the
    /// default is not cached. A store hit with setNotCached raises OnSetValue, so even a read can
    /// notify subscribers.
    /// </summary>
    public virtual bool TryGetValue(string key, out TValue value, bool canUseCached = true, bool canUseDefault = true, bool setNotCached = true)
    {
        if (canUseCached && _dictionary.TryGetValue(key, out value!)) return true;
        if (Preferences.HasKey(key))
        {
            value = GetValueFromPrefs(key);
            if (setNotCached) SetCacheValue(key, value);
            return true;
        }
        value = default!;
        return canUseDefault;
    }

    public virtual void ClearCache()
    {
        // Copied because the loop writes to the dictionary and subscribers may add keys meanwhile.
        // Each cached key is announced with the default; stored preferences stay.
        var keys = new List<string>(_dictionary.Keys);
        foreach (var key in keys) SetCacheValue(key, default!);
        _dictionary.Clear();
    }

    protected abstract TValue GetValueFromPrefs(string key);

    protected abstract void SetValueToPrefs(string key, TValue value);

    protected void SetCacheValue(string key, TValue value)
    {
        _dictionary[key] = value;
        OnSetValue?.Invoke(key, value);
    }
}

public sealed class PreferencesIntReactiveDictionary : PreferencesReactiveDictionary<int>
{
    protected override int GetValueFromPrefs(string key) => Preferences.GetInt(key);
    protected override void SetValueToPrefs(string key, int value) => Preferences.SetInt(key, value);
}

/// <summary>True only for a stored 1 (a stored 2 reads false).</summary>
public sealed class PreferencesBoolReactiveDictionary : PreferencesReactiveDictionary<bool>
{
    protected override bool GetValueFromPrefs(string key) => Preferences.GetInt(key) == 1;
    protected override void SetValueToPrefs(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}

public sealed class PreferencesStringReactiveDictionary : PreferencesReactiveDictionary<string>
{
    protected override string GetValueFromPrefs(string key) => Preferences.GetString(key, "");
    protected override void SetValueToPrefs(string key, string value) => Preferences.SetString(key, value);
}
