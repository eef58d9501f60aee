namespace Engine;

/// <summary>Hooks the content layer calls around saving and after loading.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
