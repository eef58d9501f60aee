using Engine;
using Quillfen.CoreSystems;
using Quillfen.Services;
using QuillfenLibrary.Utility;
using Sdk.Attribution;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.Services;

/// <summary>
/// Reports reached levels to the attribution SDK: at the level numbers of a pattern, during the first pass through
/// the level list only, an event with the token designers entered for that number. Every start of such a level sends.
/// </summary>
[Serializable]
public class AdjustCoreModule : Initializable, ICoreSystem
{
    [SerializeField] LevelsPattern _levelsPattern = LevelsPattern.Pattern_Each10;
    [SerializeField] SerializableDictionary<int, string> _tokens = new();

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IProgressService? _progressService;
    [NonSerialized] int[] _eventLevels = Array.Empty<int>();

    public AdjustCoreModule() { }

    /// <summary>For code-made scenes and tests; content files set the same fields.</summary>
    public AdjustCoreModule(LevelsPattern levelsPattern, IEnumerable<KeyValuePair<int, string>> tokens)
    {
        _levelsPattern = levelsPattern;
        foreach (var (level, token) in tokens) _tokens[level] = token;
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IProgressService progressService)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _progressService = progressService;
    }

    /// <summary>The level numbers that report, computed at start.</summary>
    public IReadOnlyList<int> EventLevels => _eventLevels;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_levelExecutionCoreSystem is { } levels)
        {
            levels.OnLevelStarted += OnLevelStarted;
            _eventLevels = _levelsPattern.GetLevels(levels.Levels.Length).ToArray();
        }
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        if (_levelExecutionCoreSystem is { } levels) levels.OnLevelStarted -= OnLevelStarted;
    }

    void OnLevelStarted(LevelExecutionData data)
    {
        if (_levelExecutionCoreSystem is not { } levels) return;
        int index = levels.GetCurrentLevelIndex();
        if (_progressService is { } progress && progress.GetCyclesProgress() > 0) return;
        int number = index + 1;
        if (Array.IndexOf(_eventLevels, number) < 0) return;
        if (_tokens.TryGetValue(number, out var token) && !string.IsNullOrEmpty(token))
        {
            Log.Info($"Adjust event at level {number}, token {token}");
            AttributionSdk.TrackEvent(token);
        }
        else Log.Warning($"No token for level {number}");
    }
}
