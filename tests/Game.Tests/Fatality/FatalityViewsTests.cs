/*
 * Runs the three shipped finishing moves without the fatality core system or a level, then the
 * fade and the choice popup by themselves. Build places a move in an empty world with its own
 * camera and light and records each signal with its time in _signals, which the tests compare for
 * order, count and timing. The views are started directly through StartAnimation, FadeIn or
 * FadeOut, and the host is stepped to let them run. The popup test uses OverlayFixture instead,
 * because it needs the UI service and real clicks.
 */
using System.Numerics;
using Engine;
using Game.Tests.Overlays;
using Quillfen.Utility;
using R3;
using VuvIrer.Game.View;
using VuvIrer.UI;

namespace Game.Tests.Fatality;

/// <summary>The shipped finishing moves on their own, with a camera and a light, and the fatality's screen views.</summary>
public sealed class FatalityViewsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled by the subscriptions made in Build. Its length ends the wait for a move, and the time
    /// of its last entry gives the move's duration.
    /// </summary>
    readonly List<(string Signal, float Time)> _signals = new();
    Camera _camera = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The order matters: the view is lifted to its place before CameraSetStartPoint copies the
    /// camera point's position, and the subscriptions come before Initialize so that no signal is
    /// missed. The light is a child of the view and is destroyed with it.
    /// </summary>
    FatalityView Build(string key)
    {
        var template = _host.World.Content.LoadTemplate(key)!.GetComponent<FatalityView>()!;
        var view = EngineObject.Instantiate(template);
        view.GameObject.SetActive(true);
        view.Transform.Position = new Vector3(0f, 500f, 0f);
        _camera = new GameObject("Camera").AddComponent<Camera>();
        var light = new GameObject("Light").AddComponent<Light>();
        light.Transform.SetParent(view.Transform, false);
        view.OnRagdollKill.Subscribe(d => _signals.Add(("kill " + d, Time.TimeSinceStart)));
        view.OnFinalTitleShowed.Subscribe(_ => _signals.Add(("title", Time.TimeSinceStart)));
        view.OnFatalityEnd.Subscribe(_ => _signals.Add(("end", Time.TimeSinceStart)));
        view.Initialize(null, light);
        view.CameraSetStartPoint(_camera);
        _host.RunFrames(2);
        return view;
    }

    [Theory]
    [InlineData("fatality/DragonFatality", "title,kill True,end")]
    [InlineData("fatality/WormFatality", "kill True,title,end")]
    [InlineData("fatality/XenomorphFatality", "title,kill True,end")]
    public void A_finishing_move_shakes_the_camera_and_signals_once_each_in_its_order_then_leaves_the_camera_at_rest(string key, string order)
    {
        var view = Build(key);
        var rest = _camera.Transform.Position;
        Assert.Equal(view._cameraPoint!.Position, rest);
        // A new finishing move needs a case here, or the test throws. It also needs one in the
        // state names and in the expected time below, where the default cases would otherwise give
        // "Lurk" and 0.
        var monster = view switch
        {
            DragonFatalityView d => d._animator!,
            WormFatalityView w => w._animator!,
            XenomorphFatalityView x => x._xenomorph!,
            _ => throw new InvalidOperationException(),
        };
        // The worm waits underground and the xenomorph behind its door, hidden, until the sequence starts; the dragon circles in the sky.
        Assert.Equal(view is DragonFatalityView, monster.GameObject.ActiveSelf);

        float start = Time.TimeSinceStart;
        view.StartAnimation();
        float farthest = 0f;
        // Stops at the third signal, or after 900 frames, about 30 seconds. The largest distance
        // is kept because the camera swings back, and its position at the end says nothing about
        // the shake.
        for (int i = 0; i < 30 * 30 && _signals.Count < 3; i++)
        {
            _host.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(rest, _camera.Transform.Position));
        }
        // The extra second gives a repeated signal time to show up in the order string and lets
        // the shake settle before the camera is compared with its rest position.
        _host.RunSeconds(1f);

        Assert.Equal(order, string.Join(",", _signals.Select(s => s.Signal)));
        Assert.True(monster.GameObject.ActiveSelf);
        Assert.False(monster.GetCurrentAnimatorStateInfo(0).IsName(view switch { DragonFatalityView => "Hover", WormFatalityView => "Hidden", _ => "Lurk" }), "the action trigger moved the monster on");
        Assert.True(farthest > 0.02f, $"the camera shook: {farthest}");
        Assert.True(Vector3.Distance(rest, _camera.Transform.Position) < 1e-4f);
        // The end signal is due after the animation delay plus the end delay, counted from
        // StartAnimation. Both are read from the view, so retimed assets do not break the test;
        // the 0.1 s tolerance is about three frames.
        float expected = view switch
        {
            DragonFatalityView d => d._delayAnimation + d._fatalityEndDelay,
            WormFatalityView w => w._delayAnimation + w._fatalityEndDelay,
            XenomorphFatalityView x => x._delayAnimation + x._fatalityEndDelay,
            _ => 0f,
        };
        Assert.Equal(expected, _signals[^1].Time - start, 0.1f);
    }

    [Theory]
    [InlineData("fatality/DragonFatality", 10.3f)]
    [InlineData("fatality/WormFatality", 4.5f)]
    [InlineData("fatality/XenomorphFatality", 2.5f)]
    public void A_cut_scene_destroyed_mid_sequence_signals_nothing_more_and_leaves_the_camera_alone(string key, float after)
    {
        var view = Build(key);
        var rest = _camera.Transform.Position;
        view.StartAnimation();
        _host.RunSeconds(after);
        // Signals raised before the destruction are legitimate, so only growth beyond this count
        // is a failure.
        int before = _signals.Count;
        EngineObject.Destroy(view.GameObject);
        _host.Step();
        Assert.True(Vector3.Distance(rest, _camera.Transform.Position) < 1e-4f);
        // Moving the camera away from rest exposes a leftover shake: one still running would write
        // its own position over this one during the next 25 seconds.
        _camera.Transform.Position = rest + Vector3.UnitX;
        _host.RunSeconds(25f);

        Assert.Equal(before, _signals.Count);
        Assert.Equal(rest + Vector3.UnitX, _camera.Transform.Position);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_fade_goes_clear_to_opaque_and_back_in_a_second_and_a_fade_out_always_starts_opaque()
    {
        var fade = EngineObject.Instantiate(_host.World.Content.LoadTemplate("templates/ui/FadeUiView")!.GetComponent<FadeUiView>()!);
        var group = fade.CanvasGroup!;
        _host.InstallContext();
        var fadeIn = fade.FadeIn();
        _host.RunSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.95f, 1f);
        // Started again half-way: from clear.
        fadeIn = fade.FadeIn();
        Assert.Equal(0f, group.Alpha);
        _host.RunSeconds(0.9f);
        Assert.False(fadeIn.IsCompleted);
        _host.RunSeconds(0.2f);
        Assert.True(fadeIn.IsCompleted);
        Assert.Equal(0f, group.Alpha);

        // Alpha was 0 just before, and FadeOut sets it to 1 immediately, then needs half a second
        // to clear. Raycasts must be let through afterwards, or the invisible fade would swallow
        // clicks.
        var fadeOut = fade.FadeOut();
        Assert.Equal(1f, group.Alpha);
        _host.RunSeconds(0.55f);
        Assert.True(fadeOut.IsCompleted);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void The_choice_pulses_its_finishing_move_button_its_buttons_run_the_commands_and_closing_mid_pulse_resets_the_scale()
    {
        using var f = new OverlayFixture();
        var model = new FatalityUIViewModel();
        int fatality = 0, mercy = 0;
        model.FatalityCommand.Subscribe(_ => fatality++);
        model.MercyCommand.Subscribe(_ => mercy++);
        var view = f.Open<FatalityUIView>("templates/ui/FatalityUIView", model);
        var button = view.FatalityButton!.Transform;
        var scales = new List<float>();
        // Thirty frames are about one second: a whole 0.8 s pulse for the extremes, then about 0.2
        // s into the next, so that the popup is closed while the button is enlarged.
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            scales.Add(button.LocalScale.X);
        }
        // Up to 1.1 and back down, over and over: 0.8 s a pulse.
        Assert.InRange(scales.Max(), 1.09f, 1.1f);
        Assert.InRange(scales.Min(), 1f, 1.01f);
        Assert.True(button.LocalScale.X > 1.001f || scales[^2] > 1.001f, "closing mid-pulse");

        f.Click(view.FatalityButton!);
        f.Click(view.MercyButton!);
        f.Click(view.MercyButton!);
        // Two mercy presses run the command twice, so the popup does not filter repeats. Whoever
        // listens to the command has to act on the first alone.
        Assert.Equal((1, 2), (fatality, mercy));

        f.Run(f.UI.CloseViewAsync(model, CancellationToken.None, tryUseFade: false));
        Assert.Equal(Vector3.One, button.LocalScale);
        // Called directly since the closed popup can no longer be clicked. The handler still runs
        // the command, which brings the count from 1 to 2.
        view.OnFatalityClick();
        Assert.Equal(2, fatality);
    }
}
