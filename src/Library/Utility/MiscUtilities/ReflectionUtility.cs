using System.Reflection;

namespace Quillfen.Utility;

/// <summary>Reads and writes fields by name (tests and tools reach into private state with it).</summary>
public static class ReflectionUtility
{
    const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    const BindingFlags NonPublicInstance = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Every instance field of the type, public or not.</summary>
    public static FieldInfo[] GetFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetFields(AnyInstance);
    }

    /// <summary>True when the named non-public field holds nothing on <paramref name="target"/>.</summary>
    /// <exception cref="ArgumentException">The class has no such field.</exception>
    public static bool IsFieldNull<TClass>(TClass target, string privateFieldName)
    {
        var field = Find<TClass>(privateFieldName)
            ?? throw new ArgumentException($"{typeof(TClass).FullName} has no non-public instance field '{privateFieldName}'", nameof(privateFieldName));
        return field.GetValue(target) is null;
    }

    /// <summary>The field's value, or the default of <typeparamref name="TValue"/> when there is no such field.</summary>
    public static TValue? GetPrivateField<TClass, TValue>(TClass target, string privateFieldName)
    {
        var value = Find<TClass>(privateFieldName)?.GetValue(target);
        return value is null ? default : (TValue)value;
    }

    /// <summary>Stores <paramref name="value"/> in the field; nothing happens when there is no such field.</summary>
    public static void SetPrivateField<TClass, TValue>(TClass target, string privateFieldName, TValue value) =>
        Find<TClass>(privateFieldName)?.SetValue(target, value);

    /// <summary>Appends <paramref name="value"/> to the list the field holds; nothing happens when there is no such field.</summary>
    /// <exception cref="InvalidOperationException">The field does not hold a list of <typeparamref name="TValue"/>.</exception>
    public static void AddToPrivateField<TClass, TValue>(TClass target, string privateFieldName, TValue value)
    {
        var field = Find<TClass>(privateFieldName);
        if (field is null) return;
        if (field.GetValue(target) is not IList<TValue> list)
            throw new InvalidOperationException($"{typeof(TClass).FullName}.{privateFieldName} does not hold a list of {typeof(TValue).Name}");
        list.Add(value);
    }

    static FieldInfo? Find<TClass>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var field = typeof(TClass).GetField(name, NonPublicInstance);
        return field is null || field.IsPublic ? null : field;
    }
}
