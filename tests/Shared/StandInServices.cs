/*
 * Replaces the level loop, audio and haptics services with in-memory versions, so code that takes
 * those interfaces can run without real playback or vibration. A test hands them over, sets the
 * running level through Property, and afterwards reads the public lists and the counter.
 */
using System.Numerics;
using Game.Game;
using QFL.Services;
using Quillfen.Services;
using R3;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace TestSupport;

/// <summary>A level loop stand-in that publishes a running level.</summary>
public sealed class FakeLevelExecution : Initializable, ILevelExecutionCoreSystem
{
    /// <summary>
    /// Null means no level is running. ExecutionData exposes this same object read-only, so setting
    /// its Value reaches subscribers directly.
    /// </summary>
    public readonly ReactiveProperty<LevelExecutionData?> Property = new(null);
    public ReadOnlyReactiveProperty<LevelExecutionData?> ExecutionData => Property;
}

/// <summary>Counts what is played and stopped.</summary>
public sealed class RecordingAudio : Initializable, IAudioService
{
    /// <summary>
    /// Calls are kept in order, repeats included. A stop does not remove its entry from Loops, so
    /// the two lists must be compared to tell what is still playing.
    /// </summary>
    public readonly List<(AudioID Id, string UniqueId)> OneShots = new(), Loops = new(), Stops = new();

    public void InitializeMixer() { }
    public void WarmUpSources(bool warmUpSoundsPool, bool warmUp3DSoundsPool, bool warmUpMusicInstance) { }
    public AudioData? GetAudioData(AudioID audioID) => null;
    /// <summary>
    /// The position is dropped, so a sound at a point cannot be told from a plain one-shot in the
    /// list.
    /// </summary>
    public void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId) => OneShots.Add((audioID, uniqueId));
    public void PlaySoundOneShot(AudioID audioID, string uniqueId) => OneShots.Add((audioID, uniqueId));
    public void StartPlayMusic(AudioID audioID, float fadeInDuration) { }
    public void PlaySoundLoop(AudioID audioID, string uniqueId) => Loops.Add((audioID, uniqueId));
    public void StopSound(AudioID audioID, string uniqueId) => Stops.Add((audioID, uniqueId));
    public void StopAllSounds() { }
    public bool MusicMode => true;
    public void ChangeMusicMode(bool mode, bool withFade) { }
    public bool SoundsMode => true;
    public void ChangeSoundsMode(bool mode, bool withFade) { }
}

public sealed class RecordingHaptics : Initializable, IHapticService
{
    public int Vibrations;
    public readonly List<HapticType> Patterns = new();

    /// <summary>
    /// Stays true whatever SetHapticsActive is given, and patterns are recorded regardless.
    /// </summary>
    public bool IsHapticsActive => true;
    public void InitializeHaptics() { }
    public void SetHapticsActive(bool active, bool playHapticOnOff) { }
    public void PlayHaptic(HapticType type) => Patterns.Add(type);
    public void Vibrate() => Vibrations++;
    /// <summary>
    /// Shares its counter with Vibrate, so one call to each gives 2.
    /// </summary>
    public void PlayDefaultVibration() => Vibrations++;
}
