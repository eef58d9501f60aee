using System.Numerics;

namespace Engine;

/// <summary>
/// Plays clips at the object's position: one main clip (play, loop, stop) and any number of one-shots. Volume is
/// the source's volume times its mixer group's gain; pitch speeds playback up or down.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? _clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    [SerializeField] bool _loop;
    [SerializeField] bool _mute;
    [SerializeField] bool _playOnAwake = true;
    [SerializeField] float _spatialBlend;
    [SerializeField] AudioMixerGroup? _outputAudioMixerGroup;
    bool _autoPlayed;

    public AudioClip? Clip { get => _clip; set => _clip = value; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool Mute { get => _mute; set => _mute = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    /// <summary>0 plays flat (2D); 1 pans and fades with the position relative to the drawn camera.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }
    public AudioMixerGroup? OutputAudioMixerGroup { get => _outputAudioMixerGroup; set => _outputAudioMixerGroup = value; }

    AudioState Audio => GameObject.World.Audio;

    /// <summary>True while the main clip plays (one-shots are not counted).</summary>
    public bool IsPlaying => Audio.IsPlaying(this);
    /// <summary>Playback position of the main clip in seconds.</summary>
    public float Time => Audio.TimeOf(this);

    /// <summary>Plays the main clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        Audio.Start(this, _clip, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        Audio.Start(this, clip, volumeScale, oneShot: true);
    }

    /// <summary>Stops the main clip and this source's one-shots.</summary>
    public void Stop() => Audio.StopAll(this);

    public override void OnEnable()
    {
        if (_playOnAwake && !_autoPlayed && _clip is not null) { _autoPlayed = true; Play(); }
    }

    public override void OnDisable() => Audio.StopAll(this);

    internal override void OnComponentDestroyed() => GameObject.World.Audio.StopAll(this);

    internal float EffectiveVolume(float scale)
    {
        if (_mute) return 0f;
        float v = _volume * scale;
        if (_outputAudioMixerGroup is not null) v *= _outputAudioMixerGroup.EffectiveVolume;
        return v;
    }
}

/// <summary>A world's playing voices, advanced on unscaled time after each frame's late phase.</summary>
public sealed class AudioState : IDisposable
{
    struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public float VolumeScale;
        public double Position;
        public bool OneShot;
        public int Handle;
    }

    readonly World _world;
    readonly List<Voice> _voices = new();
    Action? _tick;

    internal AudioState(World world) { _world = world; }

    /// <summary>The device; none means silent (headless worlds, or a machine without sound).</summary>
    public IAudioDevice? Device { get; set; }

    public int VoiceCount => _voices.Count;

    internal bool IsPlaying(AudioSource s)
    {
        foreach (var v in _voices) if (v.Source == s && !v.OneShot) return true;
        return false;
    }

    internal float TimeOf(AudioSource s)
    {
        foreach (var v in _voices) if (v.Source == s && !v.OneShot) return (float)v.Position;
        return 0f;
    }

    internal void Start(AudioSource s, AudioClip clip, float scale, bool oneShot)
    {
        if (!oneShot)
            for (int i = _voices.Count - 1; i >= 0; i--)
                if (_voices[i].Source == s && !_voices[i].OneShot) StopAt(i);
        if (clip.Length <= 0f) return;
        var voice = new Voice { Source = s, Clip = clip, VolumeScale = scale, OneShot = oneShot, Handle = -1 };
        voice.Handle = DevicePlay(ref voice);
        _voices.Add(voice);
        if (_tick is null) { _tick = Advance; _world.Ticks.AddLate(_tick); }
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--) if (_voices[i].Source == s) StopAt(i);
    }

    /// <summary>Stops every voice of the world.</summary>
    public void StopEverything()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopAt(i);
    }

    void StopAt(int i)
    {
        var v = _voices[i];
        DeviceStop(v.Handle);
        _voices.RemoveAt(i);
    }

    int DevicePlay(ref Voice v)
    {
        var d = Device;
        if (d is null) return -1;
        Mix(v, out float vol, out float pan);
        try { return d.Play(v.Clip, vol, MathF.Abs(v.Source.Pitch), pan); }
        catch (Exception e) { _world.Logger.Exception(e, "Audio device"); return -1; }
    }

    void DeviceStop(int handle)
    {
        var d = Device;
        if (d is null || handle < 0) return;
        try { d.Stop(handle); }
        catch (Exception e) { _world.Logger.Exception(e, "Audio device"); }
    }

    void Mix(in Voice v, out float volume, out float pan)
    {
        volume = v.Source.IsDestroyed ? 0f : v.Source.EffectiveVolume(v.VolumeScale);
        pan = 0.5f;
        float blend = v.Source.IsDestroyed ? 0f : v.Source.SpatialBlend;
        if (blend <= 0f) return;
        var cam = _world.Rendering.DrawnCamera;
        if (cam is null) return;
        var rel = v.Source.Transform.Position - cam.Transform.Position;
        float dist = rel.Length();
        if (dist < 1e-4f) return;
        float side = Vector3.Dot(rel / dist, cam.Transform.Right);
        // raylib-style pan: 1 is left, 0 right; fade with distance beyond one metre.
        pan = 0.5f - 0.5f * side * blend;
        volume *= 1f - blend + blend / MathF.Max(1f, dist);
    }

    void Advance()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        var d = Device;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed) { StopAt(i); continue; }
            v.Position += dt * MathF.Abs(v.Source.Pitch);
            float len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (v.OneShot || !v.Source.Loop) { StopAt(i); continue; }
                v.Position %= len;
                DeviceStop(v.Handle);
                v.Handle = DevicePlay(ref v);
            }
            else if (d is not null && v.Handle >= 0)
            {
                Mix(v, out float vol, out float pan);
                try { d.Update(v.Handle, vol, MathF.Abs(v.Source.Pitch), pan); }
                catch (Exception e) { _world.Logger.Exception(e, "Audio device"); }
            }
            _voices[i] = v;
        }
    }

    public void Dispose()
    {
        StopEverything();
        var d = Device;
        Device = null;
        d?.Dispose();
    }
}

public sealed partial class World
{
    AudioState? _audio;
    /// <summary>The world's voices and sound device.</summary>
    public AudioState Audio => _audio ??= new AudioState(this);
}
