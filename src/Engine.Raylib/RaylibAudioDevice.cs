/*
 * Playing sounds are handed out as voice numbers, which index _voices and the parallel _isAlias.
 * Play loads a clip on first use, picks an idle voice of that clip or adds one, and returns its
 * number for Update and Stop. Voices are not removed before Dispose, so a number stays in range,
 * though a finished voice is reused by a later Play of the same clip. Instances come from TryOpen,
 * which returns null when no device opens.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Voices over raylib sounds: one loaded sound per clip and aliases for overlapping voices.</summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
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
            bool ready;
            // The sound system's own reports of every device it tried (dozens of lines on a machine without
            // one) say less than the one line below.
            using (new QuietSoundSystem()) ready = OpenDevice();
            if (ready) return new RaylibAudioDevice(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        log.Info("No audio device: the game runs silent");
        return null;
    }

    static bool OpenDevice()
    {
        InitAudioDevice();
        return IsAudioDeviceReady();
    }

    /// <summary>Silences the window library's warnings and the sound library's error printing while it lasts.</summary>
    readonly struct QuietSoundSystem : IDisposable
    {
        /// <summary>
        /// The import is resolved at the first call, so a system without this library throws there,
        /// and SetAlsaHandler turns that into false.
        /// </summary>
        [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

        readonly bool _alsa;

        public QuietSoundSystem()
        {
            SetTraceLogLevel(TraceLogLevel.Error);
            _alsa = SetAlsaHandler(&Ignore);
        }

        // The handler is variadic; the arguments after the format are left unread.
        [UnmanagedCallersOnly]
        static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

        static bool SetAlsaHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler)
        {
            if (!OperatingSystem.IsLinux()) return false;
            try { return snd_lib_error_set_handler(handler) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        public void Dispose()
        {
            // The handler is reset only if it was installed; null brings back the library's
            // default.
            if (_alsa) SetAlsaHandler(null);
            SetTraceLogLevel(WindowHost.TraceLevel);
        }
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
        // A failed load is cached too, so a broken file is tried and logged once.
        _clips[clip] = s;
        return s;
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan)
    {
        var s = SoundsOf(clip);
        if (!s.Valid) return -1;
        int voice = -1;
        // After three overlapping plays a clip owns its main sound and two aliases; a fourth play,
        // once one of them has ended, reuses that voice instead of adding another.
        foreach (int v in s.Voices) if (!IsSoundPlaying(_voices[v])) { voice = v; break; }
        if (voice < 0)
        {
            bool first = s.Voices.Count == 0;
            // An alias shares the main sound's samples but plays independently.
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
        // The unsigned cast turns -1, which a failed Play returns, into a huge number, so one
        // comparison rejects it along with numbers past the end.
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
        // Aliases go first because they share the main sounds' sample data; the device closes
        // last, after the sounds are unloaded.
        for (int i = 0; i < _voices.Count; i++) if (_isAlias[i]) UnloadSoundAlias(_voices[i]);
        foreach (var s in _clips.Values) if (s.Valid) UnloadSound(s.Main);
        _voices.Clear();
        _clips.Clear();
        CloseAudioDevice();
    }
}
