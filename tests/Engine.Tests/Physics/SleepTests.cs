/*
 * Checks when bodies fall asleep, what sleep does to their motion and what wakes them. The tests
 * build a scene, step it long enough to settle or swing, and read IsSleeping along with velocities
 * or poses. A pendulum guards against sleeping too early, because it is nearly still at each
 * turning point. The thresholds belong to the physics world, so tests change them there and not on
 * the body. The waking test first requires a sleeping box, then applies one influence and looks
 * for movement.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class SleepTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A small 1 kg ball on a massless 1 m rod from a world pivot, released at rest.</summary>
    Rigidbody Pendulum(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        // This places the ball 1 m from the pivot at (0, 1, 0): at 10 degrees it starts near
        // (0.174, 0.015, 0).
        var ball = _f.Ball(new Vector3(MathF.Sin(a), 1f - MathF.Cos(a), 0f), radius: 0.05f);
        var j = ball.GameObject.AddComponent<ConfigurableJoint>();
        // Locking the three linear motions keeps the anchor on the pivot, which makes the offset
        // between them act as a rigid rod.
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AutoConfigureConnectedAnchor = false;
        // The anchor is relative to the ball, and ball position plus anchor gives exactly (0, 1,
        // 0). The joint therefore starts satisfied and does not jerk the ball at release.
        j.Anchor = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        j.ConnectedBody = null;
        j.ConnectedAnchor = new Vector3(0f, 1f, 0f);
        return ball;
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void A_released_pendulum_swings_at_its_textbook_period_and_never_falls_asleep(float degrees)
    {
        var ball = Pendulum(degrees);
        var pw = _f.World.PhysicsWorld;
        var (crossings, _) = _f.Track(() => ball.Transform.Position.X, 10f, () =>
            Assert.False(ball.IsSleeping(), $"fell asleep mid-swing (threshold {pw.SleepLinearThreshold} m/s)"));
        // The period is about 2.0 s, so the ball passes the bottom first at about 0.5 s and then
        // once a second, roughly ten times in all.
        Assert.True(crossings.Count >= 9, $"only {crossings.Count} passes in 10 s");
        float period = PhysicsFixture.Period(crossings);
        float expected = 2f * MathF.PI * MathF.Sqrt(1f / 9.81f);
        // The formula is for small swings. At 10 degrees the true period is only about 0.2 %
        // longer, well inside the 3 % band.
        Assert.InRange(period, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void A_resting_body_falls_asleep_with_its_velocities_cleared()
    {
        _f.Floor();
        var rb = _f.Box(new Vector3(0, 0.6f, 0));
        rb.AngularVelocity = new Vector3(0.5f, 0f, 0.3f);
        _f.Steps(200);
        Assert.True(rb.IsSleeping());
        // Exact zero is expected, so sleep has to clear the velocities and not merely leave them
        // small.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Putting_a_body_to_sleep_stops_it()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = _f.Box(new Vector3(0, 5, 0));
        _f.Steps(1);
        rb.Velocity = new Vector3(2, 0, 0);
        rb.Sleep();
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Had the 2 m/s survived, five steps would carry the box 0.2 m.
        _f.Steps(5);
        Assert.Equal(0f, rb.Transform.Position.X, 5);
    }

    [Fact]
    public void The_thresholds_are_world_settings_that_reach_every_body()
    {
        var pw = _f.World.PhysicsWorld;
        _f.Floor();
        var rb = _f.Box(new Vector3(0, 0.5f, 0));
        // The setting changes after the box was created, so it has to reach bodies that already
        // exist.
        pw.SleepTime = 3f;
        _f.Steps(100); // two seconds still: not yet long enough
        Assert.False(rb.IsSleeping());
        // Together with the first 100 steps this makes 3.5 s, past the 3 s limit.
        _f.Steps(75);
        Assert.True(rb.IsSleeping());
    }

    [Theory]
    [InlineData("linear", float.NaN)]
    [InlineData("angular", -0.1f)]
    [InlineData("time", float.PositiveInfinity)]
    public void A_bad_sleep_setting_is_refused_with_an_error_and_the_old_value_kept(string which, float value)
    {
        var pw = _f.World.PhysicsWorld;
        float before = Get();
        switch (which)
        {
            case "linear": pw.SleepLinearThreshold = value; break;
            case "angular": pw.SleepAngularThreshold = value; break;
            default: pw.SleepTime = value; break;
        }
        // Get reads the same setting as before, so this compares the value on either side of the
        // refused write.
        Assert.Equal(before, Get());
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("sleep"));

        float Get() => which switch { "linear" => pw.SleepLinearThreshold, "angular" => pw.SleepAngularThreshold, _ => pw.SleepTime };
    }

    public enum Waker { Force, Contact, KinematicPush, DriveTarget, TransformWrite }

    [Theory]
    [InlineData(Waker.Force)]
    [InlineData(Waker.Contact)]
    [InlineData(Waker.KinematicPush)]
    [InlineData(Waker.DriveTarget)]
    [InlineData(Waker.TransformWrite)]
    public void A_sleeping_body_wakes_when_something_acts_on_it(Waker waker)
    {
        _f.Floor();
        var box = _f.Box(new Vector3(0, 0.5f, 0));
        ConfigurableJoint? joint = null;
        // The joint is added before the box settles, so that adding it cannot be what wakes the
        // box later.
        if (waker == Waker.DriveTarget)
        {
            // The resting box held by a drive to a world pivot at its centre, in the pose it rests in.
            joint = box.GameObject.AddComponent<ConfigurableJoint>();
            joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
            joint.RotationDriveMode = RotationDriveMode.Slerp;
            joint.SlerpDrive = new JointDrive(50f, 5f, float.MaxValue);
            joint.ConnectedBody = null;
        }
        _f.Steps(150);
        // Without this check a box that never slept would pass the test.
        Assert.True(box.IsSleeping(), "the box settled first");
        var start = box.Transform.Position;
        var startRotation = box.Transform.Rotation;
        switch (waker)
        {
            case Waker.Force:
                box.AddForce(new Vector3(100f, 0, 0));
                break;
            case Waker.Contact:
                // The ball's underside starts 0.8 above the box, and at 5 m/s or more it lands
                // within the ten steps that follow. Hitting 0.3 off centre also tips the box.
                _f.Ball(new Vector3(0.3f, 2f, 0), radius: 0.2f, mass: 3f).Velocity = new Vector3(0, -5f, 0);
                break;
            case Waker.KinematicPush:
                // The pusher's front face starts at -0.6, 0.1 short of the box, and its underside
                // is 0.1 above the floor. Twenty moves of 0.02 bring the face to -0.2, so the box
                // has to give way by about 0.3.
                var pusher = _f.Box(new Vector3(-1.1f, 0.5f, 0), new Vector3(1f, 0.8f, 1f), name: "Pusher");
                pusher.IsKinematic = true;
                _f.Steps(2);
                for (int i = 0; i < 20; i++)
                {
                    pusher.Transform.Position += new Vector3(0.02f, 0, 0);
                    _f.Steps(1);
                }
                break;
            case Waker.DriveTarget:
                joint!.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
                break;
            case Waker.TransformWrite:
                box.Transform.Position = start + new Vector3(0, 1f, 0);
                // The reference moves with the written pose, so the write itself does not count as
                // movement. Only the fall after it does, about 0.2 in ten steps.
                start = box.Transform.Position;
                break;
        }
        _f.Steps(10);
        // The drive turns the box in place, so rotation is checked too. The absolute value is
        // needed because q and -q are the same rotation, and 0.9999 corresponds to a turn of about
        // 0.03 rad.
        bool moved = Vector3.Distance(box.Transform.Position, start) > 0.01f || MathF.Abs(Quaternion.Dot(box.Transform.Rotation, startRotation)) < 0.9999f;
        Assert.True(moved, $"the box stayed put after {waker}");
    }
}
