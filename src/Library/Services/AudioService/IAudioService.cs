/*
 * Declares the calls for playing and stopping sounds and music and for switching each of the two
 * volumes on or off.
 */
using System.Numerics;
using Game.Game;

namespace Quillfen.Services;

public interface IAudioService : IService, IInitializable
{
    /// <summary>Applies the saved sounds and music volumes to the mixer.</summary>
    void InitializeMixer();
    /// <summary>
    /// The last flag creates the music source, which StartPlayMusic needs.
    /// </summary>
    void WarmUpSources(bool warmUpSoundsPool, bool warmUp3DSoundsPool, bool warmUpMusicInstance);
    AudioData? GetAudioData(AudioID audioID);
    void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId);
    void PlaySoundOneShot(AudioID audioID, string uniqueId);
    void StartPlayMusic(AudioID audioID, float fadeInDuration);
    void PlaySoundLoop(AudioID audioID, string uniqueId);
    /// <summary>
    /// Needs the same two ids the sound was started with.
    /// </summary>
    void StopSound(AudioID audioID, string uniqueId);
    void StopAllSounds();
    bool MusicMode { get; }
    void ChangeMusicMode(bool mode, bool withFade);
    bool SoundsMode { get; }
    void ChangeSoundsMode(bool mode, bool withFade);
}
