namespace Engine;

public sealed partial class World
{
    PreferenceStore? _preferences;

    /// <summary>This world's preference store (its file lives in <see cref="ApplicationState.PersistentDataPath"/>).</summary>
    public PreferenceStore Preferences => _preferences ??= new PreferenceStore(this);
}
