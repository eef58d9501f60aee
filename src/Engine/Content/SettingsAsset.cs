namespace Engine;

/// <summary>
/// A shared settings object stored as a content file. Loaded once per key and world, shared by everyone who asks
/// for that key, changed in memory only: the game never saves it back.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    /// <summary>The content key it was loaded from (the path under content/ without extension); empty when made in code.</summary>
    public string ContentKey { get; internal set; } = "";

    /// <summary>Creates an asset in code (tests, tools); loaded assets come from the content manager.</summary>
    public static T CreateInstance<T>() where T : SettingsAsset, new() => new();
}
