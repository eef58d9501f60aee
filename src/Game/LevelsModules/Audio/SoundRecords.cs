using System.Globalization;
using Engine;
using Engine.DI;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.AudioModule;

/// <summary>The play step shared by the play module and the play action.</summary>
static class SoundPlayStep
{
    public static void Play(SoundEffect sound, bool isLoop, string uniqueId)
    {
        if (isLoop) sound.PlaySoundLoop();
        else sound.Play(uniqueId);
    }

    public static CancellationToken LevelToken(LevelExecutionData? data) => data?.CancellationTokenSource?.Token ?? CancellationToken.None;
}

/// <summary>Plays a sound when a level event arrives: once under a fixed or a fresh random id, or as a loop.</summary>
[Serializable]
public class PlaySoundModule : ILevelModule
{
    [SerializeField] SoundEffect _soundEffect = new();
    [SerializeField] string _eventKey = "";
    [SerializeField] float _delay;
    [SerializeField] bool _isUniqueId = true;
    [SerializeField] string _uniqueId = "";
    [SerializeField] bool _isLoop;

    [NonSerialized] DiContainer? _container;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Action<LevelEventMessageData>? _handler;
    [NonSerialized] HashSet<string>? _randomIds;
    [NonSerialized] bool _loopStarted;

    public PlaySoundModule() { }

    public PlaySoundModule(SoundEffect soundEffect, string eventKey, bool isLoop = false, float delay = 0f, bool isUniqueId = true, string uniqueId = "")
    {
        _soundEffect = soundEffect;
        _eventKey = eventKey;
        _isLoop = isLoop;
        _delay = delay;
        _isUniqueId = isUniqueId;
        _uniqueId = uniqueId;
    }

    public void Construct(DiContainer container, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _container = container;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        _soundEffect ??= new SoundEffect();
        _container?.Inject(_soundEffect);
        _randomIds?.Clear();
        _loopStarted = false;
        MessagesUtility.Subscribe(MessageType.LevelEvent, _handler ??= CallbackLevelEvent);
    }

    // A loop this module started is the level's sound: it ends with the level, not at some later level start.
    public void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.LevelEvent, _handler);
        if (_loopStarted) _soundEffect.StopSound("");
        _loopStarted = false;
    }

    public void CallbackLevelEvent(LevelEventMessageData data)
    {
        if (data is null || !string.Equals(data.EventKey, _eventKey, StringComparison.Ordinal)) return;
        var token = SoundPlayStep.LevelToken(_levelExecutionCoreSystem?.ExecutionData.CurrentValue);
        if (token.IsCancellationRequested)
        {
            Log.Info("Token was cancelled. Skipping event.");
            return;
        }
        AsyncTaskUtility.ExecuteAfterSeconds(_delay, PlayNow, token).Forget();
    }

    void PlayNow()
    {
        if (_isLoop) _loopStarted = true;
        SoundPlayStep.Play(_soundEffect, _isLoop, _isUniqueId ? _uniqueId : NextRandomId());
    }

    // Two plays under one id would share one registry entry, so the second could never be stopped: each random id
    // is drawn again until it differs from every id this module handed out in the level.
    string NextRandomId()
    {
        _randomIds ??= new HashSet<string>(StringComparer.Ordinal);
        string id;
        do id = RandomSource.Range(-999999, 999999).ToString(CultureInfo.InvariantCulture);
        while (!_randomIds.Add(id));
        return id;
    }
}

/// <summary>Stops the loop of a sound when a level event arrives.</summary>
[Serializable]
public class StopSoundModule : ILevelModule
{
    [SerializeField] SoundEffect _soundEffect = new();
    [SerializeField] string _eventKey = "";

    [NonSerialized] DiContainer? _container;
    [NonSerialized] Action<LevelEventMessageData>? _handler;

    public StopSoundModule() { }

    public StopSoundModule(SoundEffect soundEffect, string eventKey)
    {
        _soundEffect = soundEffect;
        _eventKey = eventKey;
    }

    public void Construct(DiContainer container) => _container = container;

    public void Initialize()
    {
        _soundEffect ??= new SoundEffect();
        _container?.Inject(_soundEffect);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _handler ??= CallbackLevelEvent);
    }

    public void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.LevelEvent, _handler);
    }

    public void CallbackLevelEvent(LevelEventMessageData data)
    {
        if (data is not null && string.Equals(data.EventKey, _eventKey, StringComparison.Ordinal)) _soundEffect.StopSound("");
    }
}

/// <summary>Plays a sound once under its id, or as a loop, after a delay on the level's token.</summary>
[Serializable]
public class PlaySoundAction : ILevelAction, ILevelReleasable
{
    [SerializeField] SoundEffect _soundEffect = new();
    [SerializeField] string _uniqueId = "";
    [SerializeField] bool _isLoop;
    [SerializeField] float _delay;

    [NonSerialized] DiContainer? _container;
    [NonSerialized] bool _loopStarted;
    [NonSerialized] Action? _play;

    public PlaySoundAction() { }

    public PlaySoundAction(SoundEffect soundEffect, string uniqueId = "", bool isLoop = false, float delay = 0f)
    {
        _soundEffect = soundEffect;
        _uniqueId = uniqueId;
        _isLoop = isLoop;
        _delay = delay;
    }

    public void Construct(DiContainer container)
    {
        _container = container;
        _soundEffect ??= new SoundEffect();
        container.Inject(_soundEffect);
    }

    public void Invoke(LevelExecutionData executionData) =>
        AsyncTaskUtility.ExecuteAfterSeconds(_delay, _play ??= PlayNow, SoundPlayStep.LevelToken(executionData)).Forget();

    public void Release()
    {
        if (_loopStarted) _soundEffect.StopSound("");
        _loopStarted = false;
    }

    void PlayNow()
    {
        if (_isLoop) _loopStarted = true;
        SoundPlayStep.Play(_soundEffect, _isLoop, _uniqueId);
    }
}

/// <summary>Stops the sound playing under its id, after a delay on the level's token.</summary>
[Serializable]
public class StopSoundAction : ILevelAction
{
    [SerializeField] SoundEffect _soundEffect = new();
    [SerializeField] string _uniqueId = "";
    [SerializeField] float _delay;

    [NonSerialized] Action? _stop;

    public StopSoundAction() { }

    public StopSoundAction(SoundEffect soundEffect, string uniqueId = "", float delay = 0f)
    {
        _soundEffect = soundEffect;
        _uniqueId = uniqueId;
        _delay = delay;
    }

    public void Construct(DiContainer container)
    {
        _soundEffect ??= new SoundEffect();
        container.Inject(_soundEffect);
    }

    public void Invoke(LevelExecutionData executionData) =>
        AsyncTaskUtility.ExecuteAfterSeconds(_delay, _stop ??= StopNow, SoundPlayStep.LevelToken(executionData)).Forget();

    void StopNow() => _soundEffect.StopSound(_uniqueId);
}
