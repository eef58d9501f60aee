using System.Globalization;
using Engine;
using R3;
using Sdk.RemoteConfig;

namespace Quillfen.Services;

public interface IFirebaseService : IService, IInitializable
{
    /// <summary>True once a configuration has been published.</summary>
    ReadOnlyReactiveProperty<bool> IsLoaded { get; }

    /// <summary>The published configuration; none before publication.</summary>
    IRemoteConfiguration? RemoteConfiguration { get; }

    /// <summary>Throws, to test crash reporting.</summary>
    void Crash();

    /// <summary>The SDK's own default remote-configuration instance.</summary>
    object GetNativeConfig();

    /// <summary>Passes the ad-consent answer to the SDK: all four consent kinds granted, or all denied.</summary>
    void UpdateConsentStatus(bool isPersonalized);
}

/// <summary>
/// Brings the remote configuration in at start: dependency check, analytics collection and fatal crash reports on,
/// a fetch bounded by <c>_fetchTimeoutSeconds</c>, activation, then publication. Start-up never stops here: a
/// missing SDK publishes an empty configuration, and a failed, hanging or throwing step publishes what the SDK has
/// active (the values of an earlier launch, or none).
/// </summary>
[Serializable]
public class FirebaseService : Initializable, IFirebaseService
{
    [SerializeField] float _fetchTimeoutSeconds = 10f;

    [NonSerialized] readonly ReactiveProperty<bool> _isLoaded = new(false);
    [NonSerialized] bool _isFirebaseAvailable;
    [NonSerialized] IRemoteConfiguration? _remoteConfiguration;

    public ReadOnlyReactiveProperty<bool> IsLoaded => _isLoaded;

    public IRemoteConfiguration? RemoteConfiguration => _remoteConfiguration;

    public float FetchTimeoutSeconds { get => _fetchTimeoutSeconds; set => _fetchTimeoutSeconds = value; }

    protected override async Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        var sdk = RemoteConfigSdk.Current;
        var status = await sdk.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            Publish(new EmptyRemoteConfiguration());
            return;
        }

        _isFirebaseAvailable = true;
        sdk.SetAnalyticsCollectionEnabled(true);
        // The kit cannot see this library: it reads the SDK's mark.
        sdk.MarkInitialized();
        sdk.EnsureDefaultApp();
        sdk.ReportUncaughtExceptionsAsFatal = true;

        await FetchAsync(sdk, cancellationToken);

        if (sdk.LastFetchStatus != LastFetchStatus.Success)
            Log.Error($"[FirebaseManager] Remote data not loaded.\n{nameof(LastFetchStatus)}: {sdk.LastFetchStatus}");
        double started = World.Current.Time.UnscaledTimeAsDouble;
        try
        {
            await sdk.ActivateAsync();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "firebase manager remoteConfig activate took {0} total seconds", World.Current.Time.UnscaledTimeAsDouble - started));
        }
        catch (RemoteConfigException e)
        {
            Log.Error($"[FirebaseManager] Remote data not activated: {e.Message}; the values active before apply");
        }
        Publish(new RemoteConfiguration(sdk.AllValues));
    }

    async Task FetchAsync(RemoteConfigSdk sdk, CancellationToken cancellationToken)
    {
        double started = World.Current.Time.UnscaledTimeAsDouble;
        var fetch = sdk.FetchAsync(TimeSpan.Zero);
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var timeout = Wait.SecondsUnscaled(_fetchTimeoutSeconds, timeoutSource.Token);
        var first = await Task.WhenAny(fetch, timeout);
        if (first != fetch)
        {
            // The wait itself ends by cancellation only when the start is cancelled.
            await timeout;
            // A fetch that fails after we gave up must not surface later as an unobserved fault.
            _ = fetch.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[FirebaseManager] Fetch incomplete: no answer within {0} seconds", _fetchTimeoutSeconds));
            return;
        }
        await timeoutSource.CancelAsync();
        try
        {
            await fetch;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[FirebaseManager] Remote data fetched in {0} seconds", World.Current.Time.UnscaledTimeAsDouble - started));
        }
        catch (RemoteConfigException e)
        {
            Log.Error($"[FirebaseManager] Fetch incomplete: {e.Message}");
        }
    }

    void Publish(IRemoteConfiguration configuration)
    {
        _remoteConfiguration = configuration;
        _isLoaded.Value = true;
    }

    public void Crash() => throw new InvalidOperationException("Test crash: checking that crash reporting receives it");

    public object GetNativeConfig() => RemoteConfigSdk.Current.GetNativeConfig();

    public void UpdateConsentStatus(bool isPersonalized)
    {
        if (!_isFirebaseAvailable) return;
        var status = isPersonalized ? ConsentStatus.Granted : ConsentStatus.Denied;
        RemoteConfigSdk.Current.SetConsent(new Dictionary<ConsentType, ConsentStatus>
        {
            [ConsentType.AdStorage] = status,
            [ConsentType.AnalyticsStorage] = status,
            [ConsentType.AdUserData] = status,
            [ConsentType.AdPersonalization] = status,
        });
    }
}
