/*
 * Checks how SceneManagementService drives the loading view, the scene load and the app-open ad
 * together, in game time on a headless host. The constructor writes a small Core scene to a
 * temporary content root, starts a real UIService and hooks its open event, so each progress call
 * lands in _calls with its time. Create then builds the service over that UI and an ads
 * placeholder with a chosen waiting time. Tests start a task, advance frames and compare the
 * calls, the active scene and the open view.
 */
using Engine;
using Engine.UI;
using Quillfen.Services;
using Quillfen.UI;

namespace Library.Tests.Services;

/// <summary>
/// A type of its own lets LiveLoadingViews find the loading views in the scene tree.
/// </summary>
public sealed class RecordingLoadingView : SceneLoadingUIView { }

public sealed class SceneManagementServiceTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly string _contentRoot = Path.Combine(Path.GetTempPath(), "scene-service-tests-" + Guid.NewGuid().ToString("N"));
    readonly UIService _ui;
    readonly List<(float Progress, float Duration, double At)> _calls = new();
    readonly RecordingLoadingView _template;

    public SceneManagementServiceTests()
    {
        Directory.CreateDirectory(Path.Combine(_contentRoot, "scenes"));
        File.WriteAllText(Path.Combine(_contentRoot, "scenes", "Core.json"), """{ "$scene": [ { "name": "CoreRoot" } ] }""");
        _t.Host.World.Content.Root = _contentRoot;
        _ui = new UIService(new GameObject("CanvasTemplate", typeof(RectTransform), typeof(Canvas)));
        _ui.Construct(new SceneContextsService());
        _t.Start(_ui);
        var go = new GameObject("LoadingTemplate", typeof(RectTransform));
        _template = go.AddComponent<RecordingLoadingView>();
        // The template is a live but inactive object in the same world, which is why
        // LiveLoadingViews has to leave it out.
        go.SetActive(false);
        // Every progress call the opened view hears, with the game time it came at.
        _ui.OnAfterOpenView += m =>
        {
            if (m is SceneLoadingUIViewModel model) model.SetProgressCallback += (p, d) => _calls.Add((p, d, Time.TimeAsDouble));
        };
    }

    public void Dispose()
    {
        _t.Dispose();
        try { Directory.Delete(_contentRoot, recursive: true); } catch (IOException) { }
    }

    (SceneManagementService Service, PlaceholderAdsService Ads) Create(float maxWaitingTime)
    {
        var ads = new PlaceholderAdsService(maxWaitingTime);
        var service = new SceneManagementService(_template);
        service.Construct(_ui, ads);
        return (service, ads);
    }

    bool LoadingViewOpen => _ui.TryGetModel<SceneLoadingUIViewModel>(out _);

    int LiveLoadingViews()
    {
        var roots = new List<GameObject>();
        _t.Host.World.GetAllRootObjects(roots);
        // Inactive views count too, so a view that was only hidden and not destroyed would be
        // found.
        return roots.SelectMany(r => r.GetComponentsInChildren<RecordingLoadingView>(includeInactive: true)).Count(v => v != _template && !v.IsDestroyed);
    }

    [Fact]
    public void The_bar_opens_to_0_3_in_half_a_second_moves_to_0_8_over_the_ads_wait_then_the_load_fills_it_and_the_view_closes_after_the_app_open_call()
    {
        var (service, ads) = Create(maxWaitingTime: 10f);
        var open = service.CreateLoadingScreen(CancellationToken.None);
        _t.Run(open);
        double opened = Time.TimeAsDouble;
        Assert.True(LoadingViewOpen);

        _t.Host.RunSeconds(3f);
        Assert.Equal(new[] { (0.3f, 0.5f), (0.8f, 10f) }, _calls.Select(c => (c.Progress, c.Duration)));
        Assert.Equal(opened, _calls[0].At);
        // The second target goes out on the first frame after the half second has passed: at most
        // one frame of 1/30 s late, plus a rounding margin.
        Assert.InRange(_calls[1].At - opened, 0.5, 0.5 + 1 / 30.0 + 1e-6);

        // Only about 3 of the 10 seconds have passed, yet the load continues from the target of
        // 0.8, not from the point the bar has reached.
        var load = service.LoadSceneAsync(SceneName.Core, CancellationToken.None, manualLoadingClose: false);
        _t.Run(load);
        // b = 0.8, k = 0.2: reports 0 and 1.
        Assert.Equal(new[] { (0.8f, 0f), (1f, 2f) }, _calls.Skip(2).Select(c => (c.Progress, c.Duration)));

        _t.Host.RunFrames(3);
        Assert.Equal("Core", _t.Host.World.ActiveScene.Name);
        Assert.Equal(1, ads.AppOpenCalls);
        _t.Host.RunSeconds(1f);
        Assert.False(LoadingViewOpen);
        Assert.False(service.IsLoadingScreenOpen);
        Assert.Equal(0, LiveLoadingViews());
        // Still one: closing the view did not ask for a second app-open ad.
        Assert.Equal(1, ads.AppOpenCalls);
    }

    [Fact]
    public void The_first_target_is_0_3_over_half_a_second_and_without_an_ads_wait_the_load_starts_from_it()
    {
        var (service, _) = Create(maxWaitingTime: 0f);
        _t.Run(service.CreateLoadingScreen(CancellationToken.None));
        _t.Host.RunSeconds(2f);
        Assert.Equal(new[] { (0.3f, 0.5f) }, _calls.Select(c => (c.Progress, c.Duration)));
        _t.Run(service.LoadSceneAsync(SceneName.Core, CancellationToken.None, manualLoadingClose: false));
        // The base is 0.3 here, leaving 0.7 for the load: 0.3 + 0.7 * 0 = 0.3 and 0.3 + 0.7 * 1 =
        // 1.
        Assert.Equal(new[] { (0.3f, 0.5f), (0.3f, 0f), (1f, 2f) }, _calls.Select(c => (c.Progress, c.Duration)));
    }

    [Fact]
    public void A_manual_close_keeps_the_view_after_activation_until_asked()
    {
        var (service, ads) = Create(maxWaitingTime: 0f);
        // No loading screen was created first, so the load opens the view itself.
        _t.Run(service.LoadSceneAsync(SceneName.Core, CancellationToken.None, manualLoadingClose: true));
        _t.Host.RunSeconds(1f);
        Assert.Equal("Core", _t.Host.World.ActiveScene.Name);
        Assert.True(LoadingViewOpen);
        Assert.Equal(0, ads.AppOpenCalls);
        _t.Run(service.CloseLoadingScreen(CancellationToken.None));
        Assert.False(LoadingViewOpen);
    }

    [Fact]
    public void A_failed_load_ends_with_an_error_naming_the_scene_and_does_not_leave_the_view_open()
    {
        // Removes the scene the constructor wrote, which makes the load fail.
        File.Delete(Path.Combine(_contentRoot, "scenes", "Core.json"));
        var (service, ads) = Create(maxWaitingTime: 0f);
        var before = _t.Host.World.ActiveScene;
        var load = service.LoadSceneAsync(SceneName.Core, CancellationToken.None, manualLoadingClose: false);
        // Waits for completion without observing the failure, so that the next line can catch it.
        // GetResult throws the exception itself, not an AggregateException.
        Assert.True(_t.Host.RunUntil(() => load.IsCompleted, 60));
        var error = Assert.Throws<SceneLoadException>(() => load.GetAwaiter().GetResult());
        Assert.Contains("'Core'", error.Message);
        _t.Host.RunSeconds(1f);
        Assert.False(LoadingViewOpen);
        Assert.Same(before, _t.Host.World.ActiveScene);
        Assert.Equal(0, ads.AppOpenCalls);
    }

    [Fact]
    public void A_cancelled_load_ends_as_cancelled_does_not_activate_and_closes_the_view()
    {
        var (service, _) = Create(maxWaitingTime: 0f);
        using var cts = new CancellationTokenSource();
        var load = service.LoadSceneAsync(SceneName.Core, cts.Token, manualLoadingClose: false);
        // One frame gets the load under way, so the cancellation hits it in progress.
        _t.Host.Step();
        cts.Cancel();
        _t.Host.RunSeconds(1f);
        Assert.True(load.IsCanceled);
        Assert.NotEqual("Core", _t.Host.World.ActiveScene.Name);
        Assert.False(LoadingViewOpen);
    }
}
