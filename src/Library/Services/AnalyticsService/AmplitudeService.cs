/*
 * Passes events and user properties on to one shared analytics client,
 * FirstAnalytics.SharedInstance. Initialisation fetches that client, configures it and keeps a
 * reference; the instance methods go through the reference, so before start and after release they
 * do nothing instead of throwing. AnalyticsService creates this back end and decides when held
 * events may reach it.
 */
using Sdk.Analytics;

namespace Quillfen.Services;

/// <summary>The first back end: every event and user property goes to the event-and-user-property client as it is.</summary>
[Serializable]
public class AmplitudeService : Initializable, IAnalyticsService
{
    /// <summary>The client's event endpoint when the facade's data names none.</summary>
    public const string DefaultServerUrl = "https://events.analytics-a.invalid/batch";
    const string ValueProperty = "value";

    [NonSerialized] FirstAnalytics? _amplitude;
    [NonSerialized] readonly string _amplitudeKey;
    [NonSerialized] readonly bool _logAmplitude;
    [NonSerialized] readonly string _serverUrl;

    public AmplitudeService(string amplitudeKey, bool logAmplitude, string? serverUrl = null)
    {
        _amplitudeKey = amplitudeKey ?? "";
        _logAmplitude = logAmplitude;
        _serverUrl = string.IsNullOrEmpty(serverUrl) ? DefaultServerUrl : serverUrl;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        InitializeBasic(_amplitudeKey);
        return Task.CompletedTask;
    }

    public void InitializeBasic(string amplitudeKey)
    {
        // Address, logging and session tracking are set before Init, so they are already in place
        // when the client starts with the key.
        _amplitude = FirstAnalytics.SharedInstance;
        _amplitude.SetServerUrl(_serverUrl);
        _amplitude.Logging = _logAmplitude;
        _amplitude.TrackSessionEvents(true);
        _amplitude.Init(amplitudeKey);
    }

    /// <summary>
    /// Drops the reference but does not shut the shared client down; LogEventStatic does not use
    /// the reference and still reaches it.
    /// </summary>
    protected override void OnRelease() => _amplitude = null;

    public void LogEvent(string eventName, Dictionary<string, object>? eventParams) => _amplitude?.LogEvent(eventName, eventParams);

    public void SetUserProperty(string propertyName, int value) => _amplitude?.SetUserProperty(propertyName, value);

    public void SetUserProperty(string propertyName, string? value) => _amplitude?.SetUserProperty(propertyName, value);

    public void SetUserProperties(IDictionary<string, object?> properties) => _amplitude?.SetUserProperties(properties);

    public void FlushEvents() => _amplitude?.UploadEvents();

    /// <summary>
    /// The number travels as a one-entry dictionary: a value of 5 is sent as "value" = 5.
    /// </summary>
    public void LogEvent(string eventName, int value) =>
        _amplitude?.LogEvent(eventName, new Dictionary<string, object> { [ValueProperty] = value });

    public void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03) { }

    public static void LogEventStatic(string eventName, Dictionary<string, object>? details) => FirstAnalytics.SharedInstance.LogEvent(eventName, details);
}
