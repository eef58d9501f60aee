using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.DI;

namespace Quillfen.Services;

public interface ISerializationService : IService, IInitializable
{
    /// <summary>The JSON of the companion registered under <paramref name="configName"/>; an unknown name throws <see cref="KeyNotFoundException"/>.</summary>
    string GetSerializedConfig(string configName);
}

/// <summary>
/// Holds the remote companions of the settings assets and, once at its start, copies the remote JSON under each
/// token into its asset (in memory, for the run) and stores the configuration variant's name in the progress store.
/// It starts after the remote-configuration service and before any service that reads an overridden asset.
/// Companions come from its own list, then from every <see cref="IRemoteSerializable"/> bound in the container
/// (how assemblies the library cannot name, the game's, add theirs: <see cref="RemoteSerializablesInstaller"/>).
/// </summary>
[Serializable]
public class SerializationService : Initializable, ISerializationService
{
    public static readonly string ConfigNameKey = "ConfigName";
    const string DefaultConfigName = "default";

    [SerializeReference] List<IRemoteSerializable?> _serializables = new();

    [NonSerialized] Dictionary<string, IRemoteSerializable> _serializableDictionary = new(StringComparer.Ordinal);
    [NonSerialized] IFirebaseService? _firebaseService;
    [NonSerialized] IProgressService? _progressService;

    public SerializationService() { }

    /// <summary>For code-made installers and tests; content files fill the same list.</summary>
    public SerializationService(IEnumerable<IRemoteSerializable?> serializables) { _serializables = new List<IRemoteSerializable?>(serializables); }

    public void Construct(IFirebaseService firebaseService, IProgressService progressService, DiContainer container)
    {
        _firebaseService = firebaseService;
        _progressService = progressService;
        _serializableDictionary.Clear();
        var companions = new List<IRemoteSerializable?>(_serializables);
        if (container is not null) companions.AddRange(container.ResolveAll<IRemoteSerializable>());
        for (int i = 0; i < companions.Count; i++)
        {
            var companion = companions[i];
            if (companion is null)
            {
                Log.Warning($"{nameof(SerializationService)}: companion {i} is empty and is skipped");
                continue;
            }
            // A repeated token would otherwise stop the whole service list from starting.
            if (!_serializableDictionary.TryAdd(companion.TokenName, companion))
                Log.Error($"{nameof(SerializationService)}: companion {i} ({companion.GetType().Name}) repeats the token \"{companion.TokenName}\" and is skipped");
        }
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        ApplyRemoteConfiguration();
        return Task.CompletedTask;
    }

    protected override void OnRelease() => _serializableDictionary.Clear();

    public string GetSerializedConfig(string configName) => _serializableDictionary[configName].SerializeJson();

    void ApplyRemoteConfiguration()
    {
        var configuration = _firebaseService?.RemoteConfiguration;
        if (configuration is null)
        {
            Log.Error($"{nameof(SerializationService)}: no remote configuration is published; the settings keep their authored values");
            configuration = new EmptyRemoteConfiguration();
        }
        _progressService?.SetRemoteConfigName(configuration.GetString(ConfigNameKey, DefaultConfigName));

        foreach (var (token, companion) in _serializableDictionary)
        {
            string text = configuration.GetString(token, "");
            if (string.IsNullOrEmpty(text)) continue;
            try
            {
                var node = JsonNode.Parse(text);
                companion.DeserializeJson(node);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or NotSupportedException or RemoteValueException)
            {
                Log.Error($"{nameof(SerializationService)}: the remote \"{token}\" cannot be applied: {e.Message}");
            }
        }
    }
}
