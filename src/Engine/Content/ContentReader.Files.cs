using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

internal sealed partial class ContentReader
{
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
}
