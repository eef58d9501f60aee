using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>Whether the game asks if it is fun, and after which levels (1-based numbers).</summary>
public class RateUsSettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/RateUsSettings";

    public bool DefaultNeedRateUs;
    public List<int> Levels = new();

    public bool CheckNeedRateUs(int numberLevel) => DefaultNeedRateUs && Levels is not null && Levels.Contains(numberLevel);
}

/// <summary>The remote override of the rate-us settings under "RateUsSettings".</summary>
[Serializable]
public class RateUsSettingsSerializable : Quillfen.Services.IRemoteSerializable
{
    public const string Token = "RateUsSettings";

    [SerializeField] RateUsSettings? _rateUsSettings;

    public RateUsSettingsSerializable() { }

    public RateUsSettingsSerializable(RateUsSettings rateUsSettings) { _rateUsSettings = rateUsSettings; }

    public string TokenName => Token;

    /// <summary>
    /// Copies "Enable" (default true) and "RateUsLevels" (default none) into the settings, so an empty object turns
    /// the prompt on with no level listed. A value that does not fit the model is logged and changes nothing.
    /// </summary>
    public void DeserializeJson(JsonNode? token)
    {
        if (_rateUsSettings is null) return;
        if (!VuvIrer.Utility.RemoteModelReader.TryRead<RateUsRemoteModel>(token, Token, out var model)) return;
        _rateUsSettings.DefaultNeedRateUs = model.Enable;
        _rateUsSettings.Levels = model.RateUsLevels ?? new List<int>();
    }

    public string SerializeJson() => JsonSerializer.Serialize(_rateUsSettings is null ? new RateUsRemoteModel() : new RateUsRemoteModel(_rateUsSettings));

    /// <summary>The editor's save-to-file action: the running game has no file dialog.</summary>
    public void SerializeToFile() => Quillfen.Utility.FileUtility.SaveText("Save JSON", Token, SerializeJson());

    public void SerializeToConsole() => Log.Info(SerializeJson());

    public sealed class RateUsRemoteModel
    {
        public bool Enable { get; set; } = true;
        public List<int>? RateUsLevels { get; set; } = new();

        public RateUsRemoteModel() { }

        public RateUsRemoteModel(RateUsSettings settings)
        {
            Enable = settings.DefaultNeedRateUs;
            RateUsLevels = settings.Levels;
        }
    }
}
