using System.Numerics;
using Engine;
using Engine.DI;
using Game.Game;
using Quillfen.CoreSystems;
using Quillfen.Utility;

namespace Quillfen.Services;

public interface IAudioService : IService, IInitializable
{
    /// <summary>Applies the saved sounds and music volumes to the mixer.</summary>
    void InitializeMixer();
    void WarmUpSources(bool warmUpSoundsPool, bool warmUp3DSoundsPool, bool warmUpMusicInstance);
    AudioData? GetAudioData(AudioID audioID);
    void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId);
    void PlaySoundOneShot(AudioID audioID, string uniqueId);
    void StartPlayMusic(AudioID audioID, float fadeInDuration);
    void PlaySoundLoop(AudioID audioID, string uniqueId);
    void StopSound(AudioID audioID, string uniqueId);
    void StopAllSounds();
    bool MusicMode { get; }
    void ChangeMusicMode(bool mode, bool withFade);
    bool SoundsMode { get; }
    void ChangeSoundsMode(bool mode, bool withFade);
}

/// <summary>
/// Plays every sound: one-shots on pooled flat or positional sources that go back to their pool after the clip,
/// loops until stopped by id, music on one source kept for the whole run. The sounds and music volumes are saved
/// and drive the mixer's two exposed parameters in decibels.
/// </summary>
[Serializable]
public class AudioService : Initializable, IAudioService
{
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SOUNDS_VOLUME = "SoundsVolume";
    public const float AUDIO_MIN_VOLUME = 1e-7f;
    public const float AUDIO_MAX_VOLUME = 2f;
    const string CoreContextId = "Core";
    const int PoolSize = 10;

    [SerializeField] AudioMixer? _audioMixer;
    [SerializeField] AudioBank? _audioBank;
    [SerializeField] AudioSource? _soundSourcePrefab;
    [SerializeField] AudioSource? _soundAudio3DPrefab;
    [SerializeField] AudioSource? _musicAudioSourcePrefab;
    // Content cannot point a source template at a group inside the mixer asset, so sources without an output group
    // are routed to these groups of the mixer by name.
    [SerializeField] string _soundsGroupName = "Sounds";
    [SerializeField] string _musicGroupName = "Music";

    [NonSerialized] AudioSource? _backgroundMusicSource;
    [NonSerialized] ComponentPool<AudioSource>? _soundsSourcesPool;
    [NonSerialized] ComponentPool<AudioSource>? _soundsSources3DPool;
    [NonSerialized] AudioCoreModule? _audioCoreModule;
    [NonSerialized] Dictionary<string, Handout> _audioSources = new(StringComparer.Ordinal);
    // Every source ever handed out, with the hand-out it currently serves: a return or stop meant for an earlier
    // sound finds a newer ticket and leaves the source alone.
    [NonSerialized] Dictionary<AudioSource, SourceState> _states = new();
    [NonSerialized] ISceneContextsService? _contextsService;

    public float MusicVolume { get; private set; }
    public float SoundsVolume { get; private set; }

    public AudioService() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public AudioService(AudioMixer? mixer, AudioBank? bank, AudioSource? soundSourcePrefab, AudioSource? sound3DPrefab, AudioSource? musicPrefab)
    {
        _audioMixer = mixer;
        _audioBank = bank;
        _soundSourcePrefab = soundSourcePrefab;
        _soundAudio3DPrefab = sound3DPrefab;
        _musicAudioSourcePrefab = musicPrefab;
    }

    readonly record struct Handout(AudioSource Source, int Ticket);

    sealed class SourceState
    {
        public ComponentPool<AudioSource>? Pool;
        public int Ticket;
        public bool Resting;
    }

    public void Construct(ISceneContextsService contextsService) => _contextsService = contextsService;

    internal AudioCoreModule? CoreModule => _audioCoreModule;
    internal AudioSource? MusicSource => _backgroundMusicSource;
    internal int RegisteredCount => _audioSources.Count;
    internal AudioSource? RegisteredSource(string key) => _audioSources.TryGetValue(key, out var h) ? h.Source : null;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _audioSources = new Dictionary<string, Handout>(StringComparer.Ordinal);
        _soundsSourcesPool?.Clear();
        _soundsSourcesPool = CreatePool(_soundSourcePrefab, "sound");
        _soundsSources3DPool?.Clear();
        _soundsSources3DPool = CreatePool(_soundAudio3DPrefab, "positional sound");
        if (_contextsService is not null) _contextsService.OnSceneContextInstalled += OnSceneContextInstalled;
        return Task.CompletedTask;
    }

    static ComponentPool<AudioSource>? CreatePool(AudioSource? template, string what)
    {
        if (template.IsAlive()) return new ComponentPool<AudioSource>(template!, null, PoolSize, PoolSize);
        Log.Error($"{nameof(AudioService)}: the {what} source template is missing; those sounds stay silent");
        return null;
    }

    protected override void OnRelease()
    {
        StopAllSounds();
        ((IInitializable?)_audioCoreModule)?.Release();
        _audioCoreModule = null;
        _soundsSourcesPool?.Clear();
        _soundsSources3DPool?.Clear();
        _states.Clear();
        if (_contextsService is not null) _contextsService.OnSceneContextInstalled -= OnSceneContextInstalled;
    }

    void OnSceneContextInstalled(string id, SceneContext context)
    {
        if (id != CoreContextId) return;
        ((IInitializable?)_audioCoreModule)?.Release();
        _audioCoreModule = new AudioCoreModule(StopAllSounds, context.Container.ResolveOptional<ILevelStartNotifier>());
        _audioCoreModule.Initialize();
    }

    // ---- volumes ----------------------------------------------------------------------------------

    public void InitializeMixer()
    {
        SetSoundsVolume(PreferencesUtility.GetSoundSettings(1f));
        SetMusicVolume(PreferencesUtility.GetMusicSettings(1f));
    }

    public static float ClampVolume(float volume01) => volume01 < AUDIO_MIN_VOLUME || float.IsNaN(volume01) ? AUDIO_MIN_VOLUME : MathF.Min(volume01, AUDIO_MAX_VOLUME);

    public void SetSoundsVolume(float volume01)
    {
        SoundsVolume = ClampVolume(volume01);
        PreferencesUtility.SetSoundSettings(SoundsVolume);
        _audioMixer?.SetFloat(SOUNDS_VOLUME, 20f * MathF.Log10(SoundsVolume));
    }

    public void SetMusicVolume(float volume01)
    {
        MusicVolume = ClampVolume(volume01);
        PreferencesUtility.SetMusicSettings(MusicVolume);
        _audioMixer?.SetFloat(MUSIC_VOLUME, 20f * MathF.Log10(MusicVolume));
    }

    public bool MusicMode => MusicVolume > AUDIO_MIN_VOLUME;
    public bool SoundsMode => SoundsVolume > AUDIO_MIN_VOLUME;

    public void ChangeMusicMode(bool mode, bool withFade) => SetMusicVolume(mode ? 1f : 0f);

    public void ChangeSoundsMode(bool mode, bool withFade) => SetSoundsVolume(mode ? 1f : 0f);

    // ---- sources ----------------------------------------------------------------------------------

    public void WarmUpSources(bool warmUpSoundsPool, bool warmUp3DSoundsPool, bool warmUpMusicInstance)
    {
        if (warmUpMusicInstance && !_backgroundMusicSource.IsAlive())
        {
            if (_musicAudioSourcePrefab.IsAlive())
            {
                _backgroundMusicSource = EngineObject.Instantiate(_musicAudioSourcePrefab!);
                _backgroundMusicSource.GameObject.SetActive(true);
                _backgroundMusicSource.OutputAudioMixerGroup ??= _audioMixer?.FindGroup(_musicGroupName);
                EngineObject.DontDestroyOnLoad(_backgroundMusicSource);
            }
            else Log.Error($"{nameof(AudioService)}: the music source template is missing; music stays silent");
        }
        if (warmUpSoundsPool) WarmUp(_soundsSourcesPool);
        if (warmUp3DSoundsPool) WarmUp(_soundsSources3DPool);
    }

    void WarmUp(ComponentPool<AudioSource>? pool)
    {
        if (pool is null) return;
        var source = Take(pool);
        if (source is null) return;
        source.Volume = 0f;
        Return(source, StateOf(source).Ticket);
    }

    public AudioData? GetAudioData(AudioID audioID) =>
        _audioBank is not null && _audioBank.AudioDataDictionary.TryGetValue(audioID, out var data) ? data : null;

    public void PlaySoundOneShot(AudioID audioID, string uniqueId) => PlayOneShot(_soundsSourcesPool, audioID, uniqueId, null);

    public void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId) =>
        PlayOneShot(_soundsSources3DPool, audioID, uniqueId, position);

    void PlayOneShot(ComponentPool<AudioSource>? pool, AudioID audioID, string uniqueId, Vector3? position)
    {
        AudioSource? source;
        try { source = pool is null ? null : Take(pool); }
        catch (Exception e)
        {
            Log.Warning(e.Message + " " + e.StackTrace);
            return;
        }
        if (source is null)
        {
            Log.Warning($"No available AudioSource in pool for sound: {audioID}");
            return;
        }
        int ticket = StateOf(source).Ticket;
        if (position is { } point) source.Transform.Position = point;
        var data = GetAudioData(audioID);
        if (data is null)
        {
            Log.Warning($"AudioData for {audioID} not found.");
            Return(source, ticket);
            return;
        }
        source.SetupData(data);
        source.Play();
        Register(audioID, uniqueId, source, ticket);
        float after = (data.Clip?.Length ?? 0f) + 1f;
        AsyncTaskUtility.ExecuteAfterSeconds(after, () => ReturnAfterPlay(source, ticket), Application.ExitCancellationToken).Forget();
    }

    void ReturnAfterPlay(AudioSource source, int ticket)
    {
        if (!source.IsAlive() || source.IsPlaying) return;
        Return(source, ticket);
    }

    public void PlaySoundLoop(AudioID audioID, string uniqueId)
    {
        if (_soundsSourcesPool is null) return;
        AudioSource? source;
        try { source = Take(_soundsSourcesPool); }
        catch (Exception e)
        {
            Log.Warning(e.Message + " " + e.StackTrace);
            return;
        }
        if (source is null) return;
        int ticket = StateOf(source).Ticket;
        var data = GetAudioData(audioID);
        if (data is null)
        {
            // A loop nobody can hear would hold its source until the next stop of all sounds.
            Log.Warning($"AudioData for {audioID} not found.");
            Return(source, ticket);
            return;
        }
        source.Loop = true;
        source.SetupData(data);
        source.Play();
        if (!Register(audioID, uniqueId, source, ticket))
        {
            // Only the first loop under a key can ever be stopped; a second one would play for good.
            Return(source, ticket);
        }
    }

    public void StartPlayMusic(AudioID audioID, float fadeInDuration)
    {
        if (!_backgroundMusicSource.IsAlive())
        {
            Log.Warning($"{nameof(AudioService)}: no music source yet (warm the music source up first); {audioID} is not played");
            return;
        }
        var data = GetAudioData(audioID);
        if (data is null)
        {
            Log.Warning($"AudioData for {audioID} not found.");
            return;
        }
        var music = _backgroundMusicSource!;
        music.SetupDataWithVolumeFadeIn(data, fadeInDuration);
        music.Play();
    }

    public void StopSound(AudioID audioID, string uniqueId)
    {
        var key = KeyOf(audioID, uniqueId);
        if (!_audioSources.Remove(key, out var handout)) return;
        var source = handout.Source;
        if (!source.IsAlive()) return;
        // Return stops and resets the source, and leaves it alone when it has moved on to a newer sound.
        Return(source, handout.Ticket);
    }

    public void StopAllSounds()
    {
        if (_audioSources.Count == 0) return;
        foreach (var handout in _audioSources.Values)
        {
            var source = handout.Source;
            if (!source.IsAlive() || StateOf(source).Ticket != handout.Ticket) continue;
            bool loop = source.Loop;
            source.Loop = false;
            source.Stop();
            source.Clip = null;
            // One-shots go back through their scheduled return; loops have none.
            if (loop) Return(source, handout.Ticket);
        }
        _audioSources.Clear();
    }

    static string KeyOf(AudioID audioID, string? uniqueId) => audioID.ToString() + uniqueId;

    bool Register(AudioID audioID, string uniqueId, AudioSource source, int ticket)
    {
        var key = KeyOf(audioID, uniqueId);
        if (_audioSources.TryGetValue(key, out var held) && held.Source.IsAlive() && StateOf(held.Source).Ticket == held.Ticket) return false;
        // An entry whose source has moved on (its one-shot ended and went back to the pool) holds nothing.
        _audioSources[key] = new Handout(source, ticket);
        return true;
    }

    SourceState StateOf(AudioSource source)
    {
        if (!_states.TryGetValue(source, out var state))
        {
            state = new SourceState();
            _states.Add(source, state);
        }
        return state;
    }

    AudioSource? Take(ComponentPool<AudioSource> pool)
    {
        var source = pool.Get();
        if (source is null) return null;
        source.OutputAudioMixerGroup ??= _audioMixer?.FindGroup(_soundsGroupName);
        var state = StateOf(source);
        state.Pool = pool;
        state.Resting = false;
        state.Ticket++;
        return source;
    }

    /// <summary>Gives the source back to the pool it came from, once per hand-out.</summary>
    void Return(AudioSource source, int ticket)
    {
        var state = StateOf(source);
        if (state.Resting || state.Ticket != ticket || state.Pool is null) return;
        state.Resting = true;
        state.Ticket++;
        if (!source.IsAlive()) { _states.Remove(source); return; }
        source.Stop();
        source.Clip = null;
        source.Loop = false;
        state.Pool.Release(source);
        if (!source.IsAlive()) _states.Remove(source);
    }
}

/// <summary>The audio service's part for the core scene: stops every sound whenever a level starts.</summary>
public sealed class AudioCoreModule : Initializable, ICoreSystem
{
    readonly Action? _stopSoundsCallback;
    readonly ILevelStartNotifier? _levelStart;
    bool _subscribed;

    public AudioCoreModule(Action? stopSoundsCallback, ILevelStartNotifier? levelStart = null)
    {
        _stopSoundsCallback = stopSoundsCallback;
        _levelStart = levelStart;
    }

    public void Initialize()
    {
        if (_levelStart is null || _subscribed) return;
        _levelStart.OnLevelStart += OnStartLevel;
        _subscribed = true;
    }

    /// <summary>The level-start handler.</summary>
    public void OnStartLevel() => _stopSoundsCallback?.Invoke();

    protected override void OnRelease()
    {
        if (_levelStart is not null && _subscribed) _levelStart.OnLevelStart -= OnStartLevel;
        _subscribed = false;
    }
}
