namespace Engine;

/// <summary>Stores a private field in content files and copies it when an object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Stores the field's value by reference with its concrete type (polymorphic, may be shared or null).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeReferenceAttribute : Attribute { }

/// <summary>Hooks the content layer calls around saving and after loading.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
