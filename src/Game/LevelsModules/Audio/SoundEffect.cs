using Engine;
using Game.Game;
using QFL.Services;
using Quillfen.Services;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A designer-picked sound of a system or level record; every start of it comes with the default vibration. The
/// container does not reach records nested in records, so each owner injects its sound effects itself.
/// </summary>
[Serializable]
public class SoundEffect
{
    [SerializeField] AudioID _soundID;

    IAudioService? _audioService;
    IHapticService? _hapticService;

    public SoundEffect() { }

    public SoundEffect(AudioID soundID) { _soundID = soundID; }

    public AudioID SoundID => _soundID;

    public void Construct(IAudioService audioService, IHapticService hapticService)
    {
        _audioService = audioService;
        _hapticService = hapticService;
    }

    public void Play(string uniqueId)
    {
        if (!Injected()) return;
        _audioService!.PlaySoundOneShot(_soundID, uniqueId);
        _hapticService!.PlayVibration(true, HapticType.None);
    }

    public void PlaySoundLoop()
    {
        if (!Injected()) return;
        _audioService!.PlaySoundLoop(_soundID, "");
        _hapticService!.PlayVibration(true, HapticType.None);
    }

    public void StopSound(string uniqueId)
    {
        if (_audioService is null)
        {
            Log.Error("SoundEffect " + _soundID + " is not injected");
            return;
        }
        _audioService.StopSound(_soundID, uniqueId);
    }

    // An owner that forgot to inject is a content or wiring fault: it is reported, the record goes on silent.
    bool Injected()
    {
        if (_audioService is not null && _hapticService is not null) return true;
        Log.Error("SoundEffect " + _soundID + " is not injected");
        return false;
    }
}
