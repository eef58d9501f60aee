/*
 * Drops ragdolls on a floor and checks the two ends of a landing: joints stay closed through a
 * hard impact, and a settled figure really comes to rest. Both tests place an animated ragdoll,
 * run one step, hand it to the physics system and then simulate. The system is started from the
 * same settings the fixture builds its ragdolls with.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.Ragdoll;

public class RagdollImpactTests : IDisposable
{
    readonly RagdollFixture _f = new();
    readonly RagdollPhysicsCoreSystem _physics;

    public RagdollImpactTests() { _physics = RagdollPhysicsTests.Started(_f.Settings); }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the widest distance between the two anchors of any connected joint, in metres; bones
    /// without a connected joint are left out.
    /// </summary>
    static float LargestGap(RagdollRuntimeData r)
    {
        float worst = 0f;
        foreach (var bone in RagdollFixture.Bones(r))
            if (bone.ConfigurableJoint is { ConnectedBody: not null } j)
                worst = MathF.Max(worst, Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor));
        return worst;
    }

    [Theory]
    [InlineData(0f, 0f)]      // upright: it lands on its feet
    [InlineData(2.1f, 0.6f)]  // turned and leaning
    [InlineData(2.8f, 0.8f)]  // tipped far over: a foot and a hand first
    public void A_ragdoll_dropped_from_ten_metres_keeps_every_joint_together_through_the_landing(float yaw, float tilt)
    {
        _f.Floor();
        var r = _f.Ragdoll(new Vector3(0, 9f, 0)); // the hips 10 m up: about 14 m/s at the floor
        // The right-hand rotation applies first, so the figure is tilted about X and then turned
        // about Y. Angles are in radians.
        r.View!.RootJointView!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
        _f.Steps(1);
        _physics.EnablePhysics(r);
        var hips = r.View!.RootJointView!.Rigidbody!;
        float worst = 0f, fastest = 0f;
        int step = 0, worstStep = 0;
        // 150 steps cover three seconds, while the fall itself takes about 1.4, so the landing and
        // what follows are both measured.
        _f.Steps(150, () =>
        {
            step++;
            RagdollFixture.AssertSound(r);
            fastest = MathF.Max(fastest, hips.Velocity.Length());
            float g = LargestGap(r);
            if (g > worst) { worst = g; worstStep = step; }
        });
        // Proves the impact was a hard one; a slow or missed fall would let the gap check pass
        // without testing anything.
        Assert.True(fastest > 12.5f, $"it hit the floor at {fastest:F1} m/s");
        Assert.True(hips.Transform.Position.Y < 1f, $"it landed: the hips are {hips.Transform.Position.Y:F2} m up");
        // One centimetre is stricter than the five that AssertSound allows by default.
        Assert.True(worst < 0.01f, $"a joint opened by {worst * 100f:F2} cm at step {worstStep}");
    }

    [Fact]
    public void A_settled_ragdoll_is_asleep_and_reports_no_motion()
    {
        _f.Floor();
        var r = _f.Ragdoll(new Vector3(0, 1.2f, 0));
        _f.Steps(1);
        _physics.EnablePhysics(r);
        _f.Steps(400);
        foreach (var bone in RagdollFixture.Bones(r))
        {
            var rb = bone.Rigidbody!;
            Assert.True(rb.IsSleeping(), $"{bone.Code} is still awake at {rb.Velocity.Length():F3} m/s, {rb.AngularVelocity.Length():F3} rad/s");
            // Velocities must be exactly zero, not just small, once a body sleeps after the eight
            // simulated seconds.
            Assert.Equal(Vector3.Zero, rb.Velocity);
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        }
    }
}
