/*
 * Builds the kit's popup, splash and event-system guard by hand in a headless host, then runs
 * frames and checks what the components did. A test calls Launch first, since it starts the host
 * over a temporary folder, sets the reachability and turns the debug-build flag off. Popup and
 * ChangeScene then supply the objects and events that the popup tests need. Results are read from
 * component state, from the world's time and scene, or through KitLog from the records written to
 * the folder. The host sits in a field so that Dispose can stop it before deleting that folder.
 */
using Engine;
using Engine.UI;
using Sdk.Platform;

namespace Monetization.Tests;

/// <summary>The kit's scene components in a test scene of their own (the shipped scenes carry none of them but the debug panel's).</summary>
public sealed class KitSceneComponentsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kit-scene-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Launch runs, which is why Dispose uses a null-conditional call.
    /// </summary>
    HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        // Runs after the host is disposed, so its files are no longer in use by it. A missing
        // folder also raises an IOException subtype, so cleanup does not fail a test in either
        // case.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Offline is the default because the popup tests need it. The debug-build flag is cleared
    /// because a debug build suppresses the popup, which would make the offline tests fail.
    /// </summary>
    HeadlessHost Launch(string language = "English", bool online = false)
    {
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        settings.Device.SystemLanguage = language;
        _host = TestPlatform.Start(_dir, settings);
        _host.World.Network.Forced = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _host.World.Application.IsDebugBuild = false;
        return _host;
    }

    /// <summary>
    /// Joins kind and text with a colon; a record without text ends right after the colon, as in
    /// "wifiPicker:".
    /// </summary>
    List<string> KitLog() => TestPlatform.Lines(_dir, PlatformOutputs.KitLog).Select(l => (string)l["kind"]! + ":" + (string?)l["text"]).ToList();

    NoInternetPopup Popup(bool pauseTimeScale = false)
    {
        var go = new GameObject("kit popup");
        // Keeps the popup alive independently of the scene that was active when it was made, since
        // the tests then switch scenes.
        EngineObject.DontDestroyOnLoad(go);
        var panel = new GameObject("panel");
        panel.Transform.SetParent(go.Transform);
        // Starts hidden, so an active panel later can only come from the popup showing it.
        panel.SetActive(false);
        var popup = go.AddComponent<NoInternetPopup>();
        popup.Popup = panel;
        popup.PauseTimeScale = pauseTimeScale;
        return popup;
    }

    void ChangeScene(HeadlessHost host, string name)
    {
        // The two frames after the switch give components time to react before the caller asserts.
        var scene = host.World.CreateScene(name);
        host.World.SetActiveScene(scene);
        host.RunFrames(2);
    }

    /// <summary>
    /// The cases lie on either side of the three-second limit: a change at about 2 s stays quiet,
    /// one at about 4 s shows the popup.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(4f, true)]
    public void An_offline_scene_change_shows_the_popup_only_after_the_first_three_seconds(float at, bool shown)
    {
        var host = Launch();
        var popup = Popup();
        host.RunFrames(1);
        host.RunSeconds(at);
        ChangeScene(host, "Next");
        Assert.Equal(shown, popup.IsShown);
        Assert.Equal(shown, popup.Popup!.ActiveSelf);
    }

    [Fact]
    public void Online_or_in_a_debug_build_a_scene_change_shows_nothing()
    {
        var host = Launch(online: true);
        var popup = Popup();
        // Gets past the first three seconds, so the popup's absence is due to being online and not
        // to the early quiet period.
        host.RunSeconds(4f);
        ChangeScene(host, "Online");
        Assert.False(popup.IsShown);
        // Now offline as well, which leaves the debug flag as the only thing holding the popup
        // back.
        host.World.Network.Forced = NetworkReachability.NotReachable;
        host.World.Application.IsDebugBuild = true;
        ChangeScene(host, "Debug");
        Assert.False(popup.IsShown);
    }

    [Theory]
    [InlineData("English", "toast:No Internet Connection!")]
    [InlineData("German", "wifiPicker:")]
    public void Retry_while_offline_toasts_in_English_and_opens_the_wifi_picker_otherwise(string language, string expected)
    {
        var host = Launch(language);
        var popup = Popup();
        host.RunFrames(1);
        // Shown directly, without a scene change, so the three-second limit plays no part here.
        popup.ShowPopup(true);
        popup.Retry();
        Assert.True(popup.IsShown);
        Assert.Contains(expected, KitLog());
    }

    [Fact]
    public void Retry_once_online_closes_the_popup_and_restores_the_time_scale_it_found()
    {
        var host = Launch();
        var popup = Popup(pauseTimeScale: true);
        host.RunFrames(1);
        // Time.TimeScale is static and acts on the current world, so the reads and writes stay
        // inside this scope.
        using (host.World.MakeCurrent())
        {
            Time.TimeScale = 0.5f;
            popup.ShowPopup(true);
            Assert.Equal(0f, Time.TimeScale);
            // Shown twice, it still remembers the scale from before the first.
            popup.ShowPopup(true);
            // Retry closes the popup only when the network is reachable, so the state must change
            // before the call.
            host.World.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
            popup.Retry();
            Assert.False(popup.IsShown);
            Assert.False(popup.Popup!.ActiveSelf);
            Assert.Equal(0.5f, Time.TimeScale);
        }
    }

    [Fact]
    public void The_splash_fills_its_bar_over_the_loading_duration_and_lets_the_scene_appear_no_earlier()
    {
        var host = Launch(online: true);
        // Gives the splash's LevelToLoadIndex of 1 a scene to load; the test later waits for it by
        // name.
        host.World.Content.Scenes.Register("Core", "scenes/library/Core");
        var go = new GameObject("splash");
        var policy = new GameObject("policy");
        var loading = new GameObject("loading");
        var bar = new GameObject("bar").AddComponent<Image>();
        var splash = go.AddComponent<SplashPopup>();
        splash.PolicyPanel = policy;
        splash.LoadingPanel = loading;
        splash.LoadingBar = bar;
        splash.LoadingDuration = 7f;
        splash.LevelToLoadIndex = 1;
        host.RunFrames(2);
        Assert.True(policy.ActiveSelf);
        Assert.False(loading.ActiveSelf);
        Assert.Null(splash.Operation);

        using (host.World.MakeCurrent()) splash.Accept();
        Assert.False(policy.ActiveSelf);
        Assert.True(loading.ActiveSelf);
        using (host.World.MakeCurrent()) Assert.True(AdConstants.PolicyAccepted);
        double started = host.World.Time.TimeAsDouble;
        host.RunSeconds(6.5f);
        // After 6.5 of 7 seconds a linear fill stands near 0.93; the range leaves room for frame
        // steps.
        Assert.InRange(bar.FillAmount, 0.85f, 0.99f);
        Assert.False(splash.Operation!.AllowSceneActivation);
        Assert.NotEqual("Core", host.World.ActiveScene.Name);
        Assert.True(host.RunUntil(() => host.World.ActiveScene.Name == "Core", 60));
        // The small tolerance absorbs rounding in the summed frame times.
        Assert.True(host.World.Time.TimeAsDouble - started >= 7.0 - 1e-3);
    }

    [Fact]
    public void With_the_policy_accepted_before_the_splash_goes_straight_to_loading()
    {
        var host = Launch(online: true);
        // Accepted before the splash exists, so the splash finds the stored answer when it starts.
        using (host.World.MakeCurrent()) AdConstants.AcceptPolicy();
        var policy = new GameObject("policy");
        var loading = new GameObject("loading");
        // The panels start in the opposite of the expected state, so both assertions prove that
        // the splash switched them.
        loading.SetActive(false);
        var splash = new GameObject("splash").AddComponent<SplashPopup>();
        splash.PolicyPanel = policy;
        splash.LoadingPanel = loading;
        host.RunFrames(2);
        Assert.False(policy.ActiveSelf);
        Assert.True(loading.ActiveSelf);
        Assert.NotNull(splash.Operation);
    }

    [Fact]
    public void The_event_system_guard_keeps_the_kit_scenes_input_off_while_the_world_has_its_ui_system()
    {
        var host = Launch(online: true);
        var go = new GameObject("kit ui");
        // Kept inactive until both references are assigned, so the guard first becomes active with
        // its fields filled.
        go.SetActive(false);
        // Two components of one ordinary type fill the guard's fields; the test looks only at
        // their Enabled flags.
        var eventSystem = go.AddComponent<FetchAdsRemoteSettings>();
        var module = go.AddComponent<FetchAdsRemoteSettings>();
        var guard = go.AddComponent<EventSystemEnabler>();
        guard.m_EventSystem = eventSystem;
        guard.m_InputModule = module;
        go.SetActive(true);
        host.RunFrames(1);
        Assert.False(eventSystem.Enabled);
        Assert.False(module.Enabled);
    }
}
