/*
 * Turns live object trees, single assets and lone values into JSON nodes by walking their stored
 * fields. Trees take two passes: the first gives each object a path, the second writes objects and
 * looks up those paths for references, so a reference can point forward or into another root.
 * Field values go through one recursive switch on their runtime type, which comes back to the
 * field writer for nested records. References to objects with a path must therefore be written
 * after the trees, on the same instance. Problems are logged and writing goes on, so a result may
 * hold nulls or lack parts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes objects in the content file format (the mirror of <see cref="ContentReader"/>). Before-save hooks run on
/// every written object that has them. Tests and content tools use it; the game never writes assets back.
/// </summary>
internal sealed class ContentWriter
{
    readonly ContentManager? _manager;
    readonly Logger _log;
    readonly string _file;
    /// <summary>
    /// Path of each object in the trees being written, filled by IndexPaths. It stays empty for
    /// WriteAsset, where references can then resolve just to loaded assets. Keys compare by
    /// identity, so two objects with equal names stay apart.
    /// </summary>
    readonly Dictionary<GameObject, string> _paths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Records now being written, from the outermost down to the current one. It catches cycles,
    /// not sharing: a record leaves the set once written, so two fields holding the same record
    /// each get a full copy.
    /// </summary>
    readonly HashSet<object> _open = new(ReferenceEqualityComparer.Instance);

    public ContentWriter(ContentManager? manager, string file, Logger log)
    {
        _manager = manager;
        _file = file;
        _log = log;
    }

    public JsonObject WriteAsset(EngineObject asset)
    {
        var id = ContentTypes.IdFor(asset.GetType());
        var o = new JsonObject();
        // A type that is not allowed still has its fields written, but without a type id.
        if (id is null) Error("$", $"type '{asset.GetType().FullName}' is not an allowed content type");
        else o[ContentReader.TypeKey] = id;
        WriteFields(o, asset, "$");
        return o;
    }

    /// <summary>Writes trees whose objects may point at each other; paths start at the roots' names.</summary>
    public JsonArray WriteTrees(IReadOnlyList<GameObject> roots)
    {
        // Shared by all roots, so two roots named "Crate" become "Crate" and "Crate[1]".
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        // All roots are indexed before any is written; otherwise a reference from the first root
        // into the second would find no path.
        foreach (var r in roots) IndexPaths(r, Segment(r.Name, seen), r.Name);
        var a = new JsonArray();
        foreach (var r in roots) a.Add(WriteObject(r, "$"));
        return a;
    }

    /// <summary>
    /// Call after WriteTrees when the target may lie inside the written trees, as the path map
    /// decides between a path and an asset key. The path given here serves messages.
    /// </summary>
    public JsonNode? WriteReference(EngineObject? target, Type declared, string path) => WriteValue(target, declared, false, path);

    public JsonNode? WriteStandalone(object? value, Type declared) => WriteValue(value, declared, false, "$");

    /// <summary>
    /// Makes a name unique among its siblings by counting earlier uses: the first "Arm" stays
    /// "Arm", the second becomes "Arm[1]", the third "Arm[2]".
    /// </summary>
    static string Segment(string name, Dictionary<string, int> seen)
    {
        seen.TryGetValue(name, out var k);
        seen[name] = k + 1;
        return k == 0 ? name : $"{name}[{k}]";
    }

    /// <summary>
    /// Takes the raw name beside the segment because '/' separates segments and is checked in the
    /// name itself. Such an object is reported but still gets its path.
    /// </summary>
    void IndexPaths(GameObject go, string segment, string name)
    {
        if (name.Contains('/', StringComparison.Ordinal)) Error(segment, $"object name '{name}' holds '/', so references cannot find it");
        _paths[go] = segment;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in go.Transform.ChildList)
        {
            // Skipped before Segment runs, so a destroyed child uses up no number among siblings
            // of the same name.
            if (c.IsDestroyed) continue;
            IndexPaths(c.GameObject, segment + "/" + Segment(c.GameObject.Name, seen), c.GameObject.Name);
        }
    }

    JsonObject WriteObject(GameObject go, string at)
    {
        // For messages, not references: a child reads like "$(Root).children[0](Arm)".
        var path = at + "(" + go.Name + ")";
        var t = go.Transform;
        var o = new JsonObject { ["name"] = go.Name };
        // Active state, layer and tag are written when they differ from true, 0 and "Untagged";
        // the transform values are written even at their defaults.
        if (!go.ActiveSelf) o["active"] = false;
        if (go.Layer != 0) o["layer"] = go.Layer;
        if (go.Tag != "Untagged") o["tag"] = go.Tag;
        o["position"] = Vector(t.LocalPosition);
        o["rotation"] = Vector(t.LocalRotation);
        o["scale"] = Vector(t.LocalScale);
        // A plain Transform is covered by the three vectors above; a derived one also needs its
        // type id and own stored fields.
        if (t.GetType() != typeof(Transform))
        {
            var tn = new JsonObject();
            var id = ContentTypes.IdFor(t.GetType());
            if (id is null) Error(path + ".transform", $"type '{t.GetType().FullName}' is not an allowed content type");
            else tn[ContentReader.TypeKey] = id;
            WriteFields(tn, t, path + ".transform");
            o["transform"] = tn;
        }
        var comps = new JsonArray();
        foreach (var c in go.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The index counts components written so far, so one left out does not shift the
            // numbers in later messages away from the output.
            var cp = $"{path}.components[{comps.Count}]";
            var id = ContentTypes.IdFor(c.GetType());
            if (id is null) { Error(cp, $"component type '{c.GetType().FullName}' is not an allowed content type; left out"); continue; }
            var cn = new JsonObject { [ContentReader.TypeKey] = id };
            if (c is Behaviour b && !b.Enabled) cn[ContentReader.EnabledKey] = false;
            WriteFields(cn, c, cp);
            comps.Add(cn);
        }
        if (comps.Count > 0) o["components"] = comps;
        var kids = new JsonArray();
        foreach (var c in t.ChildList)
            if (!c.IsDestroyed) kids.Add(WriteObject(c.GameObject, $"{path}.children[{kids.Count}]"));
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }

    void WriteFields(JsonObject o, object target, string path)
    {
        // The hook must run before the fields are read, so that what it prepares in them is
        // stored. If it throws, the exception is logged and the fields are written as they stand.
        if (target is ISerializationCallbackReceiver r)
        {
            try { r.OnBeforeSerialize(); }
            catch (Exception e) { _log.Exception(e, $"Content '{_file}' at {path}: before-save hook of {target.GetType().Name}"); }
        }
        foreach (var f in StoredFields.Of(target.GetType()))
        {
            // Fields of a kind that cannot be stored are dropped without a message.
            if (StoredFields.KindOf(f.Type) == StoredKind.None) continue;
            o[f.Name] = WriteValue(f.Field.GetValue(target), f.Type, f.ByReference, path + "." + f.Name);
        }
    }

    JsonNode? WriteValue(object? value, Type declared, bool byReference, string path)
    {
        if (value is null) return null;
        // Engine objects are written as references, never inline, so this comes before the switch
        // on kinds.
        if (value is EngineObject eo) return WriteObjectReference(eo, declared, path);
        var type = value.GetType();
        switch (StoredFields.KindOf(type))
        {
            case StoredKind.Primitive:
                return value switch
                {
                    bool b => JsonValue.Create(b),
                    char ch => JsonValue.Create(ch.ToString()),
                    float f => Number(f),
                    double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
                    ulong u => JsonValue.Create(u),
                    _ => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
                };
            case StoredKind.String:
                return JsonValue.Create((string)value);
            case StoredKind.Enum:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case StoredKind.Vector:
                return value switch
                {
                    Vector2 v => Numbers(v.X, v.Y),
                    Vector3 v => Vector(v),
                    Vector4 v => Numbers(v.X, v.Y, v.Z, v.W),
                    Quaternion q => Vector(q),
                    Color c => Numbers(c.R, c.G, c.B, c.A),
                    _ => null,
                };
            case StoredKind.TextValue:
                return JsonValue.Create(value switch
                {
                    DateTime d => d.ToString("O", CultureInfo.InvariantCulture),
                    DateTimeOffset d => d.ToString("O", CultureInfo.InvariantCulture),
                    TimeSpan s => s.ToString("c", CultureInfo.InvariantCulture),
                    IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
                    _ => value.ToString(),
                });
            case StoredKind.Array:
            case StoredKind.List:
            {
                var et = StoredFields.ElementOf(type);
                var a = new JsonArray();
                int i = 0;
                // A null or unwritable element adds a null, so later elements keep their
                // positions. Elements inherit the field's by-reference mark.
                foreach (var e in (IEnumerable)value) a.Add(WriteValue(e, et, byReference, $"{path}[{i++}]"));
                return a;
            }
            case StoredKind.Record:
            {
                // Identity comparison finds a record that is reached again from inside itself.
                if (!_open.Add(value)) { Error(path, "a record that contains itself cannot be stored; written as null"); return null; }
                try
                {
                    var o = new JsonObject();
                    // The type id is needed when the declared type does not tell what to create: a
                    // Base field holding a Derived gets one, a Base field holding a Base does not,
                    // unless it is marked by reference.
                    if (byReference || type != declared)
                    {
                        var id = ContentTypes.IdFor(type);
                        if (id is null) { Error(path, $"type '{type.FullName}' is not an allowed content type; written as null"); return null; }
                        o[ContentReader.TypeKey] = id;
                    }
                    WriteFields(o, value, path);
                    return o;
                }
                finally { _open.Remove(value); }
            }
            default:
                Error(path, $"a {type.Name} cannot be stored; written as null");
                return null;
        }
    }

    /// <summary>
    /// A destroyed target becomes null without an error. A path inside the written trees wins over
    /// an asset key, and a target with neither is reported and written as null.
    /// </summary>
    JsonNode? WriteObjectReference(EngineObject target, Type declared, string path)
    {
        if (target.IsDestroyed) return null;
        var go = target switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is not null && _paths.TryGetValue(go, out var p))
            return WithComponent(new JsonObject { [ContentReader.RefKey] = p }, go, target, declared);
        if (_manager is not null && _manager.KeyOf(target) is { } key)
        {
            var o = new JsonObject { [ContentReader.AssetKey] = key.Key };
            if (go is null) return o;
            if (key.Path is not null) o["path"] = key.Path;
            return WithComponent(o, go, target, declared);
        }
        Error(path, $"'{target.Name}' is neither inside this file nor a loaded asset; written as null");
        return null;
    }

    /// <summary>
    /// Adds an index when the first component matching the declared type is not the target. With
    /// components Transform, A, B, both A and B fitting the field, a reference to A gets no index
    /// and one to B gets 1, since Transforms and destroyed components are not counted.
    /// </summary>
    static JsonObject WithComponent(JsonObject o, GameObject go, EngineObject target, Type declared)
    {
        if (target is Component c && !ReferenceEquals(FirstAssignable(go, declared), c))
        {
            int index = -1;
            foreach (var x in go.ComponentList)
            {
                if (x is Transform || x.IsDestroyed) continue;
                index++;
                if (ReferenceEquals(x, c)) break;
            }
            o["component"] = index;
        }
        return o;
    }

    /// <summary>The component a reference without an index resolves to: the object's first one of the declared type.</summary>
    internal static Component? FirstAssignable(GameObject go, Type declared)
    {
        foreach (var c in go.ComponentList)
            if (!c.IsDestroyed && declared.IsInstanceOfType(c)) return c;
        return null;
    }

    static JsonArray Vector(Vector3 v) => Numbers(v.X, v.Y, v.Z);
    static JsonArray Vector(Quaternion q) => Numbers(q.X, q.Y, q.Z, q.W);

    static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        foreach (var f in values) a.Add(Number(f));
        return a;
    }

    /// <summary>JSON has no NaN or infinities; they are written as text and read back.</summary>
    internal static JsonValue Number(float f) => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));

    void Error(string path, string problem) => _log.Error($"Content '{_file}' at {path}: {problem}");
}
