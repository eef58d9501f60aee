using Engine;
using Engine.DI;
using Quillfen.Utility;

namespace Quillfen.Services;

/// <summary>
/// Plays every sound: one-shots on pooled flat or positional sources that go back to their pool after the clip,
/// loops until stopped by id, music on one source kept for the whole run. The sounds and music volumes are saved
/// and drive the mixer's two exposed parameters in decibels.
/// </summary>
[Serializable]
public partial class AudioService : Initializable, IAudioService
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
}
