using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The world's preference store: integers, floats and texts by key, kept in one JSON file in the data folder
/// (<see cref="ApplicationState.PersistentDataPath"/>). Read on first use; written by <see cref="Save"/>, atomically, and
/// by the application when it quits or loses focus with changes unsaved. A file that is corrupt, truncated, not strict
/// JSON or above <see cref="MaxFileSize"/> is moved aside, logged once, and the store starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>The default of <see cref="MaxFileSize"/>: 1 MiB.</summary>
    public const long DefaultMaxFileSize = 1 << 20;

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    readonly World _world;
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    bool _loaded;
    bool _dirty;
    bool _saveErrorLogged;
    string? _path;

    internal PreferenceStore(World world) { _world = world; }

    /// <summary>The file the store reads and writes (fixed at first use).</summary>
    public string FilePath => _path ??= Path.Combine(_world.Application.PersistentDataPath, FileName);

    /// <summary>
    /// The largest file the store reads (set it before first use): a larger one is treated as damaged. A store that
    /// would write a larger file keeps the last one and reports a failed save.
    /// </summary>
    public long MaxFileSize { get; set; } = DefaultMaxFileSize;

    /// <summary>Why the last save failed; null when it succeeded or none was tried. The game shows it to the player.</summary>
    public string? SaveProblem { get; private set; }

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
        _dirty |= _entries.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _dirty |= _entries.Count > 0;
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
        _dirty = true;
    }

    /// <summary>
    /// Writes the store to its file: a temporary file, flushed to disk, then renamed over the old one. A failure leaves
    /// the old file and no temporary one, is logged once per session, and stays in <see cref="SaveProblem"/>.
    /// </summary>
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
        var text = root.ToJsonString();
        string? problem = null;
        if (System.Text.Encoding.UTF8.GetByteCount(text) > MaxFileSize)
            problem = $"the preferences would take more than the limit of {MaxFileSize} bytes";
        else
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AtomicFile.WriteAllText(FilePath, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e.Message;
            }
        }
        SaveProblem = problem is null ? null : $"cannot save '{FilePath}': {problem}";
        if (problem is null)
        {
            _dirty = false;
            return;
        }
        if (_saveErrorLogged) return;
        _saveErrorLogged = true;
        _world.Logger.Error($"Preferences: {SaveProblem}; progress is not saved (later failures are not logged again)");
    }

    /// <summary>Saves when something changed since the last save (the application quits or loses focus).</summary>
    internal void SaveIfChanged()
    {
        if (_loaded && _dirty) Save();
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var path = FilePath;
        DeleteLeftoverTemporary(path);
        byte[] bytes;
        string? problem;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileSize)
            {
                bytes = Array.Empty<byte>();
                problem = $"{info.Length} bytes, above the limit of {MaxFileSize}";
            }
            else
            {
                bytes = File.ReadAllBytes(path);
                problem = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Logger.Error($"Preferences: cannot read '{path}', starting from defaults: {e.Message}");
            return;
        }
        problem ??= Parse(bytes);
        if (problem is null) return;
        _entries.Clear();
        var aside = MoveAside(path);
        _world.Logger.Error($"Preferences: '{path}' is damaged ({problem}); starting from defaults"
            + (aside is null ? "" : $", the damaged file is kept as '{aside}'"));
    }

    /// <summary>Fills the store from a file's bytes, all or nothing: the problem, or null once every entry is in.</summary>
    string? Parse(byte[] bytes)
    {
        var node = StrictJson.Parse(bytes, out var problem);
        if (problem is not null) return problem;
        if (node is not JsonObject root) return "not a JSON object";
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        List<string>? notFinite = null;
        foreach (var (section, sectionNode) in root)
        {
            if (sectionNode is not JsonObject values) return $"'{section}' is not an object";
            foreach (var (key, v) in values)
            {
                if (v is not JsonValue jv) return $"'{section}.{key}' is not a value";
                var vk = jv.GetValueKind();
                switch (section)
                {
                    case "ints" when vk == JsonValueKind.Number && jv.GetValue<JsonElement>().TryGetInt32(out var i):
                        read[key] = new Entry(Kind.Int, i, 0, null);
                        break;
                    case "floats" when vk == JsonValueKind.Number || vk == JsonValueKind.String && double.TryParse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out _):
                        double d = vk == JsonValueKind.Number ? jv.GetValue<double>() : double.Parse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        // A NaN or out-of-range volume would mute or blast the sound: such a value reads as absent.
                        if (float.IsFinite((float)d)) read[key] = new Entry(Kind.Float, 0, (float)d, null);
                        else (notFinite ??= new List<string>()).Add(key);
                        break;
                    case "strings" when vk == JsonValueKind.String:
                        read[key] = new Entry(Kind.String, 0, 0, jv.GetValue<string>());
                        break;
                    default:
                        return $"'{section}.{key}' has an unexpected value";
                }
            }
        }
        foreach (var (key, entry) in read) _entries[key] = entry;
        if (notFinite is not null)
            _world.Logger.Warning($"Preferences: '{FilePath}' holds floats that are not finite numbers ({string.Join(", ", notFinite)}); they read as absent");
        return null;
    }

    // A save killed between writing and renaming leaves its temporary file; the file it was to replace is intact.
    static void DeleteLeftoverTemporary(string path)
    {
        try { File.Delete(AtomicFile.TemporaryOf(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
