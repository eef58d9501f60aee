/*
 * Stands between the game and one chosen back end, and decides when each call may pass.
 * OnInitializeAsync starts the back end, finds or makes the focus relay and subscribes to the AB
 * service; the group announcement then runs DelayedInitialize, which sends the user properties,
 * opens the first session and empties the queue. Until that ends, LogEvent copies events into the
 * queue through Hold; afterwards it forwards them directly. Construct must run before
 * initialisation, because the AB service is resolved from its container. Release closes the gate
 * again and removes the subscriptions.
 */
using System.Globalization;
using Engine;
using Engine.DI;
using Quillfen.Utility;
using Sdk.Analytics;
using Sdk.Attribution;

namespace Quillfen.Services;

/// <summary>
/// The one analytics entry point. Events are held until the AB group is known; then the user-property block, the
/// first-launch event and the first session start go out and the held events follow in their order. Afterwards
/// focus changes open and close sessions. Every forward to the back end is guarded: a back-end fault is logged once
/// and never reaches the caller, so no analytics fault can stop a level.
/// </summary>
[Serializable]
public class AnalyticsService : Initializable, IAnalyticsService
{
    // The ads vocabulary owns this name; the facade only reads the count for its first block.
    const string AdsWatchedProperty = "Ads_watched";

    [SerializeField] MonoCallbacksService? _monoCallbackServicePrefab;
    [SerializeField] AnalyticsType _analyticsType = AnalyticsType.Amplitude;
    [SerializeField] string _amplitudeKey = "";
    [SerializeField] bool _logAmplitude = false;
    [SerializeField] string _amplitudeServerUrl = AmplitudeService.DefaultServerUrl;
    [SerializeField] SecondAnalyticsObject? _gameAnalyticsPrefab;
    /// <summary>At most this many events are held before the AB group is known; the oldest go first.</summary>
    [SerializeField] int _maxDelayedEvents = 2000;

    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] IProgressService? _progressService;
    /// <summary>
    /// The gate for events and user properties: it opens near the end of DelayedInitialize, just
    /// before the queue is emptied, and closes on release.
    /// </summary>
    [NonSerialized] bool _isInitialized;
    [NonSerialized] Queue<DelayedEvent>? _delayedEvents;
    [NonSerialized] int _droppedEvents;
    /// <summary>
    /// True just while DelayedInitialize makes its own focus call; Hold then ignores the cap, so
    /// the first session start neither gets dropped nor pushes out an older event.
    /// </summary>
    [NonSerialized] bool _openingFirstSession;
    [NonSerialized] MonoCallbacksService? _monoCallbackService;
    [NonSerialized] AttributionSdk? _adjust;
    [NonSerialized] IAnalyticsService? _innerService;

    public AnalyticsService() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public AnalyticsService(AnalyticsType analyticsType, string amplitudeKey, SecondAnalyticsObject? gameAnalyticsPrefab = null,
        MonoCallbacksService? monoCallbackServicePrefab = null, int maxDelayedEvents = 2000)
    {
        _analyticsType = analyticsType;
        _amplitudeKey = amplitudeKey;
        _gameAnalyticsPrefab = gameAnalyticsPrefab;
        _monoCallbackServicePrefab = monoCallbackServicePrefab;
        _maxDelayedEvents = maxDelayedEvents;
    }

    public bool IsInitialized => _isInitialized;

    /// <summary>How many events are held now.</summary>
    public int DelayedEventCount => _delayedEvents?.Count ?? 0;

    /// <summary>
    /// Without a container ResolveABTesting finds nothing, the announcement is never heard and
    /// events stay in the queue.
    /// </summary>
    public void Construct(DiContainer diContainer, IProgressService progressService)
    {
        _diContainer = diContainer;
        _progressService = progressService;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        // Amplitude selects the first back end; any other enum value falls to
        // GameAnalyticsService.
        _innerService = _analyticsType == AnalyticsType.Amplitude
            ? new AmplitudeService(_amplitudeKey, _logAmplitude, _amplitudeServerUrl)
            : new GameAnalyticsService(_gameAnalyticsPrefab);
        // The start is not awaited, so a slow or failing back end does not hold up or fail this
        // service's own start.
        StartBackEnd(_innerService, cancellationToken);

        // A relay from an earlier start is reused, so starting again does not create a second one.
        // A new one must outlive scene changes, or focus events would stop with the scene it was
        // made in.
        if (_monoCallbackService is null)
        {
            _monoCallbackService = _monoCallbackServicePrefab is not null
                ? EngineObject.Instantiate(_monoCallbackServicePrefab)
                : new GameObject(nameof(MonoCallbacksService)).AddComponent<MonoCallbacksService>();
            EngineObject.DontDestroyOnLoad(_monoCallbackService.GameObject);
        }
        _adjust = AttributionSdk.FindLoaded(World.Current);

        // Last: an AB service that already announced calls a late handler at once, and that handler needs the
        // relay and the attribution component.
        if (ResolveABTesting() is { } abTesting) abTesting.OnGroupAssigned += OnGroupAssigned;
        else Log.Error($"{nameof(AnalyticsService)}: no AB testing service is bound; events stay held");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Covers both ways a start can fail: an exception thrown by the call itself is caught here,
    /// and a fault inside the returned task is reported by ReportStart. Neither reaches the caller.
    /// </summary>
    static void StartBackEnd(IAnalyticsService backEnd, CancellationToken cancellationToken)
    {
        Task start;
        try { start = backEnd.InitializeAsync(cancellationToken); }
        catch (Exception e)
        {
            Log.Error($"{nameof(AnalyticsService)}: the back end {backEnd.GetType().Name} failed to start: {e.Message}");
            return;
        }
        // A finished task is examined at once; otherwise a continuation does it. The continuation
        // takes CancellationToken.None so that cancelling the start does not also cancel the
        // report.
        if (start.IsCompleted) ReportStart(backEnd, start);
        else _ = start.ContinueWith(t => ReportStart(backEnd, t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Current);
    }

    static void ReportStart(IAnalyticsService backEnd, Task start)
    {
        // A cancelled task is not faulted, so cancellation is not logged. GetBaseException unwraps
        // the AggregateException to show the underlying message.
        if (start.IsFaulted)
            Log.Error($"{nameof(AnalyticsService)}: the back end {backEnd.GetType().Name} failed to start: {start.Exception!.GetBaseException().Message}");
    }

    IABTestingService? ResolveABTesting() =>
        _diContainer is not null && _diContainer.TryResolve<IABTestingService>(out var service) ? service : null;

    /// <summary>
    /// Unsubscribes first, so the opening steps run once per subscription. This may run inside the
    /// "+=" in OnInitializeAsync, when the group was announced earlier.
    /// </summary>
    void OnGroupAssigned()
    {
        if (ResolveABTesting() is { } abTesting) abTesting.OnGroupAssigned -= OnGroupAssigned;
        DelayedInitialize();
    }

    /// <summary>
    /// Runs the opening sequence in a fixed order: user properties, first-launch event,
    /// subscriptions, first session start, then the queue. The properties go first so that the
    /// events after them are sent with the properties already set.
    /// </summary>
    void DelayedInitialize()
    {
        var (isFirstLaunch, installDate) = PreferencesUtility.GetFirstLaunch();
        // TotalDays is cut to whole days below, so an install 47 hours ago counts as 1 day after
        // install.
        var elapsed = Clock.UtcNow - installDate;
        var progress = _progressService ?? _diContainer?.Resolve<IProgressService>();
        var properties = new Dictionary<string, object?>
        {
            [AnalyticsParameters.InstallYear] = installDate.Year,
            [AnalyticsParameters.InstallDate] = installDate.DayOfYear,
            [AnalyticsParameters.DaysAfterInstall] = (int)elapsed.TotalDays,
            [AnalyticsParameters.AdjustAttribution] = AttributionSdk.GetAttribution(World.Current)?.Network,
            [AnalyticsParameters.RemoteConfig] = progress?.GetRemoteConfigName(),
            [CoreGenericAnalyticsParameters.LevelsCompleted] = progress?.GetLevelProgress() ?? 0,
            [CoreGenericAnalyticsParameters.CyclesCompleted] = progress?.GetCyclesProgress() ?? 0,
            [AdsWatchedProperty] = progress?.GetAdsWatchedProgress() ?? 0,
        };
        // Calls the back end directly, because the gate is still closed: this class's own
        // SetUserProperties would return at once, and its LogEvent would put the launch event
        // behind those already held. Each call has its own guard, so a failed property block does
        // not stop the launch event.
        if (_innerService is { } inner)
        {
            try { inner.SetUserProperties(properties); }
            catch (Exception e) { Report(e, nameof(SetUserProperties), null); }
            if (isFirstLaunch)
            {
                try { inner.LogEvent(AnalyticsEvents.LaunchFirstTime, null); }
                catch (Exception e) { Report(e, nameof(LogEvent), AnalyticsEvents.LaunchFirstTime); }
            }
        }
        // Subscribed after the property block, which has already sent the attribution known so
        // far; later changes arrive through OnConfigChanged.
        if (_adjust.IsAlive()) _adjust!.AttributionChanged += OnConfigChanged;
        if (_monoCallbackService is not null) _monoCallbackService.OnApplicationFocusChange += OnApplicationFocusChange;
        // The first session start joins the held events beyond the cap: the cap bounds what piles up before the
        // announcement, and this one is made by it.
        _openingFirstSession = true;
        // The gate is still closed here, so SESSION_START is queued behind the events held earlier
        // and leaves after them. The finally block restores the cap even if the call throws.
        try { OnApplicationFocusChange(true); }
        finally { _openingFirstSession = false; }
        // Must come before the loop below, which runs only while the gate is open. From here on,
        // new events bypass the queue.
        _isInitialized = true;

        if (_droppedEvents > 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} events logged before the AB group was known were dropped, the oldest first (at most {2} are held)",
                nameof(AnalyticsService), _droppedEvents, _maxDelayedEvents));
            _droppedEvents = 0;
        }
        // The flag is checked before each event, so a release in the middle of the loop stops the
        // sending and leaves the rest queued. HasValue picks the overload the event was first
        // logged with.
        if (_delayedEvents is { } held)
            while (_isInitialized && held.TryDequeue(out var delayed))
            {
                if (delayed.HasValue) ForwardEvent(delayed.Name, delayed.Value);
                else ForwardEvent(delayed.Name, delayed.Params);
            }
    }

    /// <summary>
    /// Gaining focus opens a session and losing it closes one. DelayedInitialize also calls this
    /// with true, since the relay is not subscribed until then and the first session needs a start.
    /// </summary>
    void OnApplicationFocusChange(bool hasFocus)
    {
        if (hasFocus)
        {
            LogEvent(AnalyticsEvents.SessionStart, null);
            PreferencesUtility.SetSessionStart();
            (_progressService ?? _diContainer?.Resolve<IProgressService>())?.UpdateSessionsStarted();
        }
        else
        {
            PreferencesUtility.SetSessionEnd();
            LogEvent(AnalyticsEvents.SessionEnd, null);
            // Flushed after SESSION_END is logged, so that the end of the session is part of what
            // is uploaded.
            FlushEvents();
        }
    }

    void OnConfigChanged(AttributionInfo attribution)
    {
        try { _innerService?.SetUserProperty(AnalyticsParameters.AdjustAttribution, attribution.Network); }
        catch (Exception e) { Report(e, nameof(SetUserProperty), AnalyticsParameters.AdjustAttribution); }
    }

    /// <summary>
    /// The gate closes first, so events logged during or after release are queued and not
    /// forwarded. The AB handler is removed too, for a release that comes before the announcement;
    /// removing a handler that is not there has no effect.
    /// </summary>
    protected override void OnRelease()
    {
        _isInitialized = false;
        if (ResolveABTesting() is { } abTesting) abTesting.OnGroupAssigned -= OnGroupAssigned;
        if (_monoCallbackService is not null) _monoCallbackService.OnApplicationFocusChange -= OnApplicationFocusChange;
        if (_adjust is not null) _adjust.AttributionChanged -= OnConfigChanged;
        if (_innerService is { } inner)
        {
            try { inner.Release(); }
            catch (Exception e) { Report(e, "Release", null); }
        }
    }

    public void LogEvent(string eventName, Dictionary<string, object>? eventParams)
    {
        if (_isInitialized) ForwardEvent(eventName, eventParams);
        // A copy: a caller that reuses its dictionary must not change what is sent later.
        else Hold(new DelayedEvent(eventName, eventParams is null ? null : new Dictionary<string, object>(eventParams), 0, false));
    }

    public void LogEvent(string eventName, int value)
    {
        if (_isInitialized) ForwardEvent(eventName, value);
        else Hold(new DelayedEvent(eventName, null, value, true));
    }

    /// <summary>
    /// Keeps the newest events up to the cap and counts the rest for the warning in
    /// DelayedInitialize. With a cap of 2, logging A, B and C drops A and leaves B, C. A negative
    /// cap counts as 0, which holds nothing but the first session's own events.
    /// </summary>
    void Hold(in DelayedEvent delayed)
    {
        int cap = Math.Max(0, _maxDelayedEvents);
        var held = _delayedEvents ??= new Queue<DelayedEvent>(cap);
        if (cap == 0 && !_openingFirstSession)
        {
            _droppedEvents++;
            return;
        }
        // Makes room before adding, so the count does not pass the cap outside the first session
        // call.
        while (held.Count >= cap && !_openingFirstSession)
        {
            held.Dequeue();
            _droppedEvents++;
        }
        held.Enqueue(delayed);
    }

    /// <summary>
    /// Both overloads catch whatever the back end throws and log it with the event name, so one bad
    /// event does not stop the queue from emptying.
    /// </summary>
    void ForwardEvent(string eventName, Dictionary<string, object>? eventParams)
    {
        try { _innerService?.LogEvent(eventName, eventParams); }
        catch (Exception e) { Report(e, nameof(LogEvent), eventName); }
    }

    void ForwardEvent(string eventName, int value)
    {
        try { _innerService?.LogEvent(eventName, value); }
        catch (Exception e) { Report(e, nameof(LogEvent), eventName); }
    }

    /// <summary>
    /// Unlike events, user properties set before the gate opens are discarded, not held, in all
    /// three setters. A caller that needs one recorded must set it once IsInitialized is true.
    /// </summary>
    public void SetUserProperty(string propertyName, int value)
    {
        if (!_isInitialized) return;
        try { _innerService?.SetUserProperty(propertyName, value); }
        catch (Exception e) { Report(e, nameof(SetUserProperty), propertyName); }
    }

    public void SetUserProperty(string propertyName, string? value)
    {
        if (!_isInitialized) return;
        try { _innerService?.SetUserProperty(propertyName, value); }
        catch (Exception e) { Report(e, nameof(SetUserProperty), propertyName); }
    }

    public void SetUserProperties(IDictionary<string, object?> properties)
    {
        if (!_isInitialized) return;
        try { _innerService?.SetUserProperties(properties); }
        catch (Exception e) { Report(e, nameof(SetUserProperties), null); }
    }

    /// <summary>
    /// Does not look at the gate: it flushes the back end alone and leaves events in this class's
    /// queue where they are.
    /// </summary>
    public void FlushEvents()
    {
        try { _innerService?.FlushEvents(); }
        catch (Exception e) { Report(e, nameof(FlushEvents), null); }
    }

    /// <summary>
    /// Not queued either; it goes to the back end as soon as one exists and does nothing before
    /// that.
    /// </summary>
    public void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03)
    {
        try { _innerService?.LogProgressionEvent(state, progression01, progression02, progression03); }
        catch (Exception e) { Report(e, nameof(LogProgressionEvent), progression01); }
    }

    void Report(Exception e, string operation, string? name) =>
        Log.Error(name is null
            ? $"{nameof(AnalyticsService)}: {operation} failed in the back end {_innerService?.GetType().Name}: {e.Message}"
            : $"{nameof(AnalyticsService)}: {operation} \"{name}\" failed in the back end {_innerService?.GetType().Name}: {e.Message}");

    /// <summary>
    /// One held call of either LogEvent overload. HasValue tells them apart, because a value of 0
    /// and null parameters are both legitimate inputs.
    /// </summary>
    readonly struct DelayedEvent(string name, Dictionary<string, object>? eventParams, int value, bool hasValue)
    {
        public readonly string Name = name;
        public readonly Dictionary<string, object>? Params = eventParams;
        public readonly int Value = value;
        public readonly bool HasValue = hasValue;
    }
}
