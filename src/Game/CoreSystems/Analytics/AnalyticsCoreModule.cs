/*
 * Forwards game events to the analytics service and keeps no data of its own. OnInitializeAsync
 * hooks the handlers to the level loop and the fatality system, and OnRelease takes the same ones
 * off, so events are reported only between those two calls. Each handler reads the level and cycle
 * progress at the moment its event arrives. A dependency that is null is skipped without an error:
 * its events stay unhooked, its numbers read 0, or nothing is sent.
 */
using System.Globalization;
using Engine;
using Engine.DI;
using Game.Services;
using Quillfen.CoreSystems;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Quillfen.Services;

/// <summary>
/// Turns the level loop's and the fatality's events into analytics: level starts and completions, the level and
/// cycle user properties and the three fatality events. Completions and fatalities carry the saved level count,
/// starts the running level's number.
/// </summary>
[Serializable]
public class AnalyticsCoreModule : Initializable, ICoreSystem
{
    /// <summary>
    /// These four must be set, by injection or the constructor, before OnInitializeAsync, which
    /// looks at the event sources once and doesn't hook one that is assigned later.
    /// </summary>
    [Inject, NonSerialized] IAnalyticsService? _analyticsService = null;
    [Inject, NonSerialized] ILevelExecutionCoreSystem? _levelsCoreSystem = null;
    [Inject, NonSerialized] IProgressService? _progressService = null;
    [Inject, NonSerialized] IFatalityCoreSystem? _fatalityCoreSystem = null;

    public AnalyticsCoreModule() { }

    /// <summary>For code-made scenes and tests; the core scene's container fills the same fields.</summary>
    public AnalyticsCoreModule(IAnalyticsService analyticsService, ILevelExecutionCoreSystem levelsCoreSystem, IProgressService progressService, IFatalityCoreSystem? fatalityCoreSystem)
    {
        _analyticsService = analyticsService;
        _levelsCoreSystem = levelsCoreSystem;
        _progressService = progressService;
        _fatalityCoreSystem = fatalityCoreSystem;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_levelsCoreSystem is { } levels)
        {
            levels.OnLevelStarted += OnLevelStarted;
            levels.OnLevelCompleted += OnLevelCompleted;
            levels.OnCycleCompleted += OnCycleCompleted;
        }
        if (_fatalityCoreSystem is { } fatality)
        {
            fatality.OnStartFatalityPreview += OnStartFatalityPreview;
            fatality.OnStartFatalitySelected += OnStartFatalitySelected;
            fatality.OnEndFatality += OnEndFatality;
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Mirrors OnInitializeAsync pair by pair: an event added there needs its removal here, or the
    /// source keeps calling a released module.
    /// </summary>
    protected override void OnRelease()
    {
        if (_levelsCoreSystem is { } levels)
        {
            levels.OnLevelStarted -= OnLevelStarted;
            levels.OnLevelCompleted -= OnLevelCompleted;
            levels.OnCycleCompleted -= OnCycleCompleted;
        }
        if (_fatalityCoreSystem is { } fatality)
        {
            fatality.OnStartFatalityPreview -= OnStartFatalityPreview;
            fatality.OnStartFatalitySelected -= OnStartFatalitySelected;
            fatality.OnEndFatality -= OnEndFatality;
        }
    }

    /// <summary>
    /// Not cached: the number reflects what the progress service holds when the event fires, so
    /// saving progress before or after the event changes what is reported.
    /// </summary>
    int CompletedLevels => _progressService?.GetLevelProgress() ?? 0;

    string Cycles => (_progressService?.GetCyclesProgress() ?? 0).ToString(CultureInfo.InvariantCulture);

    void OnLevelStarted(LevelExecutionData data)
    {
        // The index counts from 0 and the reported number from 1: index 4 is sent as "5".
        int number = (_levelsCoreSystem?.GetCurrentLevelIndex() ?? 0) + 1;
        _analyticsService?.LogEvent(CoreAnalyticsEventsGameplay.LEVEL_STARTED, new Dictionary<string, object>
        {
            [CoreAnalyticsParameters.LEVEL] = number.ToString(CultureInfo.InvariantCulture),
            [CoreAnalyticsParameters.CYCLE] = Cycles,
        });
    }

    void OnLevelCompleted(LevelEndReason reason)
    {
        // Read once so that the user property and the event below carry the same number.
        int completed = CompletedLevels;
        _analyticsService?.SetUserProperty(CoreGenericAnalyticsParameters.LevelsCompleted, completed);
        _analyticsService?.LogEvent(CoreAnalyticsEventsGameplay.LEVEL_COMPLETED, new Dictionary<string, object>
        {
            [CoreAnalyticsParameters.LEVEL] = completed,
            [CoreAnalyticsParameters.REASON] = reason.ToReasonParam(),
            [CoreAnalyticsParameters.CYCLE] = Cycles,
        });
    }

    void OnCycleCompleted(int count) => _analyticsService?.SetUserProperty(CoreGenericAnalyticsParameters.CyclesCompleted, count);

    void OnStartFatalityPreview() => Fatality(CoreAnalyticsFatality.START);

    void OnStartFatalitySelected() => Fatality(CoreAnalyticsFatality.SHOWN);

    void OnEndFatality() => Fatality(CoreAnalyticsFatality.END);

    /// <summary>
    /// The count becomes part of the event name, not a parameter: with 12 levels completed, the
    /// name is the prefix followed directly by 12.
    /// </summary>
    void Fatality(string prefix) =>
        _analyticsService?.LogEvent(string.Format(CultureInfo.InvariantCulture, "{0}{1}", prefix, CompletedLevels), 0);
}
