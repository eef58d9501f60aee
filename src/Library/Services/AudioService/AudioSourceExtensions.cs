/*
 * Copies a sound's clip, volume and pitch onto a source, either at once or with the volume tweened
 * up from zero.
 */
using Engine;
using Engine.Tweening;

namespace Quillfen.Services;

public static class AudioSourceExtensions
{
    public static void SetupData(this AudioSource source, AudioData data)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(data);
        source.Clip = data.Clip;
        source.Volume = data.Volume;
        source.Pitch = data.Pitch;
    }

    /// <summary>Starts silent and fades the volume in to the data's over the duration, ending exactly on it.</summary>
    public static AudioData SetupDataWithVolumeFadeIn(this AudioSource source, AudioData data, float fadeInDuration)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(data);
        source.Volume = 0f;
        source.Clip = data.Clip;
        source.Pitch = data.Pitch;
        float target = data.Volume;
        // A fade left from an earlier call would go on writing the volume against the new one.
        // Kill finds it by the source, which SetTarget below attaches to the tween.
        Tweens.Kill(source);
        Tweens.To(() => source.Volume, v => source.Volume = v, target, fadeInDuration)
            .SetTarget(source)
            .OnComplete(() => { if (source.IsAlive()) source.Volume = target; });
        return data;
    }
}
