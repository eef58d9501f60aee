namespace Engine;

public sealed partial class World
{
    ContentManager? _content;

    /// <summary>This world's content: templates, settings assets and scene files by key.</summary>
    public ContentManager Content => _content ??= new ContentManager(this);
}

/// <summary>Static facade over the current world's content.</summary>
public static class Assets
{
    public static T? Load<T>(string key) where T : EngineObject => World.Current.Content.Load<T>(key);
    public static GameObject? LoadTemplate(string key) => World.Current.Content.LoadTemplate(key);
}
