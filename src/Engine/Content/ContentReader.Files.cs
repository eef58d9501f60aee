/*
 * Loads assets, object trees and single values from parsed JSON. ReadTrees works in passes:
 * BuildObject creates each object with its children and components and queues their nodes in
 * _pending, then ReadFields fills the queued targets, then the hooks run. ReadAsset does the same
 * for one object without the queue. _roots stays set after ReadTrees, which is what lets
 * ReadReferenceAfterTrees resolve "$ref" on the same reader.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

internal sealed partial class ContentReader
{
    // ---- files -----------------------------------------------------------------------------------------

    /// <summary>Reads an asset file's root object (its "$type" names the concrete type).</summary>
    public EngineObject? ReadAsset(JsonElement root, Type expected, string name, Action<EngineObject>? created = null)
    {
        // The expected type is the fallback, so a root without "$type" is accepted when that type
        // is concrete.
        var type = ResolveType(root, "$", expected);
        if (type is null) return null;
        // Objects and components are refused because an object is built with a world and a
        // component is attached to an object, and neither happens here.
        if (!typeof(EngineObject).IsAssignableFrom(type) || typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            Error("$", $"type '{type.FullName}' is not an asset type");
            return null;
        }
        var asset = (EngineObject)StoredFields.CreateRecord(type);
        asset.Name = name;
        // The callback gets the instance after its name is set but before any field is read. A
        // caller can so make it known before ReadFields follows references that may lead back to
        // it.
        created?.Invoke(asset);
        ReadFields(asset, root, "$");
        RunHooks();
        return asset;
    }

    /// <summary>Reads object trees: every object and component exists before any field is read, so references resolve in one pass.</summary>
    public List<GameObject> ReadTrees(World world, IReadOnlyList<(JsonElement Node, string Path)> roots, Action<List<GameObject>>? built = null)
    {
        _roots = new List<GameObject>(roots.Count);
        foreach (var (node, path) in roots) _roots.Add(BuildObject(world, node, path));
        // At this point the hierarchy, names and components are in place, but the fields queued in
        // _pending are not yet read.
        built?.Invoke(_roots);
        foreach (var (target, node, path) in _pending) ReadFields(target, node, path);
        _pending.Clear();
        // Waits for the whole queue, so a class instance's hook finds the fields of all these
        // trees already read.
        RunHooks();
        return _roots;
    }

    /// <summary>Reads a reference field value that points into the trees read by <see cref="ReadTrees"/>.</summary>
    public object? ReadReferenceAfterTrees(JsonElement node, Type declared, string path)
    {
        // An absent or null node gives null without a message, even for a declared type for which
        // TryRead would report an error.
        if (node.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return null;
        return TryRead(node, declared, false, path, out var value) ? value : null;
    }

    /// <summary>Fills an existing object from a record node (the model facade's populate).</summary>
    public void Populate(object target, JsonElement node, string path)
    {
        // Fields the node does not mention keep their present values, and so do those whose value
        // fails to read.
        ReadFields(target, node, path);
        RunHooks();
    }

    /// <summary>
    /// A null result can mean a stored null or a failed read; the return value does not tell them
    /// apart.
    /// </summary>
    public object? ReadStandalone(JsonElement node, Type type, string path)
    {
        var ok = TryRead(node, type, false, path, out var value);
        RunHooks();
        return ok ? value : null;
    }

    /// <summary>
    /// Creates one object and, by recursion, its children. Simple properties are applied at once,
    /// while the fields of the transform and the components are only queued, since they may refer
    /// to objects not built yet.
    /// </summary>
    GameObject BuildObject(World world, JsonElement node, ContentPath path)
    {
        // Name and transform are fetched ahead of the loop because the constructor needs both,
        // wherever they stand in the file.
        string name = "GameObject";
        if (node.TryGetProperty("name", out var nv) && nv.ValueKind == JsonValueKind.String) name = nv.GetString()!;
        // Puts the name into later messages: "objects[0]" with the name Door becomes
        // "objects[0](Door)", and its layer is reported at "objects[0](Door).layer".
        path = path + "(" + name + ")";
        Type? transformType = null;
        bool hasTransformNode = false;
        if (node.TryGetProperty("transform", out var tn) && tn.ValueKind == JsonValueKind.Object)
        {
            // If the type cannot be resolved or is not a transform, the object still gets the
            // default transform, and the node's fields are not queued.
            transformType = ResolveType(tn, path.Member("transform"), typeof(Transform));
            if (transformType is not null && !typeof(Transform).IsAssignableFrom(transformType))
            {
                Error(path.Member("transform"), $"type '{transformType.FullName}' is not a transform");
                transformType = null;
            }
            else if (transformType is not null) hasTransformNode = true;
        }
        var go = new GameObject(world, name, suspended: true, transformType is null || transformType == typeof(Transform) ? null : new[] { transformType });
        var t = go.Transform;
        // Queued, so these fields are read after the position, rotation and scale properties below
        // have been applied, and before those of this object's components and children.
        if (hasTransformNode) _pending.Add((t, tn, path.Member("transform")));

        Span<char> scratch = stackalloc char[JsonWalk.Scratch];
        foreach (var property in node.EnumerateObject())
        {
            var value = property.Value;
            switch (JsonWalk.Key(property, scratch))
            {
                case "name":
                case "transform":
                    break;
                case "active":
                    if (ReadAs<bool>(value, path.Member("active"), out var active) && !active) go.SetActiveSelfRaw(false);
                    break;
                case "layer":
                    var layerAt = path.Member("layer");
                    if (ReadAs<int>(value, layerAt, out var layer))
                    {
                        // The cast turns a negative number into a huge one, so one comparison
                        // checks both ends: -1 becomes 4294967295 and is refused.
                        if ((uint)layer > 31) Error(layerAt, $"layer {layer} is outside 0 to 31");
                        else go.Layer = layer;
                    }
                    break;
                case "tag":
                    if (ReadAs<string>(value, path.Member("tag"), out var tag) && tag is not null) go.Tag = tag;
                    break;
                case "position":
                    if (ReadAs<Vector3>(value, path.Member("position"), out var p)) t.LocalPosition = p;
                    break;
                case "rotation":
                    if (ReadAs<Quaternion>(value, path.Member("rotation"), out var r)) t.LocalRotation = r;
                    break;
                case "scale":
                    if (ReadAs<Vector3>(value, path.Member("scale"), out var s)) t.LocalScale = s;
                    break;
                case "components":
                    var componentsAt = path.Member("components");
                    // The break leaves only the switch, so the object's remaining properties are
                    // still read.
                    if (value.ValueKind != JsonValueKind.Array) { Error(componentsAt, "expected an array of components"); break; }
                    int ci = 0;
                    foreach (var c in value.EnumerateArray()) AddComponent(go, c, componentsAt.Element(ci++));
                    break;
                case "children":
                    var childrenAt = path.Member("children");
                    if (value.ValueKind != JsonValueKind.Array) { Error(childrenAt, "expected an array of objects"); break; }
                    int ki = 0;
                    foreach (var kid in value.EnumerateArray())
                    {
                        // The index advances before the check, so a skipped entry does not shift
                        // the paths reported for later children.
                        var at = childrenAt.Element(ki++);
                        if (kid.ValueKind != JsonValueKind.Object) { Error(at, "expected an object"); continue; }
                        var child = BuildObject(world, kid, at);
                        // The child comes back with its own descendants attached, so the tree is
                        // joined from the bottom up.
                        child.Transform.SetParentRaw(t);
                    }
                    break;
                default:
                    Warning(path.Member(property.Name), "unknown object property");
                    break;
            }
        }
        return go;
    }

    void AddComponent(GameObject go, JsonElement o, ContentPath path)
    {
        if (o.ValueKind != JsonValueKind.Object) { Error(path, "expected a component object"); return; }
        // No fallback is given, so each component has to name its "$type".
        var type = ResolveType(o, path, null);
        if (type is null) return;
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            Error(path, $"type '{type.FullName}' is not a component (a custom transform goes under \"transform\")");
            return;
        }
        var c = (Component)StoredFields.CreateRecord(type);
        // The enabled state is set before the component is attached. A null is passed over here,
        // since ReadAs<bool> would report it as an error.
        if (c is Behaviour b && o.TryGetProperty(EnabledKey, out var en) && en.ValueKind != JsonValueKind.Null
            && ReadAs<bool>(en, path.Member(EnabledKey), out var enabled)) b.SetEnabledRaw(enabled);
        go.AddComponentInstance(c);
        // Only the instance exists so far; ReadTrees fills it once every object has been built.
        _pending.Add((c, o, path));
    }
}
