using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of object trees. Stored fields (public, or marked serialized) are copied; references to objects
/// inside the copied tree are remapped to their copies, references outside it (assets, other scene objects)
/// are shared; plain data records are copied afresh; everything else starts from the constructor's value.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object", nameof(original));
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (sourceGo is null) return (T)CloneLooseObject(original);

        var world = World.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(world, sourceGo, map);
        // Fields last: every object of the tree has its copy by now.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);

        var t = copy.Transform;
        var st = sourceGo.Transform;
        if (parent is not null) t.SetParentRaw(parent);
        if (position.HasValue || rotation.HasValue) t.SetPositionAndRotation(position ?? st.Position, rotation ?? st.Rotation);
        else if (parent is not null && worldPositionStays) t.SetPositionAndRotation(st.Position, st.Rotation);
        // Otherwise the template's local values stand relative to the new parent (or as world values at the root).
        copy.Resume();
        return original is GameObject ? (T)(object)copy : (T)map[original];
    }

    static GameObject CloneTree(World world, GameObject src, Dictionary<object, object> map)
    {
        var types = new List<Type>();
        if (src.Transform.GetType() != typeof(Transform)) types.Add(src.Transform.GetType());
        var dst = new GameObject(world, src.Name, suspended: true, types.Count > 0 ? types.ToArray() : null);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActiveSelfRaw(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        src.Transform.CopyLocalTo(dst.Transform);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            if (c is Behaviour sb && nc is Behaviour nb) nb.SetEnabledRaw(sb.Enabled);
            dst.AddComponentInstance(nc);
            map[c] = nc;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(world, child.GameObject, map);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        if (src.Transform.GetType() != typeof(Transform)) CopyFields(src.Transform, dst.Transform, map);
        return dst;
    }

    internal static FieldInfo[] StoredFields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var result = new List<FieldInfo>();
        for (var k = type; k is not null && k != typeof(object) && k != typeof(EngineObject) && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(Transform); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<', StringComparison.Ordinal)) continue; // compiler-generated
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool stored = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)) || f.IsDefined(typeof(SerializeReferenceAttribute));
                if (stored) result.Add(f);
            }
        }
        return result.ToArray();
    });

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in StoredFields(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), f.FieldType, map));
    }

    static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string) return value;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        if (map.TryGetValue(value, out var seen)) return seen;
        if (t.IsValueType)
        {
            if (IsPlainValue(t)) return value;
            var boxed = Activator.CreateInstance(t)!;
            foreach (var f in StoredFields(t)) f.SetValue(boxed, CloneValue(f.GetValue(value), f.FieldType, map));
            return boxed;
        }
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            map[value] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CloneValue(arr.GetValue(i), et, map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            map[value] = list;
            var et = t.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(CloneValue(item, et, map));
            return list;
        }
        if (IsCopiedRecord(t))
        {
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            map[value] = copy;
            foreach (var f in StoredFields(t)) f.SetValue(copy, CloneValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value; // run-time objects are shared, as a shallow reference
    }

    static bool IsPlainValue(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)
        || t == typeof(Matrix4x4) || t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid);

    /// <summary>Plain data classes with a parameterless constructor that the content layer stores field by field.</summary>
    static bool IsCopiedRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(t)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    static object CloneLooseObject(EngineObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = (EngineObject)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
        map[original] = copy;
        copy.Name = original.Name;
        CopyFields(original, copy, map);
        return copy;
    }
}
