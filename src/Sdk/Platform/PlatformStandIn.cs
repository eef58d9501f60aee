using System.Runtime.CompilerServices;
using Engine;

namespace Sdk.Platform;

/// <summary>
/// The SDK stand-ins' shared state in one world: the settings read once at start, the control object tests change
/// outcomes through, the outputs writer, the platform clock (the world's unscaled time, so headless runs are exact)
/// with its timers, and each SDK's callback worker.
/// </summary>
/// <remarks>
/// The executable calls <see cref="Start"/> before the game boots; a world nobody started gets the defaults, finds
/// its server file in the data folder, calls back inline and at once (so a headless run's frames cannot outrun a
/// thread, and a boot takes the frames it took before the stand-ins), closes full-screen ads as soon as they allow it
/// without taking the focus, and writes no outputs, so tests stay exact and quiet unless they attach the platform themselves.
/// </remarks>
public sealed class PlatformStandIn
{
    static readonly ConditionalWeakTable<World, PlatformStandIn> Instances = new();

    readonly List<(double Due, Action Work)> _timers = new();
    readonly Dictionary<string, CallbackWorker> _workers = new(StringComparer.Ordinal);
    readonly object _gate = new();
    volatile int _timerCount;
    double _clockOffset;

    PlatformStandIn(World world, PlatformSettings settings, string? outputFolder, bool started)
    {
        World = world;
        Settings = settings;
        Started = started;
        Outputs = new PlatformOutputs(outputFolder, world.UtcClock, world.Logger);
        Outputs.AddSecret(settings.Device.AdvertisingId);
        Control = new PlatformControl(this);
        Reachability = new PlatformReachability(this);
        Toasts = new Device.Toasts(this);
        // Only a started platform answers reachability: a world that merely touched a stand-in keeps its own source.
        if (started) world.Network.Source = Reachability;
        world.AddAfterLateUpdate(Pump);
        world.Disposing += static w => { if (Instances.TryGetValue(w, out var p)) p.Shutdown(); };
        if (started)
        {
            var review = Sdk.Review.ReviewStore.For(world);
            review.RequestError = settings.Review.RequestError;
            review.LaunchError = settings.Review.LaunchError;
            review.FramesPerStep = settings.Review.RequestFrames;
        }
    }

    public World World { get; }
    public PlatformSettings Settings { get; }
    /// <summary>Started by the executable or a test (<see cref="Start"/>, <see cref="Attach"/>), not made on first use.</summary>
    public bool Started { get; }
    public PlatformControl Control { get; }
    public PlatformOutputs Outputs { get; }
    public PlatformReachability Reachability { get; }
    public Device.Toasts Toasts { get; }

    /// <summary>The folder a relative file of the settings is found in: the settings file's, else the data folder.</summary>
    public string BaseDirectory => Settings.BaseDirectory ?? World.Application.PersistentDataPath;

    /// <summary>The world's stand-ins; created with the defaults when nobody started them.</summary>
    public static PlatformStandIn For(World world) =>
        Instances.GetValue(world, static w => new PlatformStandIn(w, Unstarted(), null, started: false));

    static PlatformSettings Unstarted()
    {
        var s = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        s.RemoteConfig.FetchDelayMs = 0;
        // Ads load at once but the app-open ad finds no fill, so the start-up's wait runs its whole time on the game
        // clock and no ad covers the first level; other full-screen ads pay and are closed at once, as a player would
        // close them, keeping the focus where it was.
        s.Ads.InitDelayMs = 0;
        s.Mediation.InitDelayMs = 0;
        foreach (var f in new[] { s.Ads.Banner, s.Ads.Mrec, s.Ads.Interstitial, s.Ads.Rewarded, s.Ads.AppOpen, s.Mediation.Banner, s.Mediation.Interstitial, s.Mediation.Rewarded })
            f.LoadDelayMs = 0;
        s.Ads.AppOpen.Fill = 0;
        // A few frames on screen: a rewarded ad has paid by then.
        s.Ads.AutoCloseAfterSec = 0.1;
        s.Ads.AppOpenCloseAfterSec = 0;
        s.Ads.InterstitialCloseAfterSec = 0;
        s.Ads.RewardAfterSec = 0;
        s.Ads.FullScreenTakesFocus = false;
        return s;
    }

    public static PlatformStandIn Current => For(World.Current);

    /// <summary>
    /// Starts the stand-ins of the executable: settings from <paramref name="settingsFile"/> or else the data folder's
    /// <c>platform.json</c> (missing: defaults; broken: one error and defaults), outputs under the data folder's
    /// <c>platform-out</c>. A headless run steps its frames as fast as it can, so a worker thread's answer would come
    /// an arbitrary number of frames (of platform time) late: there the callbacks run inline unless the file names
    /// the callback thread.
    /// </summary>
    public static PlatformStandIn Start(World world, string? settingsFile, bool headless = false)
    {
        string data = world.Application.PersistentDataPath;
        string file = settingsFile ?? Path.Combine(data, PlatformSettings.FileName);
        if (settingsFile is not null && !File.Exists(settingsFile))
            world.Logger.Error($"Platform settings '{settingsFile}' do not exist; the stand-ins use their defaults");
        var settings = PlatformSettings.Load(file, world.Logger);
        // Without a settings file of its own choosing, the server file sits in the data folder.
        if (settingsFile is null) settings.BaseDirectory = data;
        if (headless && !settings.CallbackThreadGiven) settings.CallbackThread = CallbackThread.Inline;
        return Attach(world, settings, Path.Combine(data, PlatformOutputs.FolderName));
    }

    /// <summary>Starts the stand-ins with settings made in code (tests); outputs go to <paramref name="outputFolder"/>, none writes nothing.</summary>
    public static PlatformStandIn Attach(World world, PlatformSettings settings, string? outputFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Instances.TryGetValue(world, out _)) throw new InvalidOperationException("The platform stand-ins of this world are already started");
        var p = new PlatformStandIn(world, settings, outputFolder, started: true);
        Instances.Add(world, p);
        return p;
    }

    /// <summary>Seconds on the platform clock: the world's unscaled time plus what tests advanced.</summary>
    public double Now => World.Time.UnscaledTimeAsDouble + Volatile.Read(ref _clockOffset);

    internal void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (_gate) _clockOffset += seconds;
    }

    /// <summary>The callback worker of one SDK (created on first use, in the settings' callback mode).</summary>
    public CallbackWorker Worker(string sdk)
    {
        lock (_gate)
        {
            if (!_workers.TryGetValue(sdk, out var w))
            {
                w = new CallbackWorker(World, sdk + " callbacks", Settings.CallbackThread == CallbackThread.Inline);
                _workers.Add(sdk, w);
            }
            return w;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the SDK's callback worker once <paramref name="seconds"/> have passed on the
    /// platform clock (checked every frame after the late step). Inline with no delay, it runs inside this call.
    /// </summary>
    public void After(double seconds, string sdk, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var worker = Worker(sdk);
        if (worker.Inline && !(seconds > 0))
        {
            // Inline and due now: answered inside the call, as a synchronous SDK would.
            worker.Post(work);
            return;
        }
        lock (_gate)
        {
            _timers.Add((Now + Math.Max(0, seconds), () => worker.Post(work)));
            _timerCount = _timers.Count;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the main thread after the late step of the first frame at which
    /// <paramref name="seconds"/> have passed on the platform clock (what a player does on a phone's own screens).</summary>
    public void OnMainThreadAfter(double seconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _timers.Add((Now + Math.Max(0, seconds), work));
            _timerCount = _timers.Count;
        }
    }

    readonly List<Action> _due = new();

    void Pump()
    {
        if (_timerCount == 0) return;
        double now = Now;
        lock (_gate)
        {
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due > now) continue;
                _due.Add(_timers[i].Work);
                _timers.RemoveAt(i--);
            }
            _timerCount = _timers.Count;
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { World.Logger.Exception(e, "Platform timer"); }
        }
        _due.Clear();
    }

    void Shutdown()
    {
        lock (_gate)
        {
            foreach (var w in _workers.Values) w.Dispose();
            _workers.Clear();
            _timers.Clear();
            _timerCount = 0;
        }
        Outputs.Dispose();
    }
}

/// <summary>What tests change at run time: outcomes of the next calls and the platform clock.</summary>
public sealed class PlatformControl
{
    readonly PlatformStandIn _platform;

    internal PlatformControl(PlatformStandIn platform) { _platform = platform; }

    /// <summary>Overrides the network block's answer; none returns to it.</summary>
    public NetworkReachability? Reachability { get => _platform.Reachability.Override; set => _platform.Reachability.Override = value; }

    public FetchOutcome FetchResult { get => _platform.Settings.RemoteConfig.FetchResult; set => _platform.Settings.RemoteConfig.FetchResult = value; }
    public string Dependency { get => _platform.Settings.RemoteConfig.Dependency; set => _platform.Settings.RemoteConfig.Dependency = value ?? "Available"; }
    public bool ActivateThrows { get => _platform.Settings.RemoteConfig.ActivateThrows; set => _platform.Settings.RemoteConfig.ActivateThrows = value; }
    public bool HasActivity { get => _platform.Settings.Device.HasActivity; set => _platform.Settings.Device.HasActivity = value; }

    /// <summary>Moves the platform clock on (timers and the network timeline see it at the next frame).</summary>
    public void AdvanceClock(double seconds) => _platform.Advance(seconds);
}

/// <summary>The network block as the world's reachability source.</summary>
public sealed class PlatformReachability : IReachabilitySource
{
    readonly PlatformStandIn _platform;
    readonly SystemReachabilitySource _system = new();

    internal PlatformReachability(PlatformStandIn platform) { _platform = platform; }

    internal NetworkReachability? Override { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            if (Override is { } forced) return forced;
            var n = _platform.Settings.Network;
            switch (n.Mode)
            {
                case NetworkMode.Offline: return NetworkReachability.NotReachable;
                case NetworkMode.Os: return _system.Reachability;
                case NetworkMode.Timeline:
                    // Before the first entry the device is online, as it is without a timeline.
                    var r = NetworkReachability.ReachableViaLocalAreaNetwork;
                    double now = _platform.Now;
                    foreach (var (at, value) in n.Timeline)
                    {
                        if (at > now) break;
                        r = value;
                    }
                    return r;
                default: return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }
}
