using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using VuvIrer.Level;
using VuvIrer.Utility;

namespace VuvIrer.CoreSystems;

/// <summary>Which levels show the tutorial hand: a per-level override, else the default.</summary>
public class TutorialSettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/TutorialSettings";

    public bool DefaultNeedTutorial;
    [SerializeField] SerializableDictionary<LevelSettings, bool> _overridenNeedTutorial = new();

    public SerializableDictionary<LevelSettings, bool> OverridenNeedTutorial => _overridenNeedTutorial ??= new();

    public bool CheckNeedTutorial(LevelSettings? levelSettings)
    {
        if (levelSettings is not null && OverridenNeedTutorial.TryGetValue(levelSettings, out bool need)) return need;
        return DefaultNeedTutorial;
    }
}

/// <summary>The remote switch of the tutorial under "TutorialSettings"; per-level overrides stay as authored.</summary>
[Serializable]
public class TutorialSettingsSerializable : Quillfen.Services.IRemoteSerializable
{
    public const string Token = "TutorialSettings";

    [SerializeField] TutorialSettings? _tutorialSettings;

    public TutorialSettingsSerializable() { }

    public TutorialSettingsSerializable(TutorialSettings tutorialSettings) { _tutorialSettings = tutorialSettings; }

    public string TokenName => Token;

    /// <summary>Copies "Enable" (default true) into the default; a value that does not fit is logged and changes nothing.</summary>
    public void DeserializeJson(JsonNode? token)
    {
        if (_tutorialSettings is null) return;
        if (!RemoteModelReader.TryRead<TutorialRemoteModel>(token, Token, out var model)) return;
        _tutorialSettings.DefaultNeedTutorial = model.Enable;
    }

    public string SerializeJson() => JsonSerializer.Serialize(new TutorialRemoteModel { Enable = _tutorialSettings?.DefaultNeedTutorial ?? false });

    public void SerializeToFile() => SerializeJson();

    public void SerializeToConsole() => Log.Info(SerializeJson());

    public sealed class TutorialRemoteModel
    {
        public bool Enable { get; set; } = true;
    }
}
