using Engine;
using VuvIrer.Level;

namespace VuvIrer.ActiveRagdoll;

/// <summary>The ragdoll templates by id and the dance triggers every ragdoll draws its ghost animation from.</summary>
public class RagdollsInstantiateSettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/ActiveRagdoll/RagdollInstantiateSettings";

    [SerializeField] string[] _availableDancesTriggers = Array.Empty<string>();
    [SerializeField] SerializableDictionary<string, ComponentsProviderView> _ragdollsPrefabs = new();

    public string[] AvailableDances => _availableDancesTriggers ??= Array.Empty<string>();
    public Dictionary<string, ComponentsProviderView> RagdollPrefabs => _ragdollsPrefabs ??= new();

    /// <summary>Fills the asset in code (tests and tools).</summary>
    public void Setup(string[] dances, IEnumerable<KeyValuePair<string, ComponentsProviderView>> prefabs)
    {
        _availableDancesTriggers = dances;
        _ragdollsPrefabs = new SerializableDictionary<string, ComponentsProviderView>();
        foreach (var (id, prefab) in prefabs) _ragdollsPrefabs[id] = prefab;
    }
}
