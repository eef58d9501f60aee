using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Quillfen.Services;
using VuvIrer.Game.View;

namespace VuvIrer.CoreSystems;

/// <summary>After which won levels a fatality plays, and the finishing moves to play.</summary>
public class FatalitySettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/Fatality";

    public bool DefaultNeedFatality;
    /// <summary>1-based level numbers after which a fatality plays.</summary>
    public List<int> Fatalities = new();
    [SerializeField] List<FatalityView?> _fatalities = new();

    public int FatalityCount => _fatalities?.Count ?? 0;

    public bool CheckNeedFatality(int numberLevel) => DefaultNeedFatality && Fatalities is not null && Fatalities.Contains(numberLevel);

    public FatalityView? GetFatality(int number) =>
        _fatalities is not null && number >= 0 && number < _fatalities.Count ? _fatalities[number] : null;
}

/// <summary>The remote override of the fatality settings under "FatalitySettings".</summary>
[Serializable]
public class FatalitySettingsSerializable : IRemoteSerializable
{
    public const string Token = "FatalitySettings";

    [SerializeField] FatalitySettings? _fatalitySettings;

    public FatalitySettingsSerializable() { }

    public FatalitySettingsSerializable(FatalitySettings fatalitySettings) { _fatalitySettings = fatalitySettings; }

    public string TokenName => Token;

    /// <summary>
    /// Copies "Enable" (default true) and "FatalityLevels" (default none) into the settings, so a value without
    /// the level list switches every fatality off. The whole value is converted first: one that does not fit
    /// (not an object, a non-boolean switch, a level below 1) is logged and changes nothing.
    /// </summary>
    public void DeserializeJson(JsonNode? token)
    {
        if (_fatalitySettings is null) return;
        var defaults = new FatalityRemoteModel();
        FatalityRemoteModel model;
        try
        {
            var r = new RemoteValueReader(token);
            model = new FatalityRemoteModel
            {
                Enable = r.Bool(nameof(FatalityRemoteModel.Enable), defaults.Enable),
                FatalityLevels = r.IntList(nameof(FatalityRemoteModel.FatalityLevels), min: 1) ?? defaults.FatalityLevels,
            };
        }
        catch (RemoteValueException e)
        {
            this.LogRefused(e);
            return;
        }
        _fatalitySettings.DefaultNeedFatality = model.Enable;
        _fatalitySettings.Fatalities = model.FatalityLevels is null ? new List<int>() : new List<int>(model.FatalityLevels);
    }

    public string SerializeJson()
    {
        var model = new FatalityRemoteModel
        {
            Enable = _fatalitySettings?.DefaultNeedFatality ?? false,
            FatalityLevels = _fatalitySettings?.Fatalities is { } levels ? new List<int>(levels) : new List<int>(),
        };
        return JsonSerializer.Serialize(model);
    }

    public void SerializeToConsole() => Log.Info(SerializeJson());

    public sealed class FatalityRemoteModel
    {
        public bool Enable { get; set; } = true;
        public List<int>? FatalityLevels { get; set; } = new();
    }
}
