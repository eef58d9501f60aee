/*
 * Turns JSON nodes into field values. ReadFields walks an object's properties, looks up the stored
 * field for each key and hands the node to TryRead, which picks a reader by StoredKind; records
 * and sequences lead back into the same two methods, so nesting is handled by recursion. Reference
 * nodes go to ReadReference, which finds an object by path in the current trees or asks the
 * content manager for an asset, and Pick then takes the object itself or one of its components. A
 * value that fails is left out and reading goes on with the next one. After-load hooks of class
 * instances gather in _hooks and wait for RunHooks, which has to come after the fields are filled.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

internal sealed partial class ContentReader
{
    // ---- fields ----------------------------------------------------------------------------------------

    void ReadFields(object target, JsonElement node, ContentPath path)
    {
        var type = target.GetType();
        // Allocated once, outside the loop: stack memory is given back only when the method
        // returns, so a stackalloc per property would grow with the size of the object.
        Span<char> scratch = stackalloc char[JsonWalk.Scratch];
        foreach (var p in node.EnumerateObject())
        {
            var key = JsonWalk.Key(p, scratch);
            // Keys that start with '$' are never looked up as fields. The type and enabled keys
            // are read elsewhere, so they pass in silence; others get a warning.
            if (key.Length > 0 && key[0] == '$')
            {
                if (!key.SequenceEqual(TypeKey) && !key.SequenceEqual(EnabledKey)) Warning(path.Member(p.Name), "unknown field");
                continue;
            }
            var f = StoredFields.Find(type, key);
            if (f is null)
            {
                Warning(path.Member(p.Name), $"unknown field of {type.Name}");
                continue;
            }
            // From here on messages carry the field's own name, which is already at hand, while
            // p.Name has to make a string from the JSON.
            var at = path.Member(f.Name);
            // The flag reaches RealProblem through the reader's state, so it also covers the
            // elements of an array or vector in this field. A nested record sets it for each of
            // its own fields, hence the save before the read and the restore after it; without
            // that, a nested field's setting would leak into the elements that follow.
            bool outer = _allowNonFinite;
            _allowNonFinite = f.AllowsNonFinite;
            bool read = TryRead(p.Value, f.Type, f.ByReference, at, out var v);
            _allowNonFinite = outer;
            // Runs on the boxed result, so it sees the number after conversion. NaN fails too,
            // because NaN > 0 is false.
            if (read && f.MustBePositive && !IsPositive(v))
            {
                Error(at, $"{Convert.ToString(v, CultureInfo.InvariantCulture)} is not above zero");
                read = false;
            }
            // A failed read skips the assignment, so the field keeps what the constructor or the
            // earlier state of the target gave it.
            if (read)
            {
                // SetValue throws ArgumentException when the value's type does not fit the field.
                // Catching it here costs this one field and lets the loop go on.
                try { f.Field.SetValue(target, v); }
                catch (ArgumentException e) { Error(at, e.Message); }
            }
        }
        // Nested class instances queue their hooks while the fields above are read, so an inner
        // object's hook comes before that of the object that holds it. A struct's hook runs at
        // once, possibly before other objects in the trees have their fields.
        if (target is ISerializationCallbackReceiver r)
        {
            // A boxed struct is copied into its field right after this, so its hook cannot wait.
            if (type.IsValueType) RunHook(r, path);
            else _hooks.Add((r, path));
        }
    }

    /// <summary>
    /// A null or a value of another type counts as positive, so the rule binds float, double, int
    /// and long only.
    /// </summary>
    static bool IsPositive(object? v) => v switch
    {
        float f => f > 0f,
        double d => d > 0d,
        int i => i > 0,
        long l => l > 0,
        _ => true,
    };

    /// <summary>
    /// Call this after the last ReadFields of a load: a hook may look at other objects, which
    /// should have their fields by then. The list is cleared so that a later load on the same
    /// reader does not run these hooks again.
    /// </summary>
    void RunHooks()
    {
        foreach (var (target, path) in _hooks) RunHook(target, path);
        _hooks.Clear();
    }

    void RunHook(ISerializationCallbackReceiver target, ContentPath path)
    {
        // Hooks are content code that may throw anything. The exception is logged and the
        // remaining hooks still run; ErrorCount is not raised here.
        try { target.OnAfterDeserialize(); }
        catch (Exception e) { _log.Exception(e, $"Content '{File}' at {path}: after-load hook of {target.GetType().Name}"); }
    }

    bool ReadAs<T>(JsonElement node, ContentPath path, out T value)
    {
        // A JSON null for a reference type makes TryRead succeed with a null value, which fails
        // the type test. ReadAs<string> on null therefore returns false without a message, and the
        // caller keeps its default.
        if (TryRead(node, typeof(T), false, path, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    static bool IsObjectWith(JsonElement node, string key) => node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out _);

    /// <summary>
    /// Returns true with the value, which may be a legitimate null, or false when there is nothing
    /// to store. The byReference flag makes a plain record go through ReadPolymorphic, and
    /// sequences and nullables pass it on to what they contain.
    /// </summary>
    internal bool TryRead(JsonElement node, Type type, bool byReference, ContentPath path, out object? value)
    {
        value = null;
        var kind = StoredFields.KindOf(type);
        // Settled before the switch, so the readers below need not handle null. Reference types
        // and nullables take it as their value; any other struct refuses it.
        if (node.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
        {
            if (type.IsValueType && kind != StoredKind.Nullable) { Error(path, $"null is not a {type.Name}"); return false; }
            return true;
        }
        // Checked before the kind, so that a reference put into, say, a record or list field gets
        // the message that a reference cannot fill it, not a complaint about unknown fields.
        if (IsObjectWith(node, RefKey) || IsObjectWith(node, AssetKey))
            return ReadReference(node, type, path, out value);

        switch (kind)
        {
            case StoredKind.Array:
            case StoredKind.List:
                return ReadSequence(node, type, kind, byReference, path, out value);
            case StoredKind.Polymorphic:
                return ReadPolymorphic(node, type, path, out value);
            // With byReference but no "$type", ResolveType falls back to the declared type, so a
            // plain node still works if that type is concrete.
            case StoredKind.Record when byReference || IsObjectWith(node, TypeKey):
                return ReadPolymorphic(node, type, path, out value);
            case StoredKind.Record:
                if (node.ValueKind != JsonValueKind.Object) { Error(path, $"expected an object for {type.Name}"); return false; }
                value = StoredFields.CreateRecord(type);
                ReadFields(value, node, path);
                return true;
            case StoredKind.Primitive:
                return ReadPrimitive(node, type, path, out value);
            case StoredKind.String:
                if (node.ValueKind == JsonValueKind.String) { value = node.GetString(); return true; }
                Error(path, "expected a text");
                return false;
            case StoredKind.Enum:
                return ReadEnum(node, type, path, out value);
            case StoredKind.Vector:
                return ReadVector(node, type, path, out value);
            case StoredKind.TextValue:
                return ReadTextValue(node, type, path, out value);
            case StoredKind.Nullable:
                // Null was accepted above, so only the wrapped type is left to read. Boxing a
                // nullable yields its plain value, so the result fits the field as it is.
                return TryRead(node, Nullable.GetUnderlyingType(type)!, byReference, path, out value);
            case StoredKind.EngineObject:
                Error(path, $"expected a reference ({{\"$ref\": path}} or {{\"$asset\": key}}) to a {type.Name}");
                return false;
            default:
                Error(path, $"a {type.Name} cannot be stored in content");
                return false;
        }
    }

    /// <summary>
    /// A bad element does not fail the sequence. For an int list, [1, "x", 3] reports element 1,
    /// stores 1, 0, 3 and returns true.
    /// </summary>
    bool ReadSequence(JsonElement node, Type type, StoredKind kind, bool byReference, ContentPath path, out object? value)
    {
        value = null;
        if (node.ValueKind != JsonValueKind.Array) { Error(path, "expected an array"); return false; }
        var et = StoredFields.ElementOf(type);
        int count = node.GetArrayLength();
        int i = 0;
        if (kind == StoredKind.Array)
        {
            var arr = Array.CreateInstance(et, count);
            foreach (var item in node.EnumerateArray())
            {
                // A failed element is not assigned and keeps the default that CreateInstance gave
                // the slot.
                if (TryRead(item, et, byReference, path.Element(i), out var e)) arr.SetValue(e, i);
                i++;
            }
            value = arr;
        }
        else
        {
            // The parameterless constructor: finding the one that takes a capacity goes through the reflection
            // binder, whose first use alone compiles for milliseconds at the first level start.
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in node.EnumerateArray())
            {
                // The list has no slots yet, so a failed element needs a placeholder; leaving it
                // out would shift later elements away from their index in the file.
                list.Add(TryRead(item, et, byReference, path.Element(i), out var e) ? e : et.IsValueType ? Activator.CreateInstance(et) : null);
                i++;
            }
            value = list;
        }
        return true;
    }

    /// <summary>
    /// The checks all come before CreateRecord, so an instance is made only of a type that fits the
    /// field and can be read field by field.
    /// </summary>
    bool ReadPolymorphic(JsonElement node, Type declared, ContentPath path, out object? value)
    {
        value = null;
        if (node.ValueKind != JsonValueKind.Object) { Error(path, $"expected an object with \"$type\" for {declared.Name}"); return false; }
        var type = ResolveType(node, path, declared);
        if (type is null) return false;
        if (!declared.IsAssignableFrom(type)) { Error(path, $"type '{type.FullName}' is not a {declared.Name}"); return false; }
        if (typeof(EngineObject).IsAssignableFrom(type)) { Error(path, "engine objects are stored as references, not inline"); return false; }
        if (StoredFields.KindOf(type) != StoredKind.Record) { Error(path, $"type '{type.FullName}' cannot be stored field by field"); return false; }
        value = StoredFields.CreateRecord(type);
        ReadFields(value, node, path);
        return true;
    }

    /// <summary>The type a node names, or the declared fallback when it names none.</summary>
    Type? ResolveType(JsonElement o, ContentPath path, Type? fallback)
    {
        // The node must be an object, since TryGetProperty throws on others. A "$type" that is not
        // text counts as absent here, which leads to the fallback or, if that is null, abstract or
        // an interface, to an error.
        if (!o.TryGetProperty(TypeKey, out var tv) || tv.ValueKind != JsonValueKind.String)
        {
            if (fallback is not null && !fallback.IsAbstract && !fallback.IsInterface) return fallback;
            Error(path, "missing \"$type\"");
            return null;
        }
        Span<char> scratch = stackalloc char[JsonWalk.Scratch];
        var id = JsonWalk.Text(tv, scratch);
        var t = ContentTypes.Resolve(id);
        if (t is null)
        {
            // This message goes straight to the log and not through Error, so the count is raised
            // here.
            ErrorCount++;
            _log.Error($"Content '{File}' refused: it names type '{id}' at {path}, which is not an allowed content type");
        }
        return t;
    }

    /// <summary>
    /// For a component field, {"$ref": "Level/Door[1]", "component": 0} finds the second Door under
    /// the root Level, and Pick then returns the first component after its transform.
    /// </summary>
    bool ReadReference(JsonElement o, Type declared, ContentPath path, out object? value)
    {
        value = null;
        if (StoredFields.KindOf(declared) is not (StoredKind.EngineObject or StoredKind.Polymorphic))
        {
            Error(path, $"a reference cannot fill a {declared.Name}");
            return false;
        }
        // The default element has the kind Undefined, which below means that no path was given.
        JsonElement objectPath = default;
        int? component = null;
        Span<char> scratch = stackalloc char[JsonWalk.Scratch];
        foreach (var p in o.EnumerateObject())
        {
            switch (JsonWalk.Key(p, scratch))
            {
                // "$ref" and "path" both fill objectPath. The asset key is only checked for being
                // text here and is fetched by name further down.
                case RefKey:
                case AssetKey:
                case "path":
                    bool isRef = p.NameEquals(RefKey);
                    if (p.Value.ValueKind != JsonValueKind.String) { Error(path.Member(isRef ? RefKey : p.NameEquals(AssetKey) ? AssetKey : "path"), "expected a text"); return false; }
                    if (isRef || p.NameEquals("path")) objectPath = p.Value;
                    break;
                case "component":
                    if (!ReadAs<int>(p.Value, path.Member("component"), out var ci)) return false;
                    component = ci;
                    break;
                default:
                    Warning(path.Member(p.Name), "unknown reference property");
                    break;
            }
        }
        // Tested before "$asset", so a node with both keys is read as a reference into the current
        // trees.
        if (o.TryGetProperty(RefKey, out _))
        {
            // _roots is set by ReadTrees only, so it is null while a lone asset is read.
            if (_roots is null) { Error(path, "\"$ref\" points inside an object tree; assets refer to other files with \"$asset\""); return false; }
            var at = JsonWalk.Text(objectPath, scratch);
            var go = FindByPath(_roots, at);
            if (go is null) { Error(path, $"no object at '{at}' in this file"); return false; }
            return Pick(go, declared, component, path, out value);
        }
        var assetKey = o.GetProperty(AssetKey).GetString()!;
        if (_manager is null) { Error(path, "asset references need the content manager"); return false; }
        var asset = _manager.LoadReferenced(assetKey, declared, this, path.ToString());
        if (asset is null) return false;
        if (asset is GameObject root)
        {
            var at = objectPath.ValueKind == JsonValueKind.String ? JsonWalk.Text(objectPath, scratch) : default;
            // The loaded root is passed as the only root, so "path" has to begin with the root's
            // own name: "Crate/Lid" is the child Lid of a root named Crate. Without a path the
            // root itself is the target.
            var target = objectPath.ValueKind != JsonValueKind.String ? root : FindByPath([root], at);
            if (target is null) { Error(path, $"no object at '{at}' in '{assetKey}'"); return false; }
            return Pick(target, declared, component, path, out value);
        }
        if (!declared.IsInstanceOfType(asset)) { Error(path, $"'{assetKey}' is a {asset.GetType().Name}, not a {declared.Name}"); return false; }
        value = asset;
        return true;
    }

    /// <summary>
    /// Without an index, the object itself wins if the field can hold it; otherwise FirstAssignable
    /// searches it for a match.
    /// </summary>
    bool Pick(GameObject go, Type declared, int? component, ContentPath path, out object? value)
    {
        value = null;
        if (component is int ci)
        {
            // Indexes count the file's "components" list, which leaves out the transform.
            var list = go.ComponentList;
            // Entry 0 is the transform, so file index 0 is list entry 1. With three entries, 0 and
            // 1 are accepted and 2 is refused.
            if (ci < 0 || ci + 1 >= list.Count) { Error(path, $"'{go.Name}' has no component {ci}"); return false; }
            value = list[ci + 1];
        }
        else if (declared.IsInstanceOfType(go)) value = go;
        else value = ContentWriter.FirstAssignable(go, declared);
        // Also catches an index that names an existing component of the wrong type. The value is
        // cleared so that a false result never carries an object.
        if (value is null || !declared.IsInstanceOfType(value)) { Error(path, $"'{go.Name}' has no {declared.Name}"); value = null; return false; }
        return true;
    }

    /// <summary>
    /// Follows a slash-separated path from the roots down, one name per level, and returns null as
    /// soon as a level has no match. Names are compared exactly, case included.
    /// </summary>
    internal static GameObject? FindByPath(IReadOnlyList<GameObject> roots, ReadOnlySpan<char> path)
    {
        GameObject? current = null;
        while (true)
        {
            int slash = path.IndexOf('/');
            var segment = slash < 0 ? path : path[..slash];
            int occurrence = 0;
            if (segment.Length > 2 && segment[^1] == ']')
            {
                int open = segment.LastIndexOf('[');
                // Only plain digits after a non-empty name count as an occurrence; for "Door[a]"
                // or "[1]" the brackets stay part of the name.
                if (open > 0 && int.TryParse(segment[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var k))
                {
                    occurrence = k;
                    segment = segment[..open];
                }
            }
            GameObject? next = null;
            // Counts only objects whose name matches. For "Door[1]" among Door, Wall, Door, seen
            // is 0 at the first Door and 1 at the last, which is taken.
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
            path = path[(slash + 1)..];
        }
        return current;
    }
}
