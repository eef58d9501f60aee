using Engine;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Services;

namespace VuvIrer.CoreSystems;

/// <summary>The debug panel's level-flow switches; they live in the start settings, which the level loop reads.</summary>
public interface ICheatsCoreSystem : ICoreSystem
{
    bool SkipIntersOn { get; set; }
    bool AutoRestartOn { get; set; }
}

[Serializable]
public class CheatsCoreSystem : Initializable, ICheatsCoreSystem
{
    [SerializeField] GameStartSettings? _gameStartSettings;

    public CheatsCoreSystem() { }

    /// <summary>For code-made installers and tests; content files set the same field.</summary>
    public CheatsCoreSystem(GameStartSettings? gameStartSettings) => _gameStartSettings = gameStartSettings;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_gameStartSettings is null) Log.Error($"{nameof(CheatsCoreSystem)} has no {nameof(GameStartSettings)}: both switches stay off");
        return Task.CompletedTask;
    }

    // Without an asset the switches read off and ignore writes, so the debug panel still works in a broken setup.
    public bool SkipIntersOn
    {
        get => _gameStartSettings is { } s && s.SkipInters;
        set { if (_gameStartSettings is { } s) s.SkipInters = value; }
    }

    public bool AutoRestartOn
    {
        get => _gameStartSettings is { } s && s.AutoRestartLevel;
        set { if (_gameStartSettings is { } s) s.AutoRestartLevel = value; }
    }
}
