/*
 * Checks that R3 observables run on the engine's frame loop and its game time instead of the wall
 * clock. Each test subscribes first, then moves a HeadlessHost on by a known number of frames and
 * compares the frame numbers or counts its callbacks recorded. The world that is current at the
 * moment of subscribing decides which host drives the subscription.
 */
using Engine;
using R3;

namespace Engine.Tests.Async;

public sealed class ReactiveDrivingTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frame_operators_run_on_the_loop()
    {
        var frames = new List<long>();
        using var every = Observable.EveryUpdate().Subscribe(_ => frames.Add(Time.FrameCount));
        long delayedAt = -1;
        using var delayed = Observable.Return(1).DelayFrame(2).Subscribe(_ => delayedAt = Time.FrameCount);
        _host.RunFrames(4);
        Assert.Equal([1L, 2L, 3L, 4L], frames);
        Assert.Equal(2, delayedAt);
    }

    [Fact]
    public void Timers_follow_scaled_game_time()
    {
        long firedAt = -1;
        using var timer = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => firedAt = Time.FrameCount);
        // One second is 30 host frames, so the timer must stay silent through frame 29 and fire in
        // the next step.
        _host.RunFrames(29);
        Assert.Equal(-1, firedAt);
        _host.Step();
        Assert.Equal(30, firedAt);

        Time.TimeScale = 0f;
        long pausedAt = -1;
        using var paused = Observable.Timer(TimeSpan.FromSeconds(0.1)).Subscribe(_ => pausedAt = Time.FrameCount);
        // The timer would need 3 frames at normal scale; at scale zero even 30 frames bring it no
        // nearer.
        _host.RunFrames(30);
        Assert.Equal(-1, pausedAt);
    }

    [Fact]
    public void Interval_fires_once_per_period()
    {
        int ticks = 0;
        using var interval = Observable.Interval(TimeSpan.FromSeconds(0.1)).Subscribe(_ => ticks++);
        _host.RunFrames(30);
        Assert.Equal(10, ticks);
    }

    [Fact]
    public void Each_world_drives_only_what_was_subscribed_in_it()
    {
        int ticks = 0;
        using var other = new HeadlessHost();
        IDisposable subscription;
        // The subscription is made with the first host's world current, so the five frames of the
        // other host must not count.
        using (_host.World.MakeCurrent())
            subscription = Observable.EveryUpdate().Subscribe(_ => ticks++);
        other.RunFrames(5);
        Assert.Equal(0, ticks);
        _host.RunFrames(2);
        Assert.Equal(2, ticks);
        subscription.Dispose();
        _host.Step();
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_frame_goes_on()
    {
        int after = 0;
        using var bad = Observable.EveryUpdate().Subscribe(_ => throw new InvalidOperationException("reactive"));
        using var good = Observable.EveryUpdate().Subscribe(_ => after++);
        _host.RunFrames(2);
        Assert.Equal(2, after);
        Assert.Contains(_host.LogSink.Entries, e => e.Exception is InvalidOperationException);
    }
}
