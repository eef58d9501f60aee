/*
 * Reflects over a type once to list what the container must fill and call on its instances. For
 * returns the cached result or runs the private constructor, which walks the inheritance chain and
 * throws InjectionException on a member it cannot inject. A failed build is not cached, so asking
 * again throws again.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.DI;

/// <summary>What injecting one type means: its marked fields, then its injection methods, base classes first. Cached.</summary>
internal sealed class InjectionInfo
{
    static readonly ConcurrentDictionary<Type, InjectionInfo> Cache = new();

    /// <summary>
    /// DeclaredOnly makes each level report just its own members, so private base fields are found
    /// and inherited ones are not listed twice.
    /// </summary>
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public readonly FieldInfo[] Fields;
    public readonly MethodInfo[] Methods;
    /// <summary>
    /// Parallel to Methods: entry i holds the parameters of Methods[i].
    /// </summary>
    public readonly ParameterInfo[][] MethodParameters;
    public bool IsEmpty => Fields.Length == 0 && Methods.Length == 0;

    InjectionInfo(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        // Collected from derived to base, so reversing puts base members first.
        chain.Reverse();

        var fields = new List<FieldInfo>();
        var methods = new List<MethodInfo>();
        var seen = new HashSet<MethodInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Members))
                if (f.IsDefined(typeof(InjectAttribute), inherit: false))
                {
                    if (f.IsInitOnly) throw new InjectionException($"Injected field {t.Name}.{f.Name} is read-only");
                    fields.Add(f);
                }
            foreach (var m in t.GetMethods(Members))
            {
                if (m.Name != "Construct" && !m.IsDefined(typeof(InjectAttribute), inherit: true)) continue;
                if (m.IsGenericMethodDefinition) throw new InjectionException($"Injection method {t.Name}.{m.Name} cannot be generic");
                // An override is the same injection point as the method it overrides: call it once.
                if (!seen.Add(m.GetBaseDefinition())) continue;
                // For an overridden method this keeps the base's entry and position; invoking it
                // by reflection still dispatches to the override.
                methods.Add(m);
            }
        }
        Fields = fields.ToArray();
        Methods = methods.ToArray();
        MethodParameters = Methods.Select(static m => m.GetParameters()).ToArray();
    }

    public static InjectionInfo For(Type type) => Cache.GetOrAdd(type, static t => new InjectionInfo(t));
}
