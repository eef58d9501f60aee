/*
 * Runs sequences, shakes, punches and rotation tweens against a headless host and checks where the
 * transforms end up. A test builds its tweens first, then advances the host by frames or seconds,
 * and nothing moves between those calls unless a kill with completion forces it. The host steps 30
 * frames per simulated second, which is where frame numbers such as 6 for 0.2 s come from. xUnit
 * creates a new instance of the class for each test, so the host, its clock and its tween list are
 * not shared between tests.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceAndShakeTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Appended_tweens_run_one_after_another_and_joined_ones_together()
    {
        var t = new GameObject("a").Transform;
        float f = 0f;
        // Join starts together with the tween appended before it, so it adds no length: 0.5 s for
        // the joined pair plus 0.5 s for the last move gives 1 s.
        var seq = Tweens.Sequence()
            .Append(t.TweenMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => f, v => f = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.TweenMove(new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1f, seq.Duration, 5);
        _host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        Assert.Equal(1f, f);
        _host.RunSeconds(0.25f);
        // At 0.75 s the second move is halfway from Y 0 to 2, so about 1. One frame is worth 0.13,
        // and the range leaves room for landing a frame to either side.
        Assert.InRange(t.Position.Y, 0.8f, 1.2f);
        _host.RunSeconds(0.3f);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
        Assert.False(seq.IsActive);
        Assert.Equal(0, _host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Insert_interval_and_callbacks_fire_at_their_times()
    {
        // Stores the frame number along with the name, so both the order and the moment of the
        // callbacks are checked.
        var fired = new List<(string, long)>();
        float f = 0f;
        var seq = Tweens.Sequence()
            .AppendInterval(0.2f)
            .AppendCallback(() => fired.Add(("a", Time.FrameCount)))
            .Insert(0.5f, Tweens.To(() => f, v => f = v, 1f, 0.1f))
            .InsertCallback(0.3f, () => fired.Add(("b", Time.FrameCount)));
        // The inserted tween ends last, at 0.5 + 0.1 = 0.6 s, and that sets the duration.
        // InsertCallback at 0.3 s comes later in the chain but earlier in time, and does not
        // lengthen the sequence.
        Assert.Equal(0.6f, seq.Duration, 5);
        _host.RunSeconds(1f);
        // 0.2 s is frame 6 and 0.3 s is frame 9 at 30 frames per second.
        Assert.Equal(new[] { ("a", 6L), ("b", 9L) }, fired);
        Assert.Equal(1f, f);
    }

    [Fact]
    public void Restarting_sequence_puts_children_back_and_replays_callbacks()
    {
        var t = new GameObject("a").Transform;
        int calls = 0;
        // One pass takes 0.4 s, so three loops end at 1.2 s, within the 1.3 s run below. The
        // callback sits at the end of a pass and is expected once per loop.
        var seq = Tweens.Sequence()
            .Append(t.TweenScale(2f, 0.2f))
            .Append(t.TweenScale(1f, 0.2f))
            .AppendCallback(() => calls++)
            .SetLoops(3, LoopType.Restart);
        _host.RunSeconds(0.3f);
        // At 0.3 s the scale is on its way back from 2 to 1, which shows that the second child
        // took over from the value the first one left.
        Assert.True(t.LocalScale.X > 1f);
        _host.RunSeconds(1f);
        Assert.False(seq.IsActive);
        Assert.Equal(3, calls);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Endless_yoyo_sequence_swings_between_start_and_end()
    {
        var t = new GameObject("a").Transform;
        // Both the child and the sequence are set to Linear, because an ease on either one would
        // bend the halfway value checked below.
        var seq = Tweens.Sequence().Append(t.TweenScale(1.1f, 0.4f).SetEase(Ease.Linear)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.RunSeconds(0.4f);
        Assert.Equal(1.1f, t.LocalScale.X, 4);
        _host.RunSeconds(0.4f);
        Assert.Equal(1f, t.LocalScale.X, 4);
        // 0.2 s into the third pass is halfway up again, near 1.05.
        _host.RunSeconds(0.2f);
        Assert.InRange(t.LocalScale.X, 1.03f, 1.07f);
        Assert.True(seq.IsActive);
        // An endless sequence has no end of its own, so it stays active until it is killed.
        seq.Kill();
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_complete_runs_them_to_the_end()
    {
        var t = new GameObject("a").Transform;
        bool childKilled = false;
        var child = t.TweenMove(Vector3.One, 1f).OnKill(() => childKilled = true);
        var seq = Tweens.Sequence().Append(child).Append(t.TweenScale(3f, 1f));
        // Three frames leave the move unfinished and the scale not yet begun, so completing has to
        // run a child that never started as well as one in progress.
        _host.RunFrames(3);
        seq.Kill(complete: true);
        Assert.Equal(Vector3.One, t.Position);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.True(childKilled);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void Empty_sequence_completes_in_the_next_tween_phase()
    {
        bool done = false;
        Tweens.Sequence().OnComplete(() => done = true);
        // With no children the length is zero, yet completion still waits for the next step. A
        // caller can therefore attach callbacks after creating the sequence.
        Assert.False(done);
        _host.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_tween_cannot_join_two_sequences()
    {
        var t = new GameObject("a").Transform;
        var child = t.TweenMove(Vector3.One, 1f);
        Tweens.Sequence().Append(child);
        // The second Append must throw, since a child driven by two sequences would get its time
        // from both.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(child));
    }

    [Fact]
    public void Position_shake_stays_within_strength_and_returns_to_the_start()
    {
        var t = new GameObject("cam").Transform;
        // The start lies away from the origin, so a shake that wrote bare offsets instead of start
        // plus offset would fail the range check.
        t.LocalPosition = new Vector3(0, 5, -10);
        var strength = new Vector3(0.4f, 0.4f, 0.4f);
        var shake = t.TweenShakePosition(1f, strength, vibrato: 10, randomness: 90f, fadeOut: true);
        float maxOffset = 0f;
        // 29 frames stop one short of the 1 s end, so these samples are taken while the shake
        // runs.
        for (int i = 0; i < 29; i++)
        {
            _host.Step();
            maxOffset = MathF.Max(maxOffset, (t.LocalPosition - new Vector3(0, 5, -10)).Length());
        }
        // The lower bound proves that it moved at all. The upper bound is the length of the
        // strength vector, about 0.69, plus a small rounding margin.
        Assert.InRange(maxOffset, 0.05f, strength.Length() + 1e-3f);
        _host.RunFrames(3);
        Assert.False(shake.IsActive);
        // Exact equality: the start position must be restored, not merely approached as the shake
        // fades.
        Assert.Equal(new Vector3(0, 5, -10), t.LocalPosition);
    }

    [Fact]
    public void Shake_with_a_zero_axis_never_moves_on_it()
    {
        var t = new GameObject("a").Transform;
        t.TweenShakePosition(0.5f, new Vector3(1, 0, 1));
        // Covers 14 of the 15 frames, and compares exactly because a zero strength must give no
        // offset at all on Y.
        for (int i = 0; i < 14; i++) { _host.Step(); Assert.Equal(0f, t.LocalPosition.Y); }
    }

    [Fact]
    public void Rotation_shake_returns_to_the_start_rotation()
    {
        var t = new GameObject("a").Transform;
        var start = MathUtil.Euler(10, 20, 0);
        t.LocalRotation = start;
        t.TweenShakeRotation(0.5f, new Vector3(15, 15, 15));
        _host.RunFrames(5);
        // Guards against a shake that does nothing, which would pass the final check on its own.
        Assert.True(MathUtil.Angle(start, t.LocalRotation) > 0.1f);
        _host.RunSeconds(0.5f);
        Assert.True(MathUtil.Angle(start, t.LocalRotation) < 1e-3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_moves_toward_the_punch_and_ends_at_the_start(float elasticity)
    {
        var t = new GameObject("a").Transform;
        t.TweenPunchScale(new Vector3(0.5f), 1f, vibrato: 4, elasticity: elasticity);
        // Both extremes begin at the resting scale of 1, so min stays exactly 1 unless the punch
        // swings below the start.
        float max = 1f, min = 1f;
        for (int i = 0; i < 29; i++)
        {
            _host.Step();
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
        }
        // The peak should come close to 1 + 0.5 without passing it. With elasticity 0 the scale
        // never dips under the start; with 1 it swings back below 0.9.
        Assert.InRange(max, 1.3f, 1.5f);
        if (elasticity == 0f) Assert.Equal(1f, min);
        else Assert.True(min < 0.9f);
        _host.RunFrames(3);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Euler_rotation_modes()
    {
        var fast = new GameObject("fast").Transform;
        var beyond = new GameObject("beyond").Transform;
        var local = new GameObject("local").Transform;
        fast.TweenRotate(new Vector3(0, 270, 0), 0.5f).SetEase(Ease.Linear);
        beyond.TweenRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // Starting from a quarter turn about z makes the multiplication order matter: the added
        // turn must go about the object's own y axis, so the expected result is start * delta.
        local.LocalRotation = MathUtil.Euler(0, 0, 90);
        local.TweenLocalRotate(new Vector3(0, 90, 0), 0.5f, RotateMode.LocalAxisAdd);
        _host.RunSeconds(0.25f);
        // Fast takes the short way to 270 (= -90): after half the time it is near -45, not +135.
        float y = fast.EulerAngles.Y;
        Assert.InRange(y, 305f, 325f);
        _host.RunSeconds(0.3f);
        Assert.True(MathUtil.Angle(local.LocalRotation, MathUtil.Euler(0, 0, 90) * MathUtil.Euler(0, 90, 0)) < 0.01f);
        // Two full turns: at 0.625 s it has turned 450 degrees, i.e. sits at 90.
        _host.RunUntil(() => Time.TimeSinceStart >= 0.625f - 1e-4f);
        Assert.InRange(beyond.EulerAngles.Y, 80f, 100f);
        _host.RunSeconds(0.5f);
        // 720 degrees is the same orientation as no turn, so the end compares equal to identity.
        Assert.True(MathUtil.Angle(beyond.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void Relative_beyond_360_turn_keeps_spinning_in_endless_loops()
    {
        var t = new GameObject("a").Transform;
        var seen = new HashSet<int>();
        // The end angle of 360 is the same orientation as the start, so taking the short way would
        // not move at all. The update callback records which quarter turn the object is in, and a
        // full spin visits 0, 1, 2 and 3.
        t.TweenRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart)
            .OnUpdate(() => seen.Add((int)(t.EulerAngles.Y / 90f)));
        _host.RunSeconds(2.5f);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Quaternion_rotation_reaches_its_end()
    {
        var t = new GameObject("a").Transform;
        var end = MathUtil.Euler(30, 60, 10);
        t.TweenRotateQuaternion(end, 0.3f);
        _host.RunSeconds(0.4f);
        Assert.True(MathUtil.Angle(end, t.Rotation) < 0.01f);
    }
}
