using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads one content file into objects. Problems are logged with the file and the path inside it; a bad value keeps
/// the field's constructor value and the rest of the file still loads. After-load hooks run once everything is set.
/// </summary>
internal sealed class ContentReader
{
    internal const string TypeKey = "$type";
    internal const string EnabledKey = "$enabled";
    internal const string RefKey = "$ref";
    internal const string AssetKey = "$asset";
    internal const string TemplateKey = "$template";
    internal const string SceneKey = "$scene";
    internal const string ContextKey = "$context";

    readonly ContentManager? _manager;
    readonly Logger _log;
    readonly List<(ISerializationCallbackReceiver Target, ContentPath Path)> _hooks = new();
    readonly List<(object Target, JsonObject Node, ContentPath Path)> _pending = new();
    List<GameObject>? _roots;
    // Whether the field being read takes NaN and infinities (it is marked so); nested records read their own fields.
    bool _allowNonFinite;

    public ContentReader(ContentManager? manager, string file, Logger log)
    {
        _manager = manager;
        File = file;
        _log = log;
    }

    public string File { get; }
    public int ErrorCount { get; private set; }

    /// <summary>Parses a file's bytes; a file that is not strict JSON (see <see cref="StrictJson"/>) is logged (and counted) here.</summary>
    public JsonNode? Parse(ReadOnlySpan<byte> bytes)
    {
        var node = StrictJson.Parse(bytes, out var problem);
        Report(problem);
        return node;
    }

    /// <summary>Parses a file's text, as <see cref="Parse(ReadOnlySpan{byte})"/>.</summary>
    public JsonNode? Parse(string text)
    {
        var node = StrictJson.Parse(text, out var problem);
        Report(problem);
        return node;
    }

    void Report(string? problem)
    {
        if (problem is null) return;
        ErrorCount++;
        _log.Error($"Content '{File}': {problem}");
    }

    // ---- type check: a file that names a type outside the allow-list is refused as a whole ---------------

    public bool CheckTypes(JsonNode? node, string path) => CheckTypes(node, (ContentPath)path);

    bool CheckTypes(JsonNode? node, ContentPath path)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    if (key == TypeKey)
                    {
                        if (value is not JsonValue v || !v.TryGetValue<string>(out var id))
                        {
                            Error(path, "'$type' must be a type id text");
                            return false;
                        }
                        if (ContentTypes.Resolve(id) is null)
                        {
                            ErrorCount++;
                            _log.Error($"Content '{File}' refused: it names type '{id}' at {path}, which is not an allowed content type; nothing from the file was loaded");
                            return false;
                        }
                    }
                    else if (!CheckTypes(value, path + "." + key)) return false;
                }
                return true;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (!CheckTypes(a[i], path + "[" + i + "]")) return false;
                return true;
            default:
                return true;
        }
    }

    // ---- files -----------------------------------------------------------------------------------------

    /// <summary>Reads an asset file's root object (its "$type" names the concrete type).</summary>
    public EngineObject? ReadAsset(JsonObject root, Type expected, string name, Action<EngineObject>? created = null)
    {
        var type = ResolveType(root, "$", expected);
        if (type is null) return null;
        if (!typeof(EngineObject).IsAssignableFrom(type) || typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            Error("$", $"type '{type.FullName}' is not an asset type");
            return null;
        }
        var asset = (EngineObject)StoredFields.CreateRecord(type);
        asset.Name = name;
        created?.Invoke(asset);
        ReadFields(asset, root, "$");
        RunHooks();
        return asset;
    }

    /// <summary>Reads object trees: every object and component exists before any field is read, so references resolve in one pass.</summary>
    public List<GameObject> ReadTrees(World world, IReadOnlyList<(JsonObject Node, string Path)> roots, Action<List<GameObject>>? built = null)
    {
        _roots = new List<GameObject>();
        foreach (var (node, path) in roots) _roots.Add(BuildObject(world, node, path));
        built?.Invoke(_roots);
        foreach (var (target, node, path) in _pending) ReadFields(target, node, path);
        _pending.Clear();
        RunHooks();
        return _roots;
    }

    /// <summary>Reads a reference field value that points into the trees read by <see cref="ReadTrees"/>.</summary>
    public object? ReadReferenceAfterTrees(JsonNode? node, Type declared, string path)
    {
        if (node is null) return null;
        return TryRead(node, declared, false, path, out var value) ? value : null;
    }

    /// <summary>Fills an existing object from a record node (the model facade's populate).</summary>
    public void Populate(object target, JsonObject node, string path)
    {
        ReadFields(target, node, path);
        RunHooks();
    }

    public object? ReadStandalone(JsonNode? node, Type type, string path)
    {
        var ok = TryRead(node, type, false, path, out var value);
        RunHooks();
        return ok ? value : null;
    }

    GameObject BuildObject(World world, JsonObject node, ContentPath path)
    {
        string name = "GameObject";
        if (node["name"] is JsonValue nv && nv.TryGetValue<string>(out var n)) name = n;
        path = path + "(" + name + ")";
        Type? transformType = null;
        JsonObject? transformNode = null;
        if (node["transform"] is JsonObject tn)
        {
            transformType = ResolveType(tn, path + ".transform", typeof(Transform));
            if (transformType is not null && !typeof(Transform).IsAssignableFrom(transformType))
            {
                Error(path + ".transform", $"type '{transformType.FullName}' is not a transform");
                transformType = null;
            }
            else if (transformType is not null) transformNode = tn;
        }
        var go = new GameObject(world, name, suspended: true, transformType is null || transformType == typeof(Transform) ? null : new[] { transformType });
        var t = go.Transform;
        if (transformNode is not null) _pending.Add((t, transformNode, path + ".transform"));

        foreach (var (key, value) in node)
        {
            var at = path + "." + key;
            switch (key)
            {
                case "name":
                case "transform":
                    break;
                case "active":
                    if (ReadAs<bool>(value, at, out var active) && !active) go.SetActiveSelfRaw(false);
                    break;
                case "layer":
                    if (ReadAs<int>(value, at, out var layer))
                    {
                        if ((uint)layer > 31) Error(at, $"layer {layer} is outside 0 to 31");
                        else go.Layer = layer;
                    }
                    break;
                case "tag":
                    if (ReadAs<string>(value, at, out var tag) && tag is not null) go.Tag = tag;
                    break;
                case "position":
                    if (ReadAs<Vector3>(value, at, out var p)) t.LocalPosition = p;
                    break;
                case "rotation":
                    if (ReadAs<Quaternion>(value, at, out var r)) t.LocalRotation = r;
                    break;
                case "scale":
                    if (ReadAs<Vector3>(value, at, out var s)) t.LocalScale = s;
                    break;
                case "components":
                    if (value is not JsonArray comps) { Error(at, "expected an array of components"); break; }
                    for (int i = 0; i < comps.Count; i++) AddComponent(go, comps[i], at + "[" + i + "]");
                    break;
                case "children":
                    if (value is not JsonArray kids) { Error(at, "expected an array of objects"); break; }
                    for (int i = 0; i < kids.Count; i++)
                    {
                        if (kids[i] is not JsonObject kn) { Error(at + "[" + i + "]", "expected an object"); continue; }
                        var child = BuildObject(world, kn, at + "[" + i + "]");
                        child.Transform.SetParentRaw(t);
                    }
                    break;
                default:
                    Warning(at, "unknown object property");
                    break;
            }
        }
        return go;
    }

    void AddComponent(GameObject go, JsonNode? node, ContentPath path)
    {
        if (node is not JsonObject o) { Error(path, "expected a component object"); return; }
        var type = ResolveType(o, path, null);
        if (type is null) return;
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            Error(path, $"type '{type.FullName}' is not a component (a custom transform goes under \"transform\")");
            return;
        }
        var c = (Component)StoredFields.CreateRecord(type);
        if (c is Behaviour b && o[EnabledKey] is { } en && ReadAs<bool>(en, path + "." + EnabledKey, out var enabled)) b.SetEnabledRaw(enabled);
        go.AddComponentInstance(c);
        _pending.Add((c, o, path));
    }

    // ---- fields ----------------------------------------------------------------------------------------

    void ReadFields(object target, JsonObject node, ContentPath path)
    {
        var type = target.GetType();
        foreach (var (key, value) in node)
        {
            if (key.Length > 0 && key[0] == '$')
            {
                if (key != TypeKey && key != EnabledKey) Warning(path + "." + key, "unknown field");
                continue;
            }
            var f = StoredFields.Find(type, key);
            if (f is null)
            {
                Warning(path + "." + key, $"unknown field of {type.Name}");
                continue;
            }
            bool outer = _allowNonFinite;
            _allowNonFinite = f.AllowsNonFinite;
            bool read = TryRead(value, f.Type, f.ByReference, path + "." + key, out var v);
            _allowNonFinite = outer;
            if (read && f.MustBePositive && !IsPositive(v))
            {
                Error(path + "." + key, $"{Convert.ToString(v, CultureInfo.InvariantCulture)} is not above zero");
                read = false;
            }
            if (read)
            {
                try { f.Field.SetValue(target, v); }
                catch (ArgumentException e) { Error(path + "." + key, e.Message); }
            }
        }
        if (target is ISerializationCallbackReceiver r)
        {
            // A boxed struct is copied into its field right after this, so its hook cannot wait.
            if (type.IsValueType) RunHook(r, path);
            else _hooks.Add((r, path));
        }
    }

    static bool IsPositive(object? v) => v switch
    {
        float f => f > 0f,
        double d => d > 0d,
        int i => i > 0,
        long l => l > 0,
        _ => true,
    };

    void RunHooks()
    {
        foreach (var (target, path) in _hooks) RunHook(target, path);
        _hooks.Clear();
    }

    void RunHook(ISerializationCallbackReceiver target, ContentPath path)
    {
        try { target.OnAfterDeserialize(); }
        catch (Exception e) { _log.Exception(e, $"Content '{File}' at {path}: after-load hook of {target.GetType().Name}"); }
    }

    bool ReadAs<T>(JsonNode? node, ContentPath path, out T value)
    {
        if (TryRead(node, typeof(T), false, path, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    internal bool TryRead(JsonNode? node, Type type, bool byReference, ContentPath path, out object? value)
    {
        value = null;
        var kind = StoredFields.KindOf(type);
        if (node is null)
        {
            if (type.IsValueType && kind != StoredKind.Nullable) { Error(path, $"null is not a {type.Name}"); return false; }
            return true;
        }
        if (node is JsonObject ro && (ro.ContainsKey(RefKey) || ro.ContainsKey(AssetKey)))
            return ReadReference(ro, type, path, out value);

        switch (kind)
        {
            case StoredKind.Array:
            case StoredKind.List:
                return ReadSequence(node, type, kind, byReference, path, out value);
            case StoredKind.Polymorphic:
                return ReadPolymorphic(node, type, path, out value);
            case StoredKind.Record when byReference || (node is JsonObject po && po.ContainsKey(TypeKey)):
                return ReadPolymorphic(node, type, path, out value);
            case StoredKind.Record:
                if (node is not JsonObject rec) { Error(path, $"expected an object for {type.Name}"); return false; }
                value = StoredFields.CreateRecord(type);
                ReadFields(value, rec, path);
                return true;
            case StoredKind.Primitive:
                return ReadPrimitive(node, type, path, out value);
            case StoredKind.String:
                if (node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String) { value = sv.GetValue<string>(); return true; }
                Error(path, "expected a text");
                return false;
            case StoredKind.Enum:
                return ReadEnum(node, type, path, out value);
            case StoredKind.Vector:
                return ReadVector(node, type, path, out value);
            case StoredKind.TextValue:
                return ReadTextValue(node, type, path, out value);
            case StoredKind.Nullable:
                return TryRead(node, Nullable.GetUnderlyingType(type)!, byReference, path, out value);
            case StoredKind.EngineObject:
                Error(path, $"expected a reference ({{\"$ref\": path}} or {{\"$asset\": key}}) to a {type.Name}");
                return false;
            default:
                Error(path, $"a {type.Name} cannot be stored in content");
                return false;
        }
    }

    bool ReadSequence(JsonNode node, Type type, StoredKind kind, bool byReference, ContentPath path, out object? value)
    {
        value = null;
        if (node is not JsonArray a) { Error(path, "expected an array"); return false; }
        var et = StoredFields.ElementOf(type);
        if (kind == StoredKind.Array)
        {
            var arr = Array.CreateInstance(et, a.Count);
            for (int i = 0; i < a.Count; i++)
                if (TryRead(a[i], et, byReference, path + "[" + i + "]", out var e)) arr.SetValue(e, i);
            value = arr;
        }
        else
        {
            var list = (System.Collections.IList)Activator.CreateInstance(type, a.Count)!;
            for (int i = 0; i < a.Count; i++)
                list.Add(TryRead(a[i], et, byReference, path + "[" + i + "]", out var e) ? e : et.IsValueType ? Activator.CreateInstance(et) : null);
            value = list;
        }
        return true;
    }

    bool ReadPolymorphic(JsonNode node, Type declared, ContentPath path, out object? value)
    {
        value = null;
        if (node is not JsonObject o) { Error(path, $"expected an object with \"$type\" for {declared.Name}"); return false; }
        var type = ResolveType(o, path, declared);
        if (type is null) return false;
        if (!declared.IsAssignableFrom(type)) { Error(path, $"type '{type.FullName}' is not a {declared.Name}"); return false; }
        if (typeof(EngineObject).IsAssignableFrom(type)) { Error(path, "engine objects are stored as references, not inline"); return false; }
        if (StoredFields.KindOf(type) != StoredKind.Record) { Error(path, $"type '{type.FullName}' cannot be stored field by field"); return false; }
        value = StoredFields.CreateRecord(type);
        ReadFields(value, o, path);
        return true;
    }

    /// <summary>The type a node names, or the declared fallback when it names none.</summary>
    Type? ResolveType(JsonObject o, ContentPath path, Type? fallback)
    {
        if (o[TypeKey] is not JsonValue tv || !tv.TryGetValue<string>(out var id))
        {
            if (fallback is not null && !fallback.IsAbstract && !fallback.IsInterface) return fallback;
            Error(path, "missing \"$type\"");
            return null;
        }
        var t = ContentTypes.Resolve(id);
        if (t is null)
        {
            ErrorCount++;
            _log.Error($"Content '{File}' refused: it names type '{id}' at {path}, which is not an allowed content type");
        }
        return t;
    }

    bool ReadReference(JsonObject o, Type declared, ContentPath path, out object? value)
    {
        value = null;
        if (StoredFields.KindOf(declared) is not (StoredKind.EngineObject or StoredKind.Polymorphic))
        {
            Error(path, $"a reference cannot fill a {declared.Name}");
            return false;
        }
        string? objectPath = null;
        int? component = null;
        foreach (var (key, v) in o)
        {
            switch (key)
            {
                case RefKey:
                case AssetKey:
                case "path":
                    if (v is not JsonValue sv || !sv.TryGetValue<string>(out var s)) { Error(path + "." + key, "expected a text"); return false; }
                    if (key == "path" || key == RefKey) objectPath = s;
                    break;
                case "component":
                    if (!ReadAs<int>(v, path + ".component", out var ci)) return false;
                    component = ci;
                    break;
                default:
                    Warning(path + "." + key, "unknown reference property");
                    break;
            }
        }
        if (o.ContainsKey(RefKey))
        {
            if (_roots is null) { Error(path, "\"$ref\" points inside an object tree; assets refer to other files with \"$asset\""); return false; }
            var go = FindByPath(_roots, objectPath!);
            if (go is null) { Error(path, $"no object at '{objectPath}' in this file"); return false; }
            return Pick(go, declared, component, path, out value);
        }
        var assetKey = o[AssetKey]!.GetValue<string>();
        if (_manager is null) { Error(path, "asset references need the content manager"); return false; }
        var asset = _manager.LoadReferenced(assetKey, declared, this, path.ToString());
        if (asset is null) return false;
        if (asset is GameObject root)
        {
            var target = objectPath is null ? root : FindByPath(new List<GameObject> { root }, objectPath);
            if (target is null) { Error(path, $"no object at '{objectPath}' in '{assetKey}'"); return false; }
            return Pick(target, declared, component, path, out value);
        }
        if (!declared.IsInstanceOfType(asset)) { Error(path, $"'{assetKey}' is a {asset.GetType().Name}, not a {declared.Name}"); return false; }
        value = asset;
        return true;
    }

    bool Pick(GameObject go, Type declared, int? component, ContentPath path, out object? value)
    {
        value = null;
        if (component is int ci)
        {
            // Indexes count the file's "components" list, which leaves out the transform.
            var list = go.ComponentList;
            if (ci < 0 || ci + 1 >= list.Count) { Error(path, $"'{go.Name}' has no component {ci}"); return false; }
            value = list[ci + 1];
        }
        else if (declared.IsInstanceOfType(go)) value = go;
        else value = ContentWriter.FirstAssignable(go, declared);
        if (value is null || !declared.IsInstanceOfType(value)) { Error(path, $"'{go.Name}' has no {declared.Name}"); value = null; return false; }
        return true;
    }

    internal static GameObject? FindByPath(List<GameObject> roots, string path)
    {
        GameObject? current = null;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var segment = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            int occurrence = 0;
            if (segment.Length > 2 && segment[^1] == ']')
            {
                int open = segment.LastIndexOf('[');
                if (open > 0 && int.TryParse(segment[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var k))
                {
                    occurrence = k;
                    segment = segment[..open];
                }
            }
            GameObject? next = null;
            int seen = 0;
            if (current is null)
            {
                foreach (var r in roots)
                    if (segment.SequenceEqual(r.Name) && seen++ == occurrence) { next = r; break; }
            }
            else
            {
                foreach (var c in current.Transform.ChildList)
                    if (segment.SequenceEqual(c.GameObject.Name) && seen++ == occurrence) { next = c.GameObject; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    // ---- plain values ----------------------------------------------------------------------------------

    bool ReadPrimitive(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (node is not JsonValue v) { Error(path, $"expected a {type.Name}"); return false; }
        var vk = v.GetValueKind();
        if (type == typeof(bool))
        {
            if (vk is JsonValueKind.True or JsonValueKind.False) { value = vk == JsonValueKind.True; return true; }
            Error(path, "expected true or false");
            return false;
        }
        if (type == typeof(char))
        {
            if (vk == JsonValueKind.String && v.GetValue<string>() is { Length: 1 } cs) { value = cs[0]; return true; }
            Error(path, "expected a one-character text");
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (vk == JsonValueKind.Number)
            {
                d = v.GetValue<double>();
                if (double.IsInfinity(d) || (type == typeof(float) && float.IsInfinity((float)d)))
                {
                    Error(path, $"{v.GetValue<JsonElement>().GetRawText()} is beyond the range of a {type.Name}");
                    return false;
                }
            }
            else if (vk == JsonValueKind.String && double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ds)) d = ds; // NaN, Infinity
            else { Error(path, $"expected a number for {type.Name}"); return false; }
            if (!_allowNonFinite && !double.IsFinite(d))
            {
                Error(path, $"{d.ToString(CultureInfo.InvariantCulture)} is not a finite number, and this field takes only finite ones");
                return false;
            }
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (vk != JsonValueKind.Number) { Error(path, $"expected an integer for {type.Name}"); return false; }
        var el = v.GetValue<JsonElement>();
        try
        {
            if (type == typeof(ulong))
            {
                if (el.TryGetUInt64(out var u)) { value = u; return true; }
            }
            else if (el.TryGetInt64(out var l))
            {
                value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (OverflowException) { }
        Error(path, $"{el.GetRawText()} is not a {type.Name}");
        return false;
    }

    bool ReadEnum(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (node is JsonValue v)
        {
            var vk = v.GetValueKind();
            object? e = null;
            if (vk == JsonValueKind.Number && v.GetValue<JsonElement>().TryGetInt64(out var l)) e = Enum.ToObject(type, l);
            else if (vk == JsonValueKind.String && Enum.TryParse(type, v.GetValue<string>(), ignoreCase: false, out var named)) e = named;
            if (e is not null)
            {
                if (IsDefinedValue(type, e)) { value = e; return true; }
                Error(path, $"{v.GetValue<JsonElement>().GetRawText()} is not a value of {type.Name}");
                return false;
            }
        }
        Error(path, $"expected a {type.Name} (a number or a name)");
        return false;
    }

    /// <summary>A named value, or for a flags enumeration a combination of named bits.</summary>
    static bool IsDefinedValue(Type type, object value)
    {
        if (Enum.IsDefined(type, value)) return true;
        if (!type.IsDefined(typeof(FlagsAttribute), false)) return false;
        ulong named = 0;
        foreach (var v in Enum.GetValues(type)) named |= Bits(v);
        return (Bits(value) & ~named) == 0;
    }

    static ulong Bits(object enumValue) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(enumValue.GetType())) == TypeCode.UInt64
            ? Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture)
            : unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture));

    bool ReadVector(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (node is not JsonArray a || !(a.Count == n || (type == typeof(Color) && a.Count == 3)))
        {
            Error(path, $"expected an array of {n} numbers for {type.Name}");
            return false;
        }
        Span<float> f = stackalloc float[4];
        f[3] = 1f;
        for (int i = 0; i < a.Count; i++)
        {
            if (!ReadPrimitive(a[i]!, typeof(float), path + "[" + i + "]", out var fv)) return false;
            f[i] = (float)fv!;
        }
        value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
            : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
            : new Color(f[0], f[1], f[2], f[3]);
        return true;
    }

    bool ReadTextValue(JsonNode node, Type type, ContentPath path, out object? value)
    {
        value = null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var s = v.GetValue<string>();
            var ci = CultureInfo.InvariantCulture;
            bool ok;
            if (type == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Number, ci, out var d); value = d; }
            else if (type == typeof(DateTime)) { ok = DateTime.TryParse(s, ci, DateTimeStyles.RoundtripKind, out var d); value = d; }
            else if (type == typeof(DateTimeOffset)) { ok = DateTimeOffset.TryParse(s, ci, DateTimeStyles.RoundtripKind, out var d); value = d; }
            else if (type == typeof(TimeSpan)) { ok = TimeSpan.TryParse(s, ci, out var d); value = d; }
            else { ok = Guid.TryParse(s, out var g); value = g; }
            if (ok) return true;
        }
        value = null;
        Error(path, $"expected a {type.Name} as text");
        return false;
    }

    // ---- reporting -------------------------------------------------------------------------------------

    internal void Error(ContentPath path, string problem)
    {
        ErrorCount++;
        _log.Error($"Content '{File}' at {path}: {problem}");
    }

    internal void Warning(ContentPath path, string problem) => _log.Warning($"Content '{File}' at {path}: {problem}");
}

/// <summary>
/// Where in a content file a value sits, as a chain of pieces spelled out only when a message names it: building
/// every value's full path as text cost more than the objects the file describes.
/// </summary>
internal sealed class ContentPath
{
    readonly ContentPath? _parent;
    readonly string? _text;
    readonly int _index;

    ContentPath(ContentPath? parent, string? text, int index)
    {
        _parent = parent;
        _text = text;
        _index = index;
    }

    public static implicit operator ContentPath(string text) => new(null, text, 0);
    public static ContentPath operator +(ContentPath path, string text) => new(path, text, 0);
    public static ContentPath operator +(ContentPath path, int index) => new(path, null, index);

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        Append(sb);
        return sb.ToString();
    }

    void Append(System.Text.StringBuilder sb)
    {
        _parent?.Append(sb);
        if (_text is not null) sb.Append(_text);
        else sb.Append(_index.ToString(CultureInfo.InvariantCulture));
    }
}
