/*
 * Drives the start-up through a headless host and checks what has happened by each stage. The
 * constructor fixes the network state, the build flag and the scene registry; a test then changes
 * what it needs, such as a saved preference or the network, and only after that calls Launch.
 * Launch brings up Entry, and from there the start runs on its own while the test advances the
 * host until Core is active or a popup shows. Services are read from the application container, so
 * Launch has to come first. A second class checks the content files without a host.
 */
using Engine;
using Engine.DI;
using Engine.UI;
using QFL.Services;
using Quillfen.Game;
using Quillfen.Services;
using Quillfen.UI;
using Quillfen.Utility;

namespace Library.Tests.Services;

/// <summary>
/// The library's own "Entry" and "Core" scenes (its starters, without the game's) with the shipped services installer,
/// from launch to the core scene.
/// </summary>
public sealed class StartupTests : IDisposable
{
    readonly ServiceTestHost _t = new();

    public StartupTests()
    {
        // A reachable network is the default here because an unreachable one holds the start at
        // Entry, as the offline test shows.
        World.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        World.Application.IsDebugBuild = false;
        World.Content.Scenes.Register("Entry", "scenes/library/Entry");
        World.Content.Scenes.Register("Core", "scenes/library/Core");
        SceneNameExtensions.RegisterScenes(World.Content.Scenes);
    }

    public void Dispose() => _t.Dispose();

    World World => _t.Host.World;
    HeadlessHost Host => _t.Host;

    /// <summary>
    /// Searches every root with inactive objects included, and skips components already destroyed,
    /// so null means that no live one exists.
    /// </summary>
    T? Find<T>() where T : Component
    {
        var roots = new List<GameObject>();
        World.GetAllRootObjects(roots);
        foreach (var root in roots)
            foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                if (!c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// IsDone only says that the load ended, so the activation task is checked as well, with its
    /// exception as the failure text.
    /// </summary>
    SceneLoadOperation Launch()
    {
        var entry = SceneLoader.LoadSceneAsync("Entry");
        Assert.True(Host.RunUntil(() => entry.IsDone, 10));
        Assert.True(entry.Activated.IsCompletedSuccessfully, entry.Activated.Exception?.ToString());
        return entry;
    }

    /// <summary>
    /// Looked up anew on each use; the null-forgiving mark holds only once Launch has run.
    /// </summary>
    DiContainer AppContainer => ApplicationContext.Find(World)!.Container;

    [Fact]
    public void Launch_to_core_paces_the_bar_makes_the_app_open_call_once_and_removes_the_loading_view()
    {
        Launch();
        // Every progress call the loading view hears, from its opening on.
        var calls = new List<(float Progress, float Duration)>();
        // Hooked before the loading view opens, or its first calls would be missed. The recorder
        // is added with +=, so the view's own handler keeps working.
        AppContainer.Resolve<IUIService>().OnAfterOpenView += m =>
        {
            if (m is SceneLoadingUIViewModel model) model.SetProgressCallback += (p, d) => calls.Add((p, d));
        };
        Assert.True(Host.RunUntil(() => Find<SliderSceneLoadingUIView>() is not null, 30));
        double opened = Time.TimeAsDouble;
        var slider = Find<SliderSceneLoadingUIView>()!._progressBarFillSlider!;

        // The small margin keeps rounding in the summed time from ending the wait a frame early.
        Host.RunUntil(() => Time.TimeAsDouble - opened >= 0.5 + 1e-6);
        // 0.3 is reached by then; the ads stage may already have nudged it on within the last frame.
        Assert.InRange(slider.Value, 0.299f, 0.32f);

        // The placeholder ads service waits 3 s: the bar heads for 0.8 over that time.
        Host.RunSeconds(1f);
        // One second into the three-second stretch from 0.3 to 0.8, an even pace would give about
        // 0.47; the range leaves room for easing and frame steps.
        float during = slider.Value;
        Assert.InRange(during, 0.35f, 0.6f);

        var ads = (PlaceholderAdsService)AppContainer.Resolve<IAdsService>();
        Assert.True(Host.RunUntil(() => World.ActiveScene.Name == "Core", 200));
        // The view may already be gone when Core becomes active, so a destroyed slider passes and
        // a live one must not have moved back.
        Assert.True(slider.IsDestroyed || slider.Value >= during);
        Assert.Equal(1, ads.AppOpenCalls);

        Host.RunSeconds(1f);
        Assert.Null(Find<SliderSceneLoadingUIView>());
        var ui = AppContainer.Resolve<IUIService>();
        Assert.False(ui.TryGetModel<SceneLoadingUIViewModel>(out _));
        // Counted again after the extra second, to catch a second call made once Core is running.
        Assert.Equal(1, ads.AppOpenCalls);
        var core = Find<CoreSceneStarter>()!;
        Assert.True(core.IsInstalled);
        // 0.3 over half a second, 0.8 over the ads wait, then the load's reports 0 and 1 fill the rest from 0.8.
        Assert.Equal(new[] { (0.3f, 0.5f), (0.8f, 3f), (0.8f, 0f), (1f, 2f) }, calls);
        Assert.True(_t.Log.Entries.All(e => e.Level < LogLevel.Error), string.Join("\n", _t.Log.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void The_entry_starter_sets_30_frames_a_second_and_with_debug_off_only_errors_pass()
    {
        Launch();
        Host.Step();
        Assert.Equal(30, Application.TargetFrameRate);
        Log.Warning("a warning after start");
        Log.Error("an error after start");
        Assert.False(_t.Log.Contains("a warning after start"));
        Assert.True(_t.Log.Contains("an error after start"));
    }

    [Fact]
    public void The_core_starter_keeps_a_saved_haptics_off_and_applies_the_saved_volumes()
    {
        // Saved before Launch, because the starter applies the stored values during the start.
        PreferencesUtility.SetHapticSettings(false);
        PreferencesUtility.SetMusicSettings(0f);
        Launch();
        Assert.True(Host.RunUntil(() => Find<CoreSceneStarter>()?.IsInstalled == true, 300));
        var haptics = AppContainer.Resolve<IHapticService>();
        var audio = AppContainer.Resolve<IAudioService>();
        Assert.False(haptics.IsHapticsActive);
        Assert.False(audio.MusicMode);
        Assert.True(audio.SoundsMode);
        var mixer = World.Content.Load<AudioMixer>("settings/AudioMixer")!;
        Assert.True(mixer.GetFloat(AudioService.MUSIC_VOLUME, out var db));
        // A music setting of 0 turns MusicMode off and puts the mixer's music volume at -140 dB,
        // while sounds stay on.
        Assert.Equal(-140f, db, 3);
    }

    [Fact]
    public void Offline_the_start_stays_behind_the_no_internet_popup_and_core_loads_once_the_network_returns()
    {
        // Replaces the constructor's value and must precede Launch, or the start would find a
        // network.
        World.Network.Forced = NetworkReachability.NotReachable;
        Launch();
        Host.RunSeconds(5f);
        Assert.Equal("Entry", World.ActiveScene.Name);
        Assert.True(AppContainer.Resolve<IUIService>().TryGetModel<NoInternetUIViewModel>(out _));

        World.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(Host.RunUntil(() => World.ActiveScene.Name == "Core", 300));
        Assert.False(AppContainer.Resolve<IUIService>().TryGetModel<NoInternetUIViewModel>(out _));
    }
}

public sealed class StartupContentTests
{
    [Fact]
    public void The_start_up_scenes_settings_and_audio_files_load_without_problems()
    {
        // Naming the library's types puts its assembly on the content allow-list before the check.
        _ = typeof(AudioService);
        _ = typeof(Sdk.Vibration.Vibrations);
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        // Without a content folder beside the binaries, the path comes from the assembly's
        // RepoRoot metadata; First throws if that entry is absent.
        if (!Directory.Exists(root))
            root = Path.Combine(typeof(StartupContentTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
                .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "RepoRoot").Value!, "content");
        string[] ours = { "scenes/library/", "settings/GameStartSettings", "settings/AudioBank", "settings/AudioMixer", "audio/", "templates/ui/SettingsPopup" };
        // Only problems whose text contains one of these paths count, so faults in other content
        // do not fail this test.
        var problems = ContentCheck.Run(root).Where(p => ours.Any(o => p.Contains(o, StringComparison.Ordinal))).ToArray();
        Assert.True(problems.Length == 0, string.Join(Environment.NewLine, problems));
    }
}
