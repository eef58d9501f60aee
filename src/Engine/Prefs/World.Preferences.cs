namespace Engine;

public sealed partial class World
{
    PreferenceStore? _preferences;

    /// <summary>This world's preference store (its file lives in <see cref="ApplicationState.PersistentDataPath"/>).</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(this);

    /// <summary>The store when something has used it; null otherwise, so quitting never creates a file.</summary>
    internal PreferenceStore? PreferencesIfCreated => _preferences;
}
