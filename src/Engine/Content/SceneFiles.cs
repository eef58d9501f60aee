using System.Text.Json;

namespace Engine;

/// <summary>The fixed list of scene names the game may load, each bound to a content key.</summary>
public sealed class SceneTable
{
    readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    /// <summary>Binds a scene name to the key of its file (for example "Core" to "scenes/core").</summary>
    public void Register(string sceneName, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (!ContentManager.IsValidKey(key)) throw new ArgumentException($"'{key}' is not a content key", nameof(key));
        _keys[sceneName] = key;
    }

    public bool TryGetKey(string sceneName, out string key) => _keys.TryGetValue(sceneName, out key!);

    public IReadOnlyCollection<string> Names => _keys.Keys;
}

/// <summary>
/// A scene file read into objects that have not woken yet: its root objects and its scene context (the object
/// that installs the scene's services). <see cref="Activate"/> puts the roots into a scene and wakes them.
/// </summary>
public sealed class SceneFile
{
    internal SceneFile(string key, List<GameObject> roots, EngineObject? context)
    {
        Key = key;
        Roots = roots;
        Context = context;
    }

    public string Key { get; }
    public IReadOnlyList<GameObject> Roots { get; }
    /// <summary>The scene context the file names, or null when it names none.</summary>
    public EngineObject? Context { get; }
    public bool IsActivated { get; private set; }

    /// <summary>Adds the roots to the scene (its context set to the file's) and wakes them, in file order.</summary>
    public void Activate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (IsActivated) throw new InvalidOperationException($"Scene file '{Key}' was already activated");
        IsActivated = true;
        var world = scene.World;
        var previous = world.ActiveScene;
        if (Context is not null) scene.Context = Context;
        world.SetActiveScene(scene);
        try
        {
            foreach (var r in Roots) r.Resume();
        }
        finally
        {
            if (previous.IsLoaded && world.Scenes.Contains(previous)) world.SetActiveScene(previous);
        }
    }
}

public sealed partial class ContentManager
{
    /// <summary>
    /// Reads the scene file bound to a scene name in <see cref="Scenes"/>. A name not in the table is an error:
    /// a path is never built from the name. Each call reads the file afresh.
    /// </summary>
    public SceneFile? LoadSceneFile(string sceneName)
    {
        if (!Scenes.TryGetKey(sceneName, out var key))
        {
            Log.Error($"Content: no scene named '{sceneName}' in the scene table");
            return null;
        }
        return LoadSceneFileByKey(key);
    }

    internal SceneFile? LoadSceneFileByKey(string key)
    {
        using var reader = OpenFile(key, out var parsed);
        if (parsed is not JsonElement root) return null;
        if (!root.TryGetProperty(ContentReader.SceneKey, out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            reader.Error("$", "a scene file holds \"$scene\": an array of root objects");
            return null;
        }
        var nodes = new List<(JsonElement, string)>(objects.GetArrayLength());
        int i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind == JsonValueKind.Object) nodes.Add((o, $"$.{ContentReader.SceneKey}[{i}]"));
            else reader.Error($"$.{ContentReader.SceneKey}[{i}]", "expected an object");
            i++;
        }
        foreach (var p in root.EnumerateObject())
            if (!p.NameEquals(ContentReader.SceneKey) && !p.NameEquals(ContentReader.ContextKey)) reader.Warning("$." + p.Name, "unknown top-level property");
        var roots = reader.ReadTrees(_world, nodes);
        root.TryGetProperty(ContentReader.ContextKey, out var contextNode);
        var context = reader.ReadReferenceAfterTrees(contextNode, typeof(EngineObject), "$." + ContentReader.ContextKey) as EngineObject;
        return new SceneFile(key, roots, context);
    }
}
