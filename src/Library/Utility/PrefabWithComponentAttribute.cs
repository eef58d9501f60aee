using Engine;

/// <summary>Marks a template field as needing a component of the given type on the template's root; editor aid only.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PrefabWithComponentAttribute : Attribute
{
    public PrefabWithComponentAttribute(Type requiredComponentType)
    {
        ArgumentNullException.ThrowIfNull(requiredComponentType);
        if (!typeof(Component).IsAssignableFrom(requiredComponentType)) throw new ArgumentException("Type must be a Component.", nameof(requiredComponentType));
        RequiredComponentType = requiredComponentType;
    }

    public Type RequiredComponentType { get; }
}
