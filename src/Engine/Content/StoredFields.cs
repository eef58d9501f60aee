using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>One stored field of a type: public, or private and marked serialized.</summary>
internal sealed class StoredField
{
    public StoredField(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        ByReference = field.IsDefined(typeof(SerializeReferenceAttribute));
        AllowsNonFinite = field.IsDefined(typeof(AllowNonFiniteAttribute));
        MustBePositive = field.IsDefined(typeof(PositiveAttribute));
    }

    public FieldInfo Field { get; }
    public string Name { get; }
    public Type Type => Field.FieldType;
    /// <summary>Stored with its concrete type (polymorphic, may be null).</summary>
    public bool ByReference { get; }
    /// <summary>May hold NaN and infinities.</summary>
    public bool AllowsNonFinite { get; }
    /// <summary>Files must set it above zero.</summary>
    public bool MustBePositive { get; }
}

/// <summary>How the content layer (and the instantiation cloner, which copies what a file would hold) treats a type.</summary>
internal enum StoredKind
{
    /// <summary>Not stored: the field keeps its constructor value on load and on instantiation.</summary>
    None,
    Primitive,
    String,
    Enum,
    /// <summary>Engine maths values stored as number arrays.</summary>
    Vector,
    /// <summary>Other immutable framework values stored as text (dates, spans, ids, decimals).</summary>
    TextValue,
    Nullable,
    EngineObject,
    Array,
    List,
    /// <summary>A class or struct stored field by field (dictionary subclasses included: their declared fields only).</summary>
    Record,
    /// <summary>Interface or abstract class: only a concrete value with a type id can be stored.</summary>
    Polymorphic,
}

internal static class StoredFields
{
    static readonly ConcurrentDictionary<Type, StoredField[]> FieldCache = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, StoredField>> ByNameCache = new();
    static readonly ConcurrentDictionary<Type, StoredKind> KindCache = new();

    public static StoredField[] Of(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        // Base classes first, so files read in declaration order from the root of the hierarchy.
        var chain = new List<Type>();
        for (var k = t; k is not null && !StopsHierarchy(k); k = k.BaseType) chain.Add(k);
        chain.Reverse();
        var result = new List<StoredField>();
        foreach (var k in chain)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<', StringComparison.Ordinal)) continue; // compiler-generated
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute)) || f.IsDefined(typeof(SerializeReferenceAttribute));
                if (!f.IsPublic && !marked) continue;
                if (f.IsInitOnly && !marked) continue;
                result.Add(new StoredField(f));
            }
        }
        return result.ToArray();
    });

    public static StoredField? Find(Type type, string name) => Find(type, name.AsSpan());

    /// <summary>A stored field by a name read from a file, without making a string of the name.</summary>
    public static StoredField? Find(Type type, ReadOnlySpan<char> name)
    {
        var map = ByNameCache.GetOrAdd(type, static t =>
        {
            var d = new Dictionary<string, StoredField>(StringComparer.Ordinal);
            foreach (var f in Of(t)) d.TryAdd(f.Name, f);
            return d;
        });
        return map.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var sf) ? sf : null;
    }

    /// <summary>Engine base classes hold run-time state only; framework bases (a dictionary's buckets) are never stored.</summary>
    static bool StopsHierarchy(Type k) =>
        k == typeof(object) || k == typeof(ValueType) || k == typeof(EngineObject) || k == typeof(Component) || k == typeof(Behaviour)
        || k == typeof(Transform) || k == typeof(SettingsAsset) || IsFrameworkType(k);

    internal static bool IsFrameworkType(Type t)
    {
        var ns = t.Namespace;
        return ns is not null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    public static StoredKind KindOf(Type type) => KindCache.GetOrAdd(type, static t => Classify(t));

    static StoredKind Classify(Type t)
    {
        if (t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t)) return StoredKind.None;
        if (t == typeof(string)) return StoredKind.String;
        if (t.IsEnum) return StoredKind.Enum;
        if (t.IsPrimitive) return t == typeof(IntPtr) || t == typeof(UIntPtr) ? StoredKind.None : StoredKind.Primitive;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
            return StoredKind.Vector;
        if (t == typeof(decimal) || t == typeof(DateTime) || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(DateTimeOffset))
            return StoredKind.TextValue;
        if (Nullable.GetUnderlyingType(t) is not null) return StoredKind.Nullable;
        if (typeof(EngineObject).IsAssignableFrom(t)) return StoredKind.EngineObject;
        if (t.IsArray) return t.GetArrayRank() == 1 ? StoredKind.Array : StoredKind.None;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return StoredKind.List;
        if (t.IsInterface || t.IsAbstract) return StoredKind.Polymorphic;
        if (IsFrameworkType(t) || t.ContainsGenericParameters) return StoredKind.None;
        if (!t.IsDefined(typeof(SerializableAttribute), inherit: false) && !ContentTypes.IsAllowed(t)) return StoredKind.None;
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return StoredKind.None;
        return StoredKind.Record;
    }

    /// <summary>Element type of an array or list kind.</summary>
    public static Type ElementOf(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    public static object CreateRecord(Type t) => Activator.CreateInstance(t, nonPublic: true)!;
}
