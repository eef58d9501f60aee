namespace Quillfen.Services;

/// <summary>Status of a progression event; the second back end's status has the same numbers.</summary>
public enum ProgressionState
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>Which back end the analytics facade creates.</summary>
public enum AnalyticsType
{
    Amplitude = 0,
    GameAnalytics = 1,
}

/// <summary>The one analytics entry point; the facade and both back ends implement it.</summary>
public interface IAnalyticsService : IService, IInitializable
{
    /// <summary>An event with named parameters (none allowed).</summary>
    void LogEvent(string eventName, Dictionary<string, object>? eventParams);

    void SetUserProperty(string propertyName, int value);

    void SetUserProperty(string propertyName, string? value);

    void SetUserProperties(IDictionary<string, object?> properties);

    /// <summary>Asks the back end to upload what it holds.</summary>
    void FlushEvents();

    /// <summary>An event with one integer value.</summary>
    void LogEvent(string eventName, int value);

    void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03);
}
