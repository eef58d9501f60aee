/*
 * Checks configurable, fixed and spring joints by letting jointed bodies move and measuring
 * angles, distances and drift. Many tests start from Arm, which hangs a 1 m capsule on a fixed
 * base, then set the drives or limits under test and step the simulation. The arm's angle is read
 * from its tip, the local point (1, 0, 0), brought into world space. Some tests switch gravity off
 * so that only the joint acts. Checks passed to Steps run during the simulation and catch faults
 * that the end state would hide.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class JointTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A light arm hanging off a fixed base at the origin, pointing along +x, joined at the origin.</summary>
    (Rigidbody Base, Rigidbody Arm, ConfigurableJoint Joint) Arm(float mass = 2f)
    {
        var baseRb = _f.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), name: "Base");
        baseRb.IsKinematic = true;
        var arm = new GameObject("Arm");
        arm.Transform.Position = Vector3.Zero;
        var cap = arm.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x. With height 1 and centre 0.5 it reaches from the
        // joint at x = 0 to the tip at x = 1.
        cap.Direction = 0;
        cap.Radius = 0.05f;
        cap.Height = 1f;
        cap.Center = new Vector3(0.5f, 0, 0);
        var rb = arm.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var joint = arm.AddComponent<ConfigurableJoint>();
        // Only the linear axes are locked here; a test that needs angular limits sets them itself.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        // Assigned once the arm is in place, because this captures the current pose as the joint's
        // rest pose.
        joint.ConnectedBody = baseRb;
        return (baseRb, rb, joint);
    }

    /// <summary>
    /// The distance between the two bodies' views of the same anchor: 0 for a perfect joint, so it
    /// measures how far the solver lets them drift apart.
    /// </summary>
    static float AnchorGap(Joint j) => Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor);

    [Theory]
    [InlineData(200f)]
    [InlineData(600f)]
    public void A_slerp_drive_holds_the_rest_pose_with_a_sag_of_torque_over_spring(float spring)
    {
        var (_, arm, joint) = Arm();
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        // The damper grows with the spring so that both cases settle within the 6 s run, and the
        // huge maximum force keeps the drive from being capped.
        joint.SlerpDrive = new JointDrive(spring, spring * 0.05f, float.MaxValue);
        _f.Steps(300, () => Assert.True(AnchorGap(joint) < 0.03f, $"gap {AnchorGap(joint)}"));
        // Gravity torque at the centre of mass, 0.5 m out: m·g·0.5.
        float expected = 2f * 9.81f * 0.5f / spring;
        var tip = arm.Transform.TransformPoint(Vector3.UnitX);
        // The sign of y is turned so that hanging down counts as a positive sag.
        float sag = MathF.Atan2(-tip.Y, tip.X);
        Assert.InRange(sag, expected * 0.8f, expected * 1.2f);
    }

    [Fact]
    public void The_drive_follows_its_target_rotation_and_the_angular_drives_act_in_the_other_mode()
    {
        // Without gravity there is no sag, so the arm should come to rest at the target angle
        // itself.
        Physics.Gravity = Vector3.Zero;
        var (_, arm, joint) = Arm();
        // RotationDriveMode is left at its default here, so these two drives must act and not the
        // slerp drive.
        joint.AngularXDrive = joint.AngularYZDrive = new JointDrive(300f, 20f, float.MaxValue);
        joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        _f.Steps(200);
        var tip = arm.Transform.TransformPoint(Vector3.UnitX);
        Assert.Equal(0.5f, MathF.Atan2(tip.Y, tip.X), 1);
    }

    [Fact]
    public void A_hinge_limit_keeps_a_swinging_arm_inside_its_range_on_its_own_side()
    {
        var (_, arm, joint) = Arm();
        // With two angular axes locked, the x limits are the only freedom left; turning Axis to z
        // makes them act in the plane in which the arm falls.
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.Axis = Vector3.UnitZ; // the twist axis is z: a hinge in the x-y plane
        joint.SecondaryAxis = Vector3.UnitY;
        joint.LowAngularXLimit = new SoftJointLimit(-40f);
        joint.HighAngularXLimit = new SoftJointLimit(10f);
        float minAngle = 0f, maxAngle = 0f;
        _f.Steps(200, () =>
        {
            Assert.True(AnchorGap(joint) < 0.03f);
            var tip = arm.Transform.TransformPoint(Vector3.UnitX);
            float a = MathF.Atan2(tip.Y, tip.X) * Mathf.Rad2Deg;
            minAngle = MathF.Min(minAngle, a);
            maxAngle = MathF.Max(maxAngle, a);
            Assert.True(MathF.Abs(tip.Z) < 0.02f, "the hinge keeps the arm in its plane");
        });
        // The arm falls from 0 to the low limit. With the signs of the limits swapped it would
        // stop near -10 instead, which the uneven pair -40 and 10 makes visible.
        Assert.InRange(minAngle, -45f, -35f);
        Assert.True(maxAngle < 1f);
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(-45f)]
    [InlineData(-70f)]
    public void An_arm_falling_onto_its_hinge_limit_stops_within_two_degrees_of_it(float limit)
    {
        var (_, arm, joint) = Arm();
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.Axis = Vector3.UnitZ;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.LowAngularXLimit = new SoftJointLimit(limit);
        joint.HighAngularXLimit = new SoftJointLimit(30f);
        float lowest = 0f;
        _f.Steps(150, () =>
        {
            var tip = arm.Transform.TransformPoint(Vector3.UnitX);
            // The lowest angle of the whole run is kept, so bouncing through the limit fails as
            // surely as stopping short. For -45 the range is -47 to -43.
            lowest = MathF.Min(lowest, MathF.Atan2(tip.Y, tip.X) * Mathf.Rad2Deg);
        });
        Assert.InRange(lowest, limit - 2f, limit + 2f);
    }

    [Fact]
    public void Twist_and_swing_limits_bound_an_arm_pushed_hard()
    {
        Physics.Gravity = Vector3.Zero;
        var (_, arm, joint) = Arm();
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-20f);
        joint.HighAngularXLimit = new SoftJointLimit(20f);
        // Different limits for y and z show which axis each one governs: the push about z must
        // stop near 45 degrees and the one about y near 30.
        joint.AngularYLimit = new SoftJointLimit(30f);
        joint.AngularZLimit = new SoftJointLimit(45f);
        _f.Steps(1);
        arm.AddTorque(new Vector3(0, 0, 1.5f), ForceMode.Impulse);   // about z: the arm tilts toward +y
        float maxZ = 0f;
        _f.Steps(60, () => maxZ = MathF.Max(maxZ, SwingAngle(arm)));
        Assert.InRange(maxZ, 40f, 52f);
        // Clears spin and tilt so that the second push starts from the rest pose, as the first
        // did.
        arm.AngularVelocity = Vector3.Zero;
        arm.Transform.Rotation = Quaternion.Identity;
        _f.Steps(1);
        arm.AddTorque(new Vector3(0, 1.5f, 0), ForceMode.Impulse);   // about y: the arm tilts toward -z
        float maxY = 0f;
        _f.Steps(60, () => maxY = MathF.Max(maxY, SwingAngle(arm)));
        Assert.InRange(maxY, 25f, 37f);
    }

    static float SwingAngle(Rigidbody arm)
    {
        // The angle between the arm and world +x, without a sign and unaffected by twist about the
        // arm's own axis. Rounding can put dir.X just above 1, where Acos gives NaN, hence the
        // clamp.
        var dir = arm.Transform.TransformDirection(Vector3.UnitX);
        return MathF.Acos(Math.Clamp(dir.X, -1f, 1f)) * Mathf.Rad2Deg;
    }

    [Fact]
    public void A_reset_joint_exerts_nothing_and_lets_the_body_fall_freely()
    {
        var (_, arm, joint) = Arm();
        // Locks, angular limits, drives and the connection could each hold the arm, so all are
        // cleared before free fall is expected.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.SlerpDrive = joint.AngularXDrive = joint.AngularYZDrive = default;
        joint.ConnectedBody = null;
        _f.Steps(50);
        // One second of free fall: 4.9 m.
        Assert.InRange(arm.Transform.Position.Y, -5.2f, -4.6f);
    }

    [Fact]
    public void A_joint_without_a_connected_body_anchors_to_the_world()
    {
        var arm = _f.Box(new Vector3(1, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var j = arm.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        // The box is at x = 1, so a local anchor of -1 puts the pivot at the world origin.
        j.Anchor = new Vector3(-1, 0, 0);
        j.ConnectedBody = null;
        _f.Steps(150, () => Assert.True(Vector3.Distance(j.WorldAnchor, Vector3.Zero) < 0.03f));
        // The height is read only at the end, so the step count matters: a 1 m pendulum released
        // level has a period of about 2.4 s, and after 3 s it is passing near its lowest point.
        Assert.True(arm.Transform.Position.Y < -0.9f, "the box swings down on its world pivot");
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_enabled()
    {
        Physics.Gravity = Vector3.Zero;
        var a = _f.Box(Vector3.Zero, name: "A");
        a.IsKinematic = true;
        var b = _f.Box(new Vector3(0.5f, 0, 0), name: "B"); // overlapping A by half
        var rec = b.GameObject.AddComponent<ContactRecorder>();
        var j = b.GameObject.AddComponent<FixedJoint>();
        j.ConnectedBody = a;
        _f.Steps(20);
        Assert.Equal(0, rec.Count("enter"));
        // Still at 0.5: a collision between the overlapping boxes would have pushed B away even if
        // no event was reported.
        Assert.Equal(0.5f, b.Transform.Position.X, 2);
    }

    [Fact]
    public void A_spring_joint_pulls_only_beyond_its_max_distance()
    {
        Physics.Gravity = Vector3.Zero;
        var anchor = _f.Box(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), name: "Anchor");
        anchor.IsKinematic = true;
        var ball = _f.Ball(new Vector3(0.5f, 0, 0), 0.1f);
        var s = ball.GameObject.AddComponent<SpringJoint>();
        // Switched off before connecting, so that the anchor set by hand, the centre of the fixed
        // box, is the one in use.
        s.AutoConfigureConnectedAnchor = false;
        s.ConnectedBody = anchor;
        s.ConnectedAnchor = Vector3.Zero;
        s.Spring = 200f;
        s.Damper = 40f;
        // Past critical damping and with a little drag, the caught ball comes to rest near the max distance instead of
        // coasting back through the slack.
        ball.Drag = 1f;
        s.MinDistance = 0f;
        s.MaxDistance = 1f;
        _f.Steps(30);
        Assert.Equal(0.5f, ball.Transform.Position.X, 3); // slack: no force
        // Sent outward at 3 m/s, the ball passes the 1 m limit and has to be caught; the upper
        // bound of 1.1 shows that the spring brought it back.
        ball.Velocity = new Vector3(3, 0, 0);
        _f.Steps(150, () => PhysicsFixture.AssertFinite(ball.Transform.Position, "ball"));
        Assert.InRange(s.CurrentDistance, 0.5f, 1.1f);
        s.Spring = 0f;
        s.Damper = 0f;
        ball.Velocity = new Vector3(3, 0, 0);
        // With drag 1 the ball still covers about 1.9 m in this second, so from 0.5 m or more it
        // passes 2 m unless something pulls on it.
        _f.Steps(50);
        Assert.True(s.CurrentDistance > 2f, "spring and damper 0 exert nothing");
    }

    [Fact]
    public void A_fixed_joint_carries_the_body_with_its_connected_body()
    {
        var a = _f.Box(Vector3.Zero, name: "A");
        a.IsKinematic = true;
        var b = _f.Box(new Vector3(1.5f, 0, 0), name: "B");
        b.GameObject.AddComponent<FixedJoint>().ConnectedBody = a;
        // The kinematic body is moved by hand, 0.02 m before each step, for 1 m in all; B must
        // rise with it and keep its distance on x.
        for (int i = 0; i < 50; i++)
        {
            a.Transform.Position += new Vector3(0, 0.02f, 0);
            _f.Steps(1);
        }
        Assert.Equal(1f, b.Transform.Position.Y, 1);
        Assert.Equal(1.5f, b.Transform.Position.X, 1);
    }

    [Fact]
    public void Setting_the_connected_body_captures_the_rest_pose_at_that_moment()
    {
        var (baseRb, arm, joint) = Arm();
        joint.SlerpDrive = new JointDrive(2000f, 50f, float.MaxValue);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        // Disconnecting and turning the arm while it is kinematic keeps the stiff drive from
        // moving it before the new pose is captured.
        joint.ConnectedBody = null;
        arm.IsKinematic = true;
        arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        joint.ConnectedBody = baseRb;
        arm.IsKinematic = false;
        Physics.Gravity = Vector3.Zero;
        _f.Steps(100);
        var tip = arm.Transform.TransformPoint(Vector3.UnitX);
        // Had the rest pose from Arm been kept, the drive would have pulled the arm back to 0.
        // Gravity is off, so no sag blurs the 0.6 rad.
        Assert.Equal(0.6f, MathF.Atan2(tip.Y, tip.X), 2);
    }
}
