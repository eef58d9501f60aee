using System.Collections.Concurrent;
using System.Reflection;

[assembly: Engine.ContentAssembly]

namespace Engine;

/// <summary>
/// Marks an assembly as one of the project's own: its components, settings assets and other engine objects, and its
/// [Serializable] classes, may be named by type id in content files.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ContentAssemblyAttribute : Attribute { }

/// <summary>
/// The allow-list of types a content file may name. A file can only make objects of these types (plus the plain
/// values and records its fields declare), so a file naming anything else is refused before anything is created.
/// The id of a type is its full name (namespace, name, nested types joined by '+'), or the id its
/// <see cref="ContentTypeIdAttribute"/> keeps from before it moved.
/// </summary>
public static class ContentTypes
{
    static readonly ConcurrentDictionary<string, Type> ById = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Type, string> IdByType = new();
    static readonly ConcurrentDictionary<Assembly, bool> Scanned = new();
    static readonly object ScanGate = new();

    static ContentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += static (_, e) => ScanAssembly(e.LoadedAssembly);
        ScanLoaded();
    }

    /// <summary>Adds a type under its full name (or the given id). For types of assemblies not marked as content assemblies.</summary>
    public static void Register(Type type, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition || type.IsAbstract || type.IsInterface)
            throw new ArgumentException($"{type} cannot be made from a content file", nameof(type));
        id ??= IdOf(type);
        ById[id] = type;
        IdByType.TryAdd(type, id);
    }

    public static void Register<T>(string? id = null) => Register(typeof(T), id);

    /// <summary>Adds every eligible type of an assembly (what the marker attribute does when the assembly loads).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Scanned[assembly] = true;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
            if (IsEligible(t)) { var id = IdOf(t); ById.TryAdd(id, t); IdByType.TryAdd(t, id); }
    }

    /// <summary>The type a file names, or null when the id is not on the allow-list.</summary>
    public static Type? Resolve(string id)
    {
        if (ById.TryGetValue(id, out var t)) return t;
        ScanLoaded(); // an assembly may have loaded since the last look
        return ById.TryGetValue(id, out t) ? t : null;
    }

    /// <summary>As <see cref="Resolve(string)"/>, for an id read from a file without making a string of it.</summary>
    internal static Type? Resolve(ReadOnlySpan<char> id)
    {
        var lookup = ById.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(id, out var t)) return t;
        ScanLoaded();
        return lookup.TryGetValue(id, out t) ? t : null;
    }

    public static bool IsAllowed(Type type) => IdByType.ContainsKey(type) || (ScanLoadedFor(type) && IdByType.ContainsKey(type));

    /// <summary>The id written for an allowed type, or null when the type may not be named in a file.</summary>
    public static string? IdFor(Type type) => IsAllowed(type) ? IdByType[type] : null;

    static bool ScanLoadedFor(Type type)
    {
        if (Scanned.ContainsKey(type.Assembly)) return false;
        ScanAssembly(type.Assembly);
        return true;
    }

    static string IdOf(Type t) => t.GetCustomAttribute<ContentTypeIdAttribute>(inherit: false)?.Id ?? t.FullName ?? t.Name;

    static bool IsEligible(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters || t.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Attribute).IsAssignableFrom(t)) return false;
        if (t.Name.Contains('<', StringComparison.Ordinal)) return false; // compiler-generated
        if (typeof(EngineObject).IsAssignableFrom(t)) return t != typeof(GameObject);
        if (!t.IsDefined(typeof(SerializableAttribute), inherit: false)) return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    static void ScanLoaded()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ScanAssembly(a);
    }

    static void ScanAssembly(Assembly a)
    {
        if (Scanned.ContainsKey(a)) return;
        lock (ScanGate)
        {
            if (!Scanned.TryAdd(a, true)) return;
            bool marked;
            try { marked = a.IsDefined(typeof(ContentAssemblyAttribute), inherit: false); }
            catch (Exception) { return; }
            if (marked) RegisterAssembly(a);
        }
    }
}
