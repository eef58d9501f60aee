/*
 * Clamps the sounds and music volumes, saves them and passes them to the mixer in decibels.
 */
using Game.Game;
using Quillfen.CoreSystems;
using Quillfen.Utility;

namespace Quillfen.Services;

public partial class AudioService
{
    // ---- volumes ----------------------------------------------------------------------------------

    public void InitializeMixer()
    {
        SetSoundsVolume(PreferencesUtility.GetSoundSettings(1f));
        SetMusicVolume(PreferencesUtility.GetMusicSettings(1f));
    }

    /// <summary>
    /// The lower bound keeps the logarithm finite: 0, negatives and NaN become 1e-7, which is -140
    /// dB. A volume of 1 gives 0 dB, and the upper limit of 2 about +6 dB.
    /// </summary>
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

    /// <summary>
    /// Off passes 0, which is clamped to the minimum, so MusicMode then reads false. On sets 1, not
    /// the volume used before.
    /// </summary>
    public void ChangeMusicMode(bool mode, bool withFade) => SetMusicVolume(mode ? 1f : 0f);

    public void ChangeSoundsMode(bool mode, bool withFade) => SetSoundsVolume(mode ? 1f : 0f);
}
