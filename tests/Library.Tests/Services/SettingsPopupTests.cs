/*
 * Exercises the settings popup from its real template through simulated clicks down to the audio
 * and haptic services. The constructor starts the UI and the services and binds them in a scene
 * context registered as "Core", where the popup finds them. CountingAudio stands in front of the
 * real audio service there, so mode changes asked for by the popup are both recorded and carried
 * out. Open shows the popup, and Toggle and Click act on its switches. Clicks take effect at once,
 * while the knob needs frames to move, so tests advance time wherever an animation must end.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.UI;
using Game.Game;
using QFL.Services;
using Quillfen.Services;
using Quillfen.UI;
using Quillfen.Utility;
using Sdk.Vibration;

namespace Library.Tests.Services;

/// <summary>Forwards to the real audio service and counts the mode changes the popup asks for.</summary>
sealed class CountingAudio(AudioService inner) : IAudioService
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The lifecycle members are reached through the interface, and all of them act on the same
    /// inner service, so wrapper and inner never differ in state.
    /// </summary>
    IInitializable Lifecycle => inner;
    public bool Initialized => Lifecycle.Initialized;
    public int Order { get => Lifecycle.Order; set => Lifecycle.Order = value; }
    public Task InitializeAsync(CancellationToken cancellationToken) => Lifecycle.InitializeAsync(cancellationToken);
    public void Release() => Lifecycle.Release();
    public void InitializeMixer() => inner.InitializeMixer();
    public void WarmUpSources(bool a, bool b, bool c) => inner.WarmUpSources(a, b, c);
    public AudioData? GetAudioData(AudioID audioID) => inner.GetAudioData(audioID);
    public void PlaySoundOneShotAtPoint(AudioID audioID, Vector3 position, string uniqueId) => inner.PlaySoundOneShotAtPoint(audioID, position, uniqueId);
    public void PlaySoundOneShot(AudioID audioID, string uniqueId) => inner.PlaySoundOneShot(audioID, uniqueId);
    public void StartPlayMusic(AudioID audioID, float fadeInDuration) => inner.StartPlayMusic(audioID, fadeInDuration);
    public void PlaySoundLoop(AudioID audioID, string uniqueId) => inner.PlaySoundLoop(audioID, uniqueId);
    public void StopSound(AudioID audioID, string uniqueId) => inner.StopSound(audioID, uniqueId);
    public void StopAllSounds() => inner.StopAllSounds();
    public bool MusicMode => inner.MusicMode;
    public bool SoundsMode => inner.SoundsMode;
    /// <summary>
    /// Records only the requested mode, not withFade, and then forwards, so the real state changes
    /// as well.
    /// </summary>
    public void ChangeMusicMode(bool mode, bool withFade) { Calls.Add($"music {mode}"); inner.ChangeMusicMode(mode, withFade); }
    public void ChangeSoundsMode(bool mode, bool withFade) { Calls.Add($"sounds {mode}"); inner.ChangeSoundsMode(mode, withFade); }
}

public sealed class SettingsPopupTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly UIService _ui;
    readonly AudioService _audioService;
    readonly CountingAudio _audio;
    readonly HapticService _haptics = new();
    readonly AudioMixer _mixer;

    public SettingsPopupTests()
    {
        var content = _t.Host.World.Content;
        var contexts = new SceneContextsService();
        _t.Start(contexts);
        _ui = new UIService(content.LoadTemplate("templates/ui/UICanvas"));
        _ui.Construct(contexts);
        _t.Start(_ui);
        _mixer = content.Load<AudioMixer>("settings/AudioMixer")!;
        _audioService = new AudioService(_mixer, content.Load<AudioBank>("settings/AudioBank"), null, null, null);
        // The wrapper and _audioService share one state, but calls made directly on _audioService
        // are not recorded.
        _audio = new CountingAudio(_audioService);
        _audioService.InitializeMixer();
        _t.Start(_haptics);

        var core = new GameObject("CoreContext").AddComponent<SceneContext>();
        core.Install();
        // Binds the wrapper, not the inner service. Binding the inner one would leave Calls empty.
        core.Container.Bind<IAudioService>().FromInstance(_audio);
        core.Container.Bind<IHapticService>().FromInstance(_haptics);
        contexts.AddInstalledSceneContext("Core", core);
    }

    public void Dispose() => _t.Dispose();

    (SettingsUIView View, SettingsUIViewModel Model, List<string> Closes) Open(params SettingsToggleCode[] codes)
    {
        var closes = new List<string>();
        // No codes means all three switches. The close callback only notes that it was called, so
        // the popup stays open until a test closes it.
        var model = new SettingsUIViewModel(() => closes.Add("close"), codes.Length == 0 ? new[] { SettingsToggleCode.Sound, SettingsToggleCode.Music, SettingsToggleCode.Vibration } : codes);
        var template = _t.Host.World.Content.LoadTemplate("templates/ui/SettingsPopup")!.GetComponent<SettingsUIView>();
        Assert.NotNull(template);
        _t.Run(_ui.OpenViewAsync(template, model, CancellationToken.None, tryUseFade: true, asPopup: true));
        // Looks up the opened view by its model, because the template itself is not what is on
        // screen.
        Assert.True(_ui.TryGetView(model, out var view));
        return ((SettingsUIView)view!, model, closes);
    }

    static Vector2 Centre(Component c)
    {
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (0, 0) and (100,
        // 40) give (50, 20).
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    DefaultMoveToggleUIView Toggle(SettingsUIView view, SettingsToggleCode code) => (DefaultMoveToggleUIView)view._togglesDict[code];

    void Click(Component widget) => _t.Host.World.UI.Click(Centre(widget));

    [Fact]
    public void The_template_opens_cleanly_shows_the_version_and_each_switch_starts_at_its_service_state()
    {
        // Changed before the popup opens, so the switch has to read the service and can't just
        // show a default of on.
        _audioService.ChangeSoundsMode(false, false);
        var (view, _, _) = Open();
        Assert.DoesNotContain(_t.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal("version " + Application.Version, view._versionText!.Value);
        Assert.False(Toggle(view, SettingsToggleCode.Sound).State);
        Assert.True(Toggle(view, SettingsToggleCode.Music).State);
        Assert.True(Toggle(view, SettingsToggleCode.Vibration).State);
        var sound = Toggle(view, SettingsToggleCode.Sound);
        // No time is run after opening, so the knob must be placed at its end without an
        // animation.
        Assert.Equal(sound._turnOffPoint!.Position, sound._toggleTransform!.Position);
        Assert.Equal(sound._offColor, sound._toggleImage!.Color);
    }

    [Fact]
    public void Clicking_a_switch_calls_its_service_once_at_once_and_the_knob_arrives_after_its_animation()
    {
        var (view, _, _) = Open();
        // Drops anything recorded while opening, so that only clicks are counted.
        _audio.Calls.Clear();
        var music = Toggle(view, SettingsToggleCode.Music);
        Click(music);
        // No frame has run since the click, so the service call does not wait for the animation.
        Assert.Equal(new[] { "music False" }, _audio.Calls);
        Assert.False(_audioService.MusicMode);
        Assert.True(_mixer.GetFloat(AudioService.MUSIC_VOLUME, out var db));
        Assert.Equal(-140f, db, 3);
        Assert.True(music.IsAnimating);
        Assert.NotEqual(music._turnOffPoint!.Position, music._toggleTransform!.Position);

        Click(music); // during the animation: dropped
        Assert.Single(_audio.Calls);

        // Longer than the knob's animation. From here on clicks are accepted again.
        _t.Host.RunSeconds(0.25f);
        Assert.False(music.IsAnimating);
        Assert.Equal(music._turnOffPoint.Position.X, music._toggleTransform.Position.X, 2);
        Assert.Equal(music._offColor, music._toggleImage!.Color);

        Click(music);
        Assert.Equal(new[] { "music False", "music True" }, _audio.Calls);
        Assert.True(_audioService.MusicMode);
    }

    [Fact]
    public void Vibration_plays_once_on_opening_and_on_switching_on_but_not_off()
    {
        Vibrations.Current.ClearRequests();
        var (view, _, _) = Open();
        // Opening alone accounts for this one played request.
        Assert.Single(Vibrations.Current.Requests, r => r.Played);
        var vibration = Toggle(view, SettingsToggleCode.Vibration);
        Click(vibration);
        Assert.False(_haptics.IsHapticsActive);
        // The count is still one, so switching off added nothing.
        Assert.Single(Vibrations.Current.Requests, r => r.Played);
        // Lets the animation end; a click during it would be dropped.
        _t.Host.RunSeconds(0.3f);
        Click(vibration);
        Assert.True(_haptics.IsHapticsActive);
        Assert.Equal(2, Vibrations.Current.Requests.Count(r => r.Played));
    }

    [Fact]
    public void The_choices_survive_a_restart()
    {
        var (view, _, _) = Open();
        Click(Toggle(view, SettingsToggleCode.Sound));
        _t.Host.RunSeconds(0.3f);
        Click(Toggle(view, SettingsToggleCode.Vibration));

        var dataDirectory = _t.DataDirectory;
        // Ends the first host but keeps its folder, which the second host opens as a restart
        // would. The test class's Dispose later disposes the first host again and removes the
        // folder.
        _t.DisposeHostOnly();
        using var restarted = new HeadlessHost(new HostOptions { DataDirectory = dataDirectory });
        // Has neither mixer nor bank, so the modes checked below can only come from the stored
        // preferences.
        var audio = new AudioService(null, null, null, null, null);
        audio.InitializeMixer();
        var haptics = new HapticService();
        var start = ((IInitializable)haptics).InitializeAsync(CancellationToken.None);
        // No frames are run on the new host, so the haptic service must finish its start
        // synchronously.
        Assert.True(start.IsCompletedSuccessfully);
        Assert.False(audio.SoundsMode);
        // Music was never clicked and stays on, which shows that the choices are stored
        // separately.
        Assert.True(audio.MusicMode);
        Assert.False(haptics.IsHapticsActive);
    }

    [Fact]
    public void The_close_buttons_call_the_openers_close_and_closing_mid_animation_leaves_the_knob_at_its_end()
    {
        var (view, model, closes) = Open();
        Click(view._closeButton!);
        // The button only calls the opener's callback. The popup is still open, as the click on
        // the sound switch below relies on.
        Assert.Equal(new[] { "close" }, closes);

        var sound = Toggle(view, SettingsToggleCode.Sound);
        Click(sound);
        Assert.True(sound.IsAnimating);
        // Closing part-way through must finish the move, not freeze it: knob and colour match the
        // off state already chosen.
        _t.Run(_ui.CloseViewAsync(model, CancellationToken.None));
        Assert.False(sound.IsAnimating);
        Assert.Equal(sound._turnOffPoint!.Position, sound._toggleTransform!.Position);
        Assert.Equal(sound._offColor, sound._toggleImage!.Color);
    }

    [Fact]
    public void A_switch_the_model_does_not_list_is_hidden()
    {
        var (view, _, _) = Open(SettingsToggleCode.Music);
        // An unlisted switch is still in the view's dictionary and only its object is inactive, so
        // a lookup by code keeps working.
        Assert.False(Toggle(view, SettingsToggleCode.Sound).GameObject.ActiveSelf);
        Assert.False(Toggle(view, SettingsToggleCode.Vibration).GameObject.ActiveSelf);
        Assert.True(Toggle(view, SettingsToggleCode.Music).GameObject.ActiveSelf);
    }
}
