using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// A world's content: files under the content root loaded by key (the path under content/ without extension).
/// Templates and assets are loaded once per key and shared; a file that fails to load logs its problem once and
/// gives null from then on.
/// </summary>
public sealed partial class ContentManager
{
    /// <summary>Environment variable that points the content root elsewhere.</summary>
    public const string RootVariable = "RAGDOLL_CONTENT_ROOT";

    static readonly List<(Type Type, Func<ContentManager, string, EngineObject?> Load)> Loaders = new();

    readonly World _world;
    readonly Dictionary<string, EngineObject?> _loaded = new(StringComparer.Ordinal);
    readonly Dictionary<EngineObject, string> _keys = new(ReferenceEqualityComparer.Instance);
    string? _root;

    internal ContentManager(World world) { _world = world; }

    /// <summary>The content folder. Set it, or the environment variable, to load from elsewhere.</summary>
    public string Root
    {
        get => _root ??= DefaultRoot();
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>Scene names the game may load, each bound to a file key. Nothing else reaches the scene loader.</summary>
    public SceneTable Scenes { get; } = new();

    /// <summary>
    /// Adds a loader for assets that are not content JSON (audio clips, fonts); it gets the manager and the key and
    /// finds its file with <see cref="PathOf"/>. Loaders apply to every world.
    /// </summary>
    public static void RegisterLoader(Type assetType, Func<ContentManager, string, EngineObject?> load)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(load);
        lock (Loaders) Loaders.Add((assetType, load));
    }

    static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable(RootVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(shipped)) return shipped;
        var repo = typeof(ContentManager).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "RepoRoot")?.Value;
        return Path.GetFullPath(Path.Combine(repo ?? AppContext.BaseDirectory, "content"));
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-.]+)*$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();

    public static bool IsValidKey(string? key) =>
        key is not null && key.Length <= 260 && KeyPattern().IsMatch(key) && !key.Split('/').Any(s => s == "." || s == ".." || s.EndsWith('.'));

    /// <summary>The file of a key with the given extension, or null for a key that is malformed or leaves the root.</summary>
    public string? PathOf(string key, string extension)
    {
        if (!IsValidKey(key)) return null;
        var root = Root;
        var full = Path.GetFullPath(Path.Combine(root, key + extension));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    Logger Log => _world.Logger;

    /// <summary>
    /// Loads by key: a template's root object (or the root's component of type T), a settings asset or other asset
    /// file, or an asset of a registered loader. Null, with the problem logged, when it cannot.
    /// </summary>
    public T? Load<T>(string key) where T : EngineObject => LoadReferenced(key, typeof(T), null, null) as T;

    /// <summary>Loads a template's root object; instantiate it with <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>.</summary>
    public GameObject? LoadTemplate(string key) => LoadReferenced(key, typeof(GameObject), null, null) as GameObject;

    /// <summary>Instantiates a template by key (loading it once): the copy wakes under the given parent.</summary>
    public GameObject? Instantiate(string key, Transform? parent = null)
    {
        var t = LoadTemplate(key);
        return t is null ? null : EngineObject.Instantiate(t, parent);
    }

    internal EngineObject? LoadReferenced(string key, Type declared, ContentReader? from, string? at)
    {
        if (!IsValidKey(key))
        {
            var msg = $"content key '{key}' is malformed (letters, digits, '_', '-', '.' and '/' between folders; no '..')";
            if (from is not null) from.Error(at!, msg); else Log.Error($"Content: {msg}");
            return null;
        }
        if (_loaded.TryGetValue(key, out var cached)) return Unwrap(cached, declared);

        Func<ContentManager, string, EngineObject?>? loader = null;
        lock (Loaders)
            foreach (var (type, load) in Loaders)
                if (type.IsAssignableFrom(declared)) { loader = load; break; }

        EngineObject? result;
        if (loader is not null)
        {
            try { result = loader(this, key); }
            catch (Exception e) { Log.Exception(e, $"Content '{key}'"); result = null; }
            Remember(key, result);
        }
        else result = LoadJsonFile(key, declared);
        if (result is null && from is not null) from.Error(at!, $"'{key}' did not load");
        return Unwrap(result, declared);
    }

    static EngineObject? Unwrap(EngineObject? loaded, Type declared)
    {
        if (loaded is GameObject go && typeof(Component).IsAssignableFrom(declared)) return ContentWriter.FirstAssignable(go, declared);
        return loaded;
    }

    void Remember(string key, EngineObject? obj)
    {
        _loaded[key] = obj;
        if (obj is not null) _keys.TryAdd(obj, key);
    }

    EngineObject? LoadJsonFile(string key, Type declared)
    {
        EngineObject? result = null;
        using (var reader = OpenFile(key, out var root))
            if (root is JsonElement r) result = LoadJsonRoot(key, reader, r, declared);
        if (result is null) _loaded[key] = null;
        return result;
    }

    /// <summary>
    /// Reads a content file, parses it and checks its type ids: the root is null, with the problem logged, when the
    /// file is missing, unreadable, not one JSON object, or names a type outside the allow-list. Dispose the reader
    /// once the file's objects are built.
    /// </summary>
    ContentReader OpenFile(string key, out JsonElement? root)
    {
        var file = key + ".json";
        var reader = new ContentReader(this, file, Log);
        root = null;
        var path = PathOf(key, ".json");
        if (path is null || !File.Exists(path))
        {
            Log.Error($"Content '{file}': no such file under {Root}");
            return reader;
        }
        JsonElement? parsed;
        try { parsed = reader.ParseFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content '{file}': cannot read: {e.Message}");
            return reader;
        }
        if (parsed is not { ValueKind: JsonValueKind.Object } o)
        {
            if (reader.ErrorCount == 0) Log.Error($"Content '{file}': the file must hold one JSON object");
            return reader;
        }
        if (reader.CheckTypes(o, "$")) root = o;
        return reader;
    }

    EngineObject? LoadJsonRoot(string key, ContentReader reader, JsonElement root, Type declared)
    {
        var file = reader.File;
        if (root.TryGetProperty(ContentReader.TemplateKey, out var tn) && tn.ValueKind != JsonValueKind.Null)
        {
            if (tn.ValueKind != JsonValueKind.Object) { reader.Error("$." + ContentReader.TemplateKey, "expected one object"); return null; }
            WarnOtherKeys(reader, root, ContentReader.TemplateKey);
            GameObject? rootObject = null;
            reader.ReadTrees(_world, new[] { (tn, "$." + ContentReader.TemplateKey) }, built =>
            {
                // Remembered before fields are read, so files that refer back to this one find it.
                rootObject = built[0];
                Remember(key, rootObject);
            });
            return rootObject;
        }
        if (root.TryGetProperty(ContentReader.SceneKey, out _))
        {
            reader.Error("$", "a scene file loads through the scene table, not as an asset");
            return null;
        }
        var expected = typeof(GameObject).IsAssignableFrom(declared) || typeof(Component).IsAssignableFrom(declared) ? typeof(EngineObject) : declared;
        var asset = reader.ReadAsset(root, expected, NameOf(key), created =>
        {
            if (created is SettingsAsset s) s.ContentKey = key;
            Remember(key, created);
        });
        if (asset is not null && !declared.IsInstanceOfType(asset) && declared != typeof(EngineObject))
        {
            Log.Error($"Content '{file}': holds a {asset.GetType().Name}, not a {declared.Name}");
            return null;
        }
        return asset;
    }

    static void WarnOtherKeys(ContentReader reader, JsonElement root, string expected)
    {
        foreach (var p in root.EnumerateObject())
            if (!p.NameEquals(expected)) reader.Warning("$." + p.Name, "unknown top-level property");
    }

    static string NameOf(string key)
    {
        int slash = key.LastIndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    /// <summary>The key (and, inside a template, the path) of a loaded asset or template object; null when it did not come from a file.</summary>
    internal (string Key, string? Path)? KeyOf(EngineObject obj)
    {
        if (_keys.TryGetValue(obj, out var key)) return (key, null);
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null) return null;
        var root = go.Transform.Root.GameObject;
        if (!_keys.TryGetValue(root, out key)) return null;
        if (root == go) return (key, null);
        var segments = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var name = t.GameObject.Name;
            int occurrence = 0;
            if (t.Parent is not null)
                foreach (var sib in t.Parent.ChildList)
                {
                    if (sib == t) break;
                    if (sib.GameObject.Name == name) occurrence++;
                }
            segments.Add(occurrence == 0 ? name : $"{name}[{occurrence}]");
        }
        segments.Reverse();
        return (key, string.Join('/', segments));
    }

    /// <summary>Every loaded key (diagnostics and the content check).</summary>
    public IReadOnlyCollection<string> LoadedKeys => _loaded.Keys;
}
