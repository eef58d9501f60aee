using Engine;

namespace Quillfen.Services;

public enum ProgressIntProp
{
    Undefined = 0,
    SessionsStarted = 1,
    CompletedLevelCount = 2,
    CyclesCompleted = 3,
    TotalAdsWatched = 4,
}

public enum ProgressBoolProp
{
    Undefined = 0,
}

/// <summary>The game's progress in the preference store: integer, boolean and text stores, each cached.</summary>
public interface IProgressService : IService
{
    ICachedReactiveDictionary<int> IntValuesDictionary { get; }
    ICachedReactiveDictionary<bool> BoolValuesDictionary { get; }
    ICachedReactiveDictionary<string> StringValuesDictionary { get; }

    void ClearProgress();

    event Action? OnClearProgress;

    bool TryLoad<T>(string key, out T? item);

    void Save<T>(string key, T item);
}

// Stored by reference in the services installer asset.
[Serializable]
public sealed class ProgressService : Initializable, IProgressService
{
    PreferencesIntReactiveDictionary? _ints;
    PreferencesBoolReactiveDictionary? _bools;
    PreferencesStringReactiveDictionary? _strings;

    public ICachedReactiveDictionary<int> IntValuesDictionary => _ints ?? throw NotStarted();
    public ICachedReactiveDictionary<bool> BoolValuesDictionary => _bools ?? throw NotStarted();
    public ICachedReactiveDictionary<string> StringValuesDictionary => _strings ?? throw NotStarted();

    public event Action? OnClearProgress;

    static InvalidOperationException NotStarted() => new("The progress service has not started yet");

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _ints = new PreferencesIntReactiveDictionary();
        _bools = new PreferencesBoolReactiveDictionary();
        _strings = new PreferencesStringReactiveDictionary();
        return Task.CompletedTask;
    }

    protected override void OnRelease() => ClearCaches();

    public void ClearProgress()
    {
        ClearCaches();
        Preferences.DeleteAll();
        // Durable at once: a reset that a kill or a crash could undo is no reset.
        Preferences.Save();
        OnClearProgress?.Invoke();
    }

    void ClearCaches()
    {
        _ints?.ClearCache();
        _bools?.ClearCache();
        _strings?.ClearCache();
    }

    public void Save<T>(string key, T item) => Preferences.SetString(key, ModelJson.Serialize(item));

    /// <summary>False and the default for an absent or empty key; a stored text that is not valid JSON reads as absent and is logged.</summary>
    public bool TryLoad<T>(string key, out T? item)
    {
        item = default;
        var text = Preferences.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return false;
        if (ModelJson.TryDeserialize<T>(text, out var value, out var error))
        {
            item = value;
            return true;
        }
        Log.Error($"Progress: the value stored under '{key}' is not valid JSON for {typeof(T).Name} and reads as absent: {error}");
        return false;
    }
}
