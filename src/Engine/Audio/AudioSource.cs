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
