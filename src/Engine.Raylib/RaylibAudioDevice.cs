using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Voices over raylib sounds: one loaded sound per clip and aliases for overlapping voices.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    sealed class ClipSounds
    {
        public Sound Main;
        public bool Valid;
        public readonly List<int> Voices = new();
    }

    readonly List<Sound> _voices = new();
    readonly List<bool> _isAlias = new();
    readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    readonly Logger _log;

    RaylibAudioDevice(Logger log) { _log = log; }

    /// <summary>Opens the device; none (logged once) when the machine has no sound output.</summary>
    public static RaylibAudioDevice? TryOpen(Logger log)
    {
        try
        {
            InitAudioDevice();
            if (IsAudioDeviceReady()) return new RaylibAudioDevice(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        log.Info("No audio device: the game runs silent");
        return null;
    }

    ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        s = new ClipSounds();
        if (clip.FilePath is not null)
        {
            s.Main = LoadSound(clip.FilePath);
            s.Valid = IsSoundValid(s.Main);
            if (!s.Valid) _log.Error($"Audio clip '{clip.Key}' could not be decoded");
        }
        _clips[clip] = s;
        return s;
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan)
    {
        var s = SoundsOf(clip);
        if (!s.Valid) return -1;
        int voice = -1;
        foreach (int v in s.Voices) if (!IsSoundPlaying(_voices[v])) { voice = v; break; }
        if (voice < 0)
        {
            bool first = s.Voices.Count == 0;
            _voices.Add(first ? s.Main : LoadSoundAlias(s.Main));
            _isAlias.Add(!first);
            voice = _voices.Count - 1;
            s.Voices.Add(voice);
        }
        Update(voice, volume, pitch, pan);
        PlaySound(_voices[voice]);
        return voice;
    }

    public void Update(int voice, float volume, float pitch, float pan)
    {
        if ((uint)voice >= (uint)_voices.Count) return;
        var snd = _voices[voice];
        SetSoundVolume(snd, volume);
        SetSoundPitch(snd, MathF.Max(0.01f, pitch));
        SetSoundPan(snd, pan);
    }

    public void Stop(int voice)
    {
        if ((uint)voice < (uint)_voices.Count) StopSound(_voices[voice]);
    }

    public void Dispose()
    {
        for (int i = 0; i < _voices.Count; i++) if (_isAlias[i]) UnloadSoundAlias(_voices[i]);
        foreach (var s in _clips.Values) if (s.Valid) UnloadSound(s.Main);
        _voices.Clear();
        _clips.Clear();
        CloseAudioDevice();
    }
}
