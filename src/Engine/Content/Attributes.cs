namespace Engine;

/// <summary>Stores a private field in content files and copies it when an object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Stores the field's value by reference with its concrete type (polymorphic, may be shared or null).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeReferenceAttribute : Attribute { }

/// <summary>
/// Lets a stored number field (a float or double, or the numbers of a vector, quaternion or colour, and of arrays of
/// them) take NaN and infinities from content files; every other number field refuses them at load.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AllowNonFiniteAttribute : Attribute { }

/// <summary>A stored number field that content files must set above zero (a mass, a length); any other value is refused at load.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PositiveAttribute : Attribute { }

/// <summary>
/// The id content files store for a type whose full name changed: files keep naming it as before, and saving writes
/// the same id, so no stored file has to change when a type moves.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ContentTypeIdAttribute(string id) : Attribute
{
    public string Id { get; } = id;
}
