using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The world's preference store: integers, floats and texts by key, kept in one JSON file in the data folder
/// (<see cref="ApplicationState.PersistentDataPath"/>). Read on first use; written only by <see cref="Save"/>, atomically.
/// A corrupt or truncated file is moved aside, logged once, and the store starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    readonly World _world;
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    bool _loaded;
    string? _path;

    internal PreferenceStore(World world) { _world = world; }

    /// <summary>The file the store reads and writes (fixed at first use).</summary>
    public string FilePath => _path ??= Path.Combine(_world.Application.PersistentDataPath, FileName);

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        _entries.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _entries.Clear();
    }

    public IReadOnlyCollection<string> Keys
    {
        get { EnsureLoaded(); return _entries.Keys; }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _entries[key] = entry;
    }

    /// <summary>Writes the store to its file: a temporary file, flushed to disk, then renamed over the old one.</summary>
    public void Save()
    {
        EnsureLoaded();
        var ints = new JsonObject();
        var floats = new JsonObject();
        var texts = new JsonObject();
        foreach (var (key, e) in _entries)
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[key] = e.Int; break;
                case Kind.Float: floats[key] = ContentWriter.Number((float)e.Float); break;
                default: texts[key] = e.Text; break;
            }
        }
        var root = new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = texts };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllText(FilePath, root.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Logger.Error($"Preferences: cannot save '{FilePath}': {e.Message}");
        }
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Logger.Error($"Preferences: cannot read '{path}', starting from defaults: {e.Message}");
            return;
        }
        string? problem = Parse(text);
        if (problem is null) return;
        _entries.Clear();
        var aside = MoveAside(path);
        _world.Logger.Error($"Preferences: '{path}' is damaged ({problem}); starting from defaults"
            + (aside is null ? "" : $", the damaged file is kept as '{aside}'"));
    }

    string? Parse(string text)
    {
        JsonObject root;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return "not a JSON object";
            root = o;
        }
        catch (JsonException e) { return e.Message; }
        foreach (var (section, node) in root)
        {
            if (node is not JsonObject values) return $"'{section}' is not an object";
            foreach (var (key, v) in values)
            {
                if (v is not JsonValue jv) return $"'{section}.{key}' is not a value";
                var vk = jv.GetValueKind();
                switch (section)
                {
                    case "ints" when vk == JsonValueKind.Number && jv.GetValue<JsonElement>().TryGetInt32(out var i):
                        _entries[key] = new Entry(Kind.Int, i, 0, null);
                        break;
                    case "floats" when vk == JsonValueKind.Number:
                        _entries[key] = new Entry(Kind.Float, 0, jv.GetValue<double>(), null);
                        break;
                    case "floats" when vk == JsonValueKind.String && float.TryParse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                        _entries[key] = new Entry(Kind.Float, 0, f, null);
                        break;
                    case "strings" when vk == JsonValueKind.String:
                        _entries[key] = new Entry(Kind.String, 0, 0, jv.GetValue<string>());
                        break;
                    default:
                        return $"'{section}.{key}' has an unexpected value";
                }
            }
        }
        return null;
    }

    static string? MoveAside(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            var name = Path.GetFileNameWithoutExtension(path);
            for (int n = 0; n < 1000; n++)
            {
                var aside = Path.Combine(dir, n == 0 ? $"{name}.damaged.json" : $"{name}.damaged-{n}.json");
                if (File.Exists(aside)) continue;
                File.Move(path, aside);
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}

/// <summary>Static facade over the current world's preference store.</summary>
public static class Preferences
{
    static PreferenceStore S => World.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
