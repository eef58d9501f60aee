/*
 * Applies the saved haptics switch at start and plays patterns through the vibration library.
 * SetHapticsActive is the one place that changes the switch, and it updates the field, the saved
 * preference and the library together. When the core scene's context is installed, the service
 * builds a module holding that scene's container and the default vibration. HapticSource is the
 * scene-side caller, which passes its own settings to the service and can limit how often it does
 * so.
 */
using Engine;
using Engine.DI;
using QFL.Services;
using Quillfen.CoreSystems;
using Quillfen.Services;
using Quillfen.Utility;
using Sdk.Vibration;

namespace Game.Game;

/// <summary>
/// Keeps the player's haptics switch in the preference store and mirrors it into the vibration library, whose own
/// switch silences plain vibrations while haptics are off.
/// </summary>
[Serializable]
public class HapticService : Initializable, IHapticService
{
    const string CoreContextId = "Core";

    [SerializeField] bool _isDefaultVibration = true;
    [SerializeField] HapticType _defaultHapticType = HapticType.None;

    [NonSerialized] HapticCoreModule? _hapticCoreModule;
    [Inject, NonSerialized] ISceneContextsService? _contextsService = null;
    [NonSerialized] bool _isHapticsActive;

    public bool IsHapticsActive => _isHapticsActive;

    internal HapticCoreModule? CoreModule => _hapticCoreModule;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        // The switch is applied before the scene event is subscribed, so a module made by the
        // handler finds it already loaded.
        InitializeHaptics();
        if (_contextsService is not null) _contextsService.OnSceneContextInstalled += OnSceneContextInstalled;
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        ((IInitializable?)_hapticCoreModule)?.Release();
        _hapticCoreModule = null;
        if (_contextsService is not null) _contextsService.OnSceneContextInstalled -= OnSceneContextInstalled;
    }

    void OnSceneContextInstalled(string id, SceneContext context)
    {
        if (id != CoreContextId) return;
        _hapticCoreModule = new HapticCoreModule(context.Container, PlayDefaultVibration);
        _hapticCoreModule.Initialize();
    }

    /// <summary>
    /// Haptics count as on until a choice has been saved. The second argument is false so that
    /// start-up itself does not vibrate.
    /// </summary>
    public void InitializeHaptics() => SetHapticsActive(PreferencesUtility.GetHapticSettings(true), false);

    public void SetHapticsActive(bool active, bool playHapticOnOff)
    {
        _isHapticsActive = active;
        PreferencesUtility.SetHapticSettings(active);
        var library = Vibrations.Current;
        library.HapticsEnabled = active;
        if (playHapticOnOff)
        {
            // The field is not checked on this path, so turning haptics off still requests the
            // Failure pattern as an answer to the player.
            var type = active ? HapticType.Success : HapticType.Failure;
            Log(type);
            // The cast carries the number across, so HapticType and HapticPatterns must keep
            // matching values.
            library.PlayPattern((HapticPatterns)type, fallbackToVibrate: false, rumble: true, allControllers: true);
        }
    }

    public void PlayHaptic(HapticType type)
    {
        if (!_isHapticsActive) return;
        Log(type);
        Vibrations.Current.PlayPattern((HapticPatterns)type, fallbackToVibrate: false, rumble: false, allControllers: true);
    }

    /// <summary>
    /// This does not check the field; it relies on the library's own switch, which SetHapticsActive
    /// keeps in step.
    /// </summary>
    public void Vibrate() => Vibrations.Current.Vibrate();

    public void PlayDefaultVibration() => this.PlayVibration(_isDefaultVibration, _defaultHapticType);

    /// <summary>
    /// Inside this class the name Log means this method, so the engine's logger needs its full
    /// name.
    /// </summary>
    public static void Log(HapticType type) => Engine.Log.Info("[HAPTIC] Play haptic: " + type);
}

/// <summary>The haptic service's part for the core scene; it holds the scene's container and the default vibration.</summary>
public sealed class HapticCoreModule : Initializable, ICoreSystem
{
    readonly DiContainer _diContainer;
    readonly Action _onPlayDefaultVibrationCallback;

    public HapticCoreModule(DiContainer diContainer, Action onPlayDefaultVibrationCallback)
    {
        _diContainer = diContainer;
        _onPlayDefaultVibrationCallback = onPlayDefaultVibrationCallback;
    }

    internal DiContainer Container => _diContainer;
    internal Action PlayDefaultVibrationCallback => _onPlayDefaultVibrationCallback;

    public void Initialize() { }
}

/// <summary>A scene component that plays a vibration on demand, at most once per interval when rate-limited.</summary>
public sealed class HapticSource : Behaviour
{
    [SerializeField] bool _isDefaultVibration = true;
    [SerializeField] HapticType _specificHapticType = HapticType.None;
    [SerializeField] bool _limitRate = true;
    [SerializeField] float _limitRateInterval = 0.5f;

    float _lastPlayTime;
    IHapticService? _hapticService;

    public void Construct(IHapticService hapticService) => _hapticService = hapticService;

    public void Play()
    {
        float now = Time.TimeSinceStart;
        // With an interval of 0.5, a play at 10.0 blocks a call at 10.3 and lets one at 10.5
        // through. Blocked calls leave the stored time alone, so a steady stream of calls still
        // plays once per interval.
        if (_limitRate && now - _lastPlayTime < _limitRateInterval) return;
        _lastPlayTime = now;
        _hapticService?.PlayVibration(_isDefaultVibration, _specificHapticType);
    }
}
