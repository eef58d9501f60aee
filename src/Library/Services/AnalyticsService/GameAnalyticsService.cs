/*
 * Translates the game's events into the progression and design events of SecondAnalytics. LogEvent
 * filters by prefix, then switches on the exact name: level events need their parameters, which
 * TryText reads as text and Name formats, and other names pass through as design events. A level
 * event with missing data is logged and dropped, not thrown back. No state beyond the scene
 * template is kept, and calls go to SecondAnalytics.Current.
 */
using System.Globalization;
using Engine;
using Sdk.Analytics;

namespace Quillfen.Services;

/// <summary>
/// The second back end: level starts and completions become progression events, ad and session events are dropped,
/// every other event becomes a design event; of the user properties only the remote configuration's name is kept
/// (custom dimension 2).
/// </summary>
[Serializable]
public class GameAnalyticsService : Initializable, IAnalyticsService
{
    const string LayerParameter = "layer";

    [NonSerialized] readonly SecondAnalyticsObject? _gameAnalyticsPrefab;

    public GameAnalyticsService(SecondAnalyticsObject? gameAnalyticsPrefab) { _gameAnalyticsPrefab = gameAnalyticsPrefab; }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        // The template is optional: without it a warning is logged and Initialize still runs. Its
        // instance is kept across scene changes.
        if (_gameAnalyticsPrefab is null) Log.Warning($"{nameof(GameAnalyticsService)}: no scene template of the back end is set; it starts without one");
        else EngineObject.DontDestroyOnLoad(EngineObject.Instantiate(_gameAnalyticsPrefab).GameObject);
        SecondAnalytics.Current.Initialize();
        return Task.CompletedTask;
    }

    public void LogEvent(string eventName, Dictionary<string, object>? eventParams)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // Ordinal comparison makes the prefixes case-sensitive: "SESSION_START" is dropped, while
        // a name starting with "Ads" passes.
        if (eventName.StartsWith("ADS", StringComparison.Ordinal) || eventName.StartsWith("SESSION", StringComparison.Ordinal)) return;
        switch (eventName)
        {
            case CoreAnalyticsEventsGameplay.LEVEL_STARTED:
                // The variables cycle and level declared here are used again by the
                // LEVEL_COMPLETED case, since the sections of a switch share one scope.
                if (!TryText(eventName, eventParams, CoreAnalyticsParameters.CYCLE, out var cycle) || !TryText(eventName, eventParams, CoreAnalyticsParameters.LEVEL, out var level)) return;
                SecondAnalytics.Current.NewProgressionEvent(ProgressionStatus.Start, Name("cycle_{0}", cycle), Name("level_{0}", level));
                return;
            case CoreAnalyticsEventsGameplay.LEVEL_COMPLETED:
                if (!TryText(eventName, eventParams, CoreAnalyticsParameters.REASON, out var reason)) return;
                ProgressionStatus status;
                // WIN and LOST map to a status; other reasons, such as "quit" or "retry", end here
                // without an event or a warning.
                if (reason == CoreAnalyticsReasons.WIN) status = ProgressionStatus.Complete;
                else if (reason == CoreAnalyticsReasons.LOST) status = ProgressionStatus.Fail;
                else return;
                if (!TryText(eventName, eventParams, CoreAnalyticsParameters.CYCLE, out cycle) || !TryText(eventName, eventParams, CoreAnalyticsParameters.LEVEL, out level)) return;
                // A missing layer is allowed and is sent as "layer_0"; one that is present but not
                // an int drops the event. The parameters cannot be null at this point, because
                // TryText has already found the reason in them.
                int layer = 0;
                if (eventParams!.TryGetValue(LayerParameter, out var layerValue))
                {
                    if (layerValue is int l) layer = l;
                    else
                    {
                        Log.Warning($"{nameof(GameAnalyticsService)}: \"{eventName}\" carries a \"layer\" that is not a whole number; the event is dropped");
                        return;
                    }
                }
                // A win in cycle 2, level 14, layer 3 is sent as Complete with "cycle_2",
                // "level_14", "layer_3".
                SecondAnalytics.Current.NewProgressionEvent(status, Name("cycle_{0}", cycle), Name("level_{0}", level), Name("layer_{0}", layer));
                return;
            default:
                SecondAnalytics.Current.NewDesignEvent(eventName, eventParams, mergeGlobalFields: false);
                return;
        }
    }

    // A level event without its parameters cannot be placed in a progression; dropping it keeps the caller running.
    static bool TryText(string eventName, Dictionary<string, object>? eventParams, string parameter, out string text)
    {
        // A null value counts as missing, but an empty text is accepted. The invariant culture
        // keeps numbers in the same form on every device.
        if (eventParams is not null && eventParams.TryGetValue(parameter, out var value) && value is not null)
        {
            text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            return true;
        }
        Log.Warning($"{nameof(GameAnalyticsService)}: \"{eventName}\" has no \"{parameter}\"; the event is dropped");
        text = "";
        return false;
    }

    static string Name(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);

    public void LogEvent(string eventName, int value) => SecondAnalytics.Current.NewDesignEvent(eventName, value);

    /// <summary>
    /// The cast goes by number, so the members of ProgressionState must keep the same values as
    /// their counterparts in ProgressionStatus.
    /// </summary>
    public void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03) =>
        SecondAnalytics.Current.NewProgressionEvent((ProgressionStatus)(int)state, progression01, progression02, progression03);

    public void SetUserProperty(string propertyName, int value) { }

    public void SetUserProperty(string propertyName, string? value) { }

    public void SetUserProperties(IDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        // A missing or null name leaves the dimension as it was; it is not cleared.
        if (properties.TryGetValue(AnalyticsParameters.RemoteConfig, out var config) && config is not null)
            SecondAnalytics.Current.SetCustomDimension02(Convert.ToString(config, CultureInfo.InvariantCulture));
    }

    public void FlushEvents() { }

    public static void LogEventStatic(string eventName, Dictionary<string, object>? details) =>
        SecondAnalytics.Current.NewDesignEvent(eventName, details, mergeGlobalFields: false);
}
