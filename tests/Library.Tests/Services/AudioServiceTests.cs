/*
 * Exercises the audio service against a real mixer, a small sound bank and inactive source
 * templates. The constructor builds these, then starts the scene contexts service and after it the
 * audio service that listens to it. Sounds are followed through the service's registry, whose keys
 * join the audio id and a caller's unique id, and through the active state of the source's object,
 * which turns off when the source goes back to the pool. Time passes only when a test runs the
 * host, so clip ends and fades can be checked at exact moments.
 */
using Engine;
using Engine.DI;
using Game.Game;
using Quillfen.Services;
using Quillfen.Utility;

namespace Library.Tests.Services;

public sealed class AudioServiceTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly AudioMixer _mixer = new();
    readonly AudioBank _bank = SettingsAsset.CreateInstance<AudioBank>();
    readonly SceneContextsService _contexts = new();
    readonly AudioSource _soundTemplate;
    readonly AudioService _service;

    public AudioServiceTests()
    {
        _mixer.AddGroup("Sounds");
        _mixer.AddGroup("Music");
        // The service sets volumes through these exposed names, and Decibels below fails for a
        // name that is not exposed.
        _mixer.ExposeParameter(AudioService.SOUNDS_VOLUME, "Sounds");
        _mixer.ExposeParameter(AudioService.MUSIC_VOLUME, "Music");
        // 2000 samples at 1000 per second give the two seconds that the timing tests count on.
        var twoSeconds = new AudioClip("hit", null, 1, 1000, 2000);
        _bank.AudioDataDictionary[AudioID.Hit] = new AudioData { Clip = twoSeconds, Volume = 0.5f };
        _bank.AudioDataDictionary[AudioID.BackgroundMusic] = new AudioData { Clip = new AudioClip("music", null, 1, 1000, 60_000), Volume = 0.8f };
        _soundTemplate = Template("SoundSource");
        _service = NewService();
        _t.Start(_contexts);
        _t.Start(_service);
    }

    public void Dispose() => _t.Dispose();

    static AudioSource Template(string name)
    {
        var go = new GameObject(name);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Switched off after the source is added, so the template itself stays silent and out of
        // play.
        go.SetActive(false);
        return source;
    }

    AudioService NewService()
    {
        var service = new AudioService(_mixer, _bank, _soundTemplate, Template("Sound3D"), Template("Music"));
        service.Construct(_contexts);
        return service;
    }

    /// <summary>
    /// Fails the test when the parameter is not exposed, so a missing name cannot pass as 0 dB.
    /// </summary>
    float Decibels(string parameter)
    {
        Assert.True(_mixer.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Volumes are held between 1e-7 and 2, then converted as 20 * log10(v): 0.5 gives -6.0206 dB,
    /// 5 is cut to 2 and gives 6.0206 dB. The floor is above zero because the logarithm of 0 is not
    /// finite; 1e-7 gives -140 dB.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, -6.0206f)]
    [InlineData(2f, 2f, 6.0206f)]
    [InlineData(5f, 2f, 6.0206f)]
    [InlineData(0f, 1e-7f, -140f)]
    [InlineData(-1f, 1e-7f, -140f)]
    public void Volumes_are_clamped_saved_and_set_on_the_mixer_as_decibels(float volume, float stored, float decibels)
    {
        _service.SetSoundsVolume(volume);
        _service.SetMusicVolume(volume);
        Assert.Equal(stored, _service.SoundsVolume);
        Assert.Equal(stored, _service.MusicVolume);
        Assert.Equal(stored, Preferences.GetFloat(PreferencesUtility.SoundSettingsKey));
        Assert.Equal(stored, Preferences.GetFloat(PreferencesUtility.MusicSettingsKey));
        Assert.Equal(decibels, Decibels(AudioService.SOUNDS_VOLUME), 3);
        Assert.Equal(decibels, Decibels(AudioService.MUSIC_VOLUME), 3);
        Assert.Equal(20f * MathF.Log10(stored), Decibels(AudioService.SOUNDS_VOLUME), 4);
        // A volume resting on the floor counts as switched off, and anything above it as on.
        Assert.Equal(stored > 1e-7f, _service.SoundsMode);
    }

    [Fact]
    public void Modes_switch_between_full_and_silent_and_a_silent_choice_reads_back_off_after_a_restart()
    {
        Assert.False(_service.SoundsMode); // volumes are 0 until the mixer is initialized
        _service.InitializeMixer();
        Assert.True(_service.SoundsMode);
        Assert.True(_service.MusicMode);
        // With nothing saved, initializing gives full volume: log10(1) = 0, hence 0 dB.
        Assert.Equal(0f, Decibels(AudioService.SOUNDS_VOLUME));

        _service.ChangeSoundsMode(false, true);
        Assert.False(_service.SoundsMode);
        Assert.Equal(-140f, Decibels(AudioService.SOUNDS_VOLUME), 3);

        var dataDirectory = _t.DataDirectory;
        // Ends the host but leaves its data directory, which the restarted host reads the saved
        // volumes from.
        _t.DisposeHostOnly();
        using var restarted = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        var mixer = new AudioMixer();
        mixer.AddGroup("Sounds");
        mixer.ExposeParameter(AudioService.SOUNDS_VOLUME, "Sounds");
        // The sources may be null here because this part touches the mixer and the saved volumes
        // but plays nothing.
        var again = new AudioService(mixer, _bank, null, null, null);
        again.InitializeMixer();
        Assert.False(again.SoundsMode);
        // This mixer exposes no music parameter, yet the mode still reads as on, so it does not
        // depend on the mixer accepting the value.
        Assert.True(again.MusicMode);
        Assert.True(mixer.GetFloat(AudioService.SOUNDS_VOLUME, out var db));
        Assert.Equal(-140f, db, 3);
    }

    [Fact]
    public void A_one_shot_returns_its_source_to_the_pool_a_second_after_the_clip_and_the_source_is_reused()
    {
        _service.PlaySoundOneShot(AudioID.Hit, "7");
        var source = _service.RegisteredSource("Hit7");
        Assert.NotNull(source);
        Assert.True(source!.IsPlaying);
        Assert.Equal(0.5f, source.Volume);

        // The return is due at 2 s of clip plus 1 s, so at 3 s: the source is still out at 2.9 s
        // and back at 3.1 s.
        _t.Host.RunSeconds(2.9f);
        Assert.True(source.GameObject.ActiveSelf);
        _t.Host.RunSeconds(0.2f);
        Assert.False(source.GameObject.ActiveSelf); // back in the pool

        _service.PlaySoundOneShot(AudioID.Hit, "8");
        // One source now stands behind two keys, Hit7 from the finished sound and Hit8 from the
        // current one.
        Assert.Same(source, _service.RegisteredSource("Hit8"));
        // The stale registry entry of the first sound must not stop the sound the source now plays.
        _service.StopSound(AudioID.Hit, "7");
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Loops_are_keyed_by_id_and_unique_id_and_a_second_loop_under_a_key_does_not_keep_playing()
    {
        // An empty unique id leaves the bare id as the key, "Hit".
        _service.PlaySoundLoop(AudioID.Hit, "");
        var first = _service.RegisteredSource("Hit")!;
        _service.PlaySoundLoop(AudioID.Hit, "");
        // The repeated call ends on the same source, so no second loop is left running without a
        // key to stop it by.
        Assert.Same(first, _service.RegisteredSource("Hit"));
        Assert.True(first.Loop && first.IsPlaying);

        _service.StopSound(AudioID.Hit, "");
        Assert.False(first.IsPlaying);
        Assert.Null(_service.RegisteredSource("Hit"));
        // Stopping a loop sends its source back to the pool straight away; no frame has run since
        // the call.
        Assert.False(first.GameObject.ActiveSelf);
        _service.StopSound(AudioID.Hit, ""); // not registered any more: nothing happens
    }

    [Fact]
    public void A_loop_under_the_key_of_a_finished_one_shot_replaces_it_and_can_be_stopped()
    {
        _service.PlaySoundOneShot(AudioID.Hit, "k");
        // Past the 3 s return time, so the key "Hitk" belongs to a sound that has ended.
        _t.Host.RunSeconds(3.2f); // the one-shot is over and its source back in the pool
        _service.PlaySoundLoop(AudioID.Hit, "k");
        var loop = _service.RegisteredSource("Hitk")!;
        Assert.True(loop.Loop && loop.IsPlaying);

        _service.StopSound(AudioID.Hit, "k");
        Assert.False(loop.IsPlaying);
    }

    /// <summary>
    /// Lets the test raise a level start by hand, without a level or the core scene.
    /// </summary>
    sealed class LevelStart : ILevelStartNotifier
    {
        public event Action? OnLevelStart;
        public void Raise() => OnLevelStart?.Invoke();
    }

    [Fact]
    public void A_level_start_in_the_core_scene_stops_every_registered_sound()
    {
        var notifier = new LevelStart();
        var go = new GameObject("CoreContext");
        var context = go.AddComponent<SceneContext>();
        context.Install();
        // Bound before the context is handed over, so the service can resolve the notifier when it
        // learns of the Core scene.
        context.Container.Bind<ILevelStartNotifier>().FromInstance(notifier);
        _contexts.AddInstalledSceneContext("Core", context);
        Assert.NotNull(_service.CoreModule);

        _service.PlaySoundLoop(AudioID.Hit, "loop");
        _service.PlaySoundOneShot(AudioID.Hit, "shot");
        var loop = _service.RegisteredSource("Hitloop")!;
        var shot = _service.RegisteredSource("Hitshot")!;
        notifier.Raise();
        // The level start clears the registry as well as stopping the sources, for loops and
        // one-shots alike.
        Assert.Equal(0, _service.RegisteredCount);
        Assert.False(loop.IsPlaying);
        Assert.False(shot.IsPlaying);
        Assert.False(loop.GameObject.ActiveSelf); // loops have no scheduled return

        ((IInitializable)_service).Release();
        // Playing still works after Release; what ends is the reaction to level starts, so this
        // loop stays registered.
        _service.PlaySoundLoop(AudioID.Hit, "later");
        notifier.Raise(); // released: the core part no longer listens
        Assert.Equal(1, _service.RegisteredCount);
    }

    [Fact]
    public void Missing_data_and_a_missing_music_source_log_a_warning_and_play_nothing()
    {
        // The bank built in the constructor has no entry for Explosion.
        _service.PlaySoundOneShot(AudioID.Explosion, "");
        Assert.True(_t.Log.Contains("AudioData for Explosion not found."));
        Assert.Equal(0, _service.RegisteredCount);

        _service.StartPlayMusic(AudioID.BackgroundMusic, 1f);
        // Starting music does not create the source; it appears once WarmUpSources has run.
        Assert.Null(_service.MusicSource);

        _service.WarmUpSources(true, true, true);
        var music = _service.MusicSource!;
        Assert.True(music.GameObject.Scene.IsPersistent);
        _service.StartPlayMusic(AudioID.BackgroundMusic, 1f);
        Assert.True(music.IsPlaying);
        // The one-second fade begins at zero and ends at the bank's 0.8, which is reached by 1.1
        // s.
        Assert.Equal(0f, music.Volume);
        _t.Host.RunSeconds(1.1f);
        Assert.Equal(0.8f, music.Volume);
    }
}
