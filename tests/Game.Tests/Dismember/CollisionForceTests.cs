/*
 * Checks the system that pushes a ragdoll bone after a hit: its one-second cooldown, its
 * dependence on the main ragdoll's state, the direction of the push and the strength settings. The
 * constructor builds a level with two ragdolls through DismemberFixture, starts the force system
 * and then switches both ragdolls to physics. The tests let game time pass, call ApplyForce and
 * compare the bone's velocity just before and just after the call. One test reaches ApplyForce
 * through a real collision reported by CollisionDetectionCoreSystem instead of calling it
 * directly.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.Dismember;

public class CollisionForceTests : IDisposable
{
    readonly DismemberFixture _f = new("ragdoll", "green_ragdoll");
    readonly CollisionForceCoreSystem _force = new();

    public CollisionForceTests()
    {
        _force.Construct(_f.Level);
        DismemberFixture.Start(_force);
        // Both ragdolls have to leave the animated state, because a push is refused while the main
        // one is not simulated.
        foreach (var r in _f.Ragdolls.Values) _f.F.Physics.EnablePhysics(r);
    }

    public void Dispose() => _f.Dispose();

    JointView Bone(string ragdoll, JointCode code) => _f.Ragdolls[ragdoll].View!.JointsDict[code];

    /// <summary>Pushes the head along +x by 10 at each listed game time; returns which pushes moved it.</summary>
    bool[] PushAt(params float[] times)
    {
        var head = Bone("ragdoll", JointCode.Head);
        var body = head.Rigidbody!;
        body.UseGravity = false;
        var applied = new bool[times.Length];
        // The times must ascend, because the clock can't go back: an earlier entry would push at
        // once at the current time. The small tolerance prevents an extra step when the summed
        // float time ends just short of the target.
        for (int i = 0; i < times.Length; i++)
        {
            while (Time.TimeSinceStart + 1e-4f < times[i]) _f.Steps(1);
            var before = body.Velocity;
            _force.ApplyForce(head, new Vector3(10f, 0f, 0f));
            // The push is an impulse, so it shows in the velocity at once, without a step:
            // strength 10 on a mass of 2 adds 5 along x. One percent is left for rounding.
            applied[i] = body.Velocity.X - before.X > 10f / body.Mass * 0.99f;
        }
        return applied;
    }

    /// <summary>
    /// In the last row the push at 2.5 comes 0.3 s after the one at 2.2 and is refused. The push at
    /// 3.3 succeeds because the wait counts from 2.2; if a refused push restarted it, only 0.8 s
    /// would have passed.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, new[] { false })]
    [InlineData(new[] { 1.1f, 1.6f }, new[] { true, false })]
    [InlineData(new[] { 1.1f, 2.2f, 2.5f, 3.3f }, new[] { true, true, false, true })]
    public void One_push_per_second_of_game_time_counted_from_the_start_of_the_application(float[] times, bool[] expected) =>
        Assert.Equal(expected, PushAt(times));

    [Fact]
    public void The_cooldown_is_shared_by_every_ragdoll_and_follows_scaled_time()
    {
        _f.Seconds(1.1f);
        var head = Bone("ragdoll", JointCode.Head);
        var other = Bone("green_ragdoll", JointCode.Hips).Rigidbody!;
        _force.ApplyForce(head, new Vector3(5f, 0f, 0f));
        // Read after the push on the head, so that a difference could come only from the second
        // call.
        var before = other.Velocity;
        _force.ApplyForce(Bone("green_ragdoll", JointCode.Hips), new Vector3(0f, 0f, 50f));
        Assert.Equal(before, other.Velocity);

        Time.TimeScale = 0.5f;
        // At half scale, 1.2 seconds' worth of steps adds about 0.6 s of game time, so the
        // cooldown started by the head is still running.
        _f.Seconds(1.2f);
        before = other.Velocity;
        _force.ApplyForce(Bone("green_ragdoll", JointCode.Hips), new Vector3(0f, 0f, 50f));
        Assert.Equal(before, other.Velocity);
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(RagdollState.Animation)]
    [InlineData(RagdollState.Dismembered)]
    [InlineData(RagdollState.GhostPassed)]
    public void No_push_while_the_main_ragdoll_is_not_simulated_even_for_a_simulated_second_ragdoll(RagdollState mainState)
    {
        // The cooldown after the start is over by now, which leaves the main ragdoll's state as
        // the reason for a refusal.
        _f.Seconds(1.1f);
        _f.Main.State = mainState;
        var hips = Bone("green_ragdoll", JointCode.Hips);
        var before = hips.Rigidbody!.Velocity;
        _force.ApplyForce(hips, new Vector3(0f, 0f, 50f));
        Assert.Equal(before, hips.Rigidbody.Velocity);
    }

    [Fact]
    public void A_push_from_the_bone_position_itself_is_zero_but_still_starts_the_cooldown()
    {
        _f.Seconds(1.1f);
        var head = Bone("ragdoll", JointCode.Head);
        var body = head.Rigidbody!;
        var before = body.Velocity;
        // The direction runs from the given point to the bone, so here it has zero length and
        // gives no push.
        _force.ApplyForce(head, head.Transform.Position, 100f);
        Assert.Equal(before, body.Velocity);
        // From one unit behind, this would push along +z. The unchanged velocity shows that the
        // zero push has used up the cooldown.
        _force.ApplyForce(head, head.Transform.Position + new Vector3(0f, 0f, -1f), 100f);
        Assert.Equal(before, body.Velocity);
    }

    [Fact]
    public void A_contact_with_a_physics_ragdoll_pushes_the_touched_bone_away_from_the_contact()
    {
        var detection = new CollisionDetectionCoreSystem(1 << RagdollTemplateBuilder.BodyPartLayer, enablePhysicsOnCollisionByDefault: true);
        detection.Construct(_f.Level, _f.F.Physics);
        DismemberFixture.Start(detection);
        // The last two numbers are the minimum and maximum, so the strength lands between 5 and 40
        // whatever the ball delivers.
        var settings = new ForceSettings(ForceMultiplierType.ClampedCollision, 0f, 2f, 5f, 40f);
        var pushes = new List<(JointView Bone, Vector3 Before, Vector3 After, Vector3 Away, float Strength)>();
        detection.OnRagdollCollision += d =>
        {
            // Sampling right around ApplyForce keeps the solver's own response to the ball out of
            // the measured change.
            var before = d.JointView.Rigidbody!.Velocity;
            var away = Vector3.Normalize(d.JointView.Transform.Position - d.Point);
            _force.ApplyForce(d, settings);
            pushes.Add((d.JointView, before, d.JointView.Rigidbody.Velocity, away, d.ForceMultiplier));
        };
        try
        {
            _f.Seconds(1.1f);
            var head = Bone("ragdoll", JointCode.Head);
            var ball = new GameObject("Ball");
            ball.Transform.Position = head.Rigidbody!.WorldCenterOfMass + new Vector3(-1.5f, 0f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.12f;
            var ballBody = ball.AddComponent<Rigidbody>();
            ballBody.UseGravity = false;
            ballBody.Mass = 0.2f;
            var handler = ball.AddComponent<CollisionHandler>();
            detection.SubscribeOnCollisions(handler);
            // Bodies join the physics world at a step, so the ball gets one before it is given its
            // speed.
            _f.Steps(1);
            ballBody.Velocity = new Vector3(10f, 0f, 0f);
            _f.Steps(25);

            Assert.NotEmpty(pushes);
            var first = pushes[0];
            var mass = first.Bone.Rigidbody!.Mass;
            var expected = settings.GetResultForceMultiplier(first.Strength) / mass;
            var change = first.After - first.Before;
            Assert.Equal(expected, change.Length(), 2);
            // A cosine above 0.999 allows a deviation of about 2.5 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(change), first.Away) > 0.999f);
            // Later contacts within the second change nothing.
            Assert.All(pushes.Skip(1), p => Assert.Equal(p.Before, p.After));
        }
        finally
        {
            ((IInitializable)detection).Release();
        }
    }

    /// <summary>
    /// The minimum is tested first, which matters in the last two rows, where it exceeds the
    /// maximum: 5 is below 10 and becomes 10, while 50 passes the minimum and is cut to 2.
    /// Math.Clamp would throw for such limits.
    /// </summary>
    [Theory]
    [InlineData(ForceMultiplierType.Fixed, 7f, 1f, 2f, 10f, 50f, 7f)]
    [InlineData(ForceMultiplierType.ClampedCollision, 0f, 1f, 2f, 10f, 0.5f, 2f)]
    [InlineData(ForceMultiplierType.ClampedCollision, 0f, 1f, 2f, 10f, 5f, 5f)]
    [InlineData(ForceMultiplierType.ClampedCollision, 0f, 1f, 2f, 10f, 50f, 10f)]
    [InlineData(ForceMultiplierType.ClampedCollision, 0f, 1f, 10f, 2f, 5f, 10f)]
    [InlineData(ForceMultiplierType.ClampedCollision, 0f, 1f, 10f, 2f, 50f, 2f)]
    public void Force_settings_give_a_fixed_strength_or_the_contact_strength_clamped_minimum_first(
        ForceMultiplierType type, float fixedValue, float baseValue, float min, float max, float contact, float expected) =>
        Assert.Equal(expected, new ForceSettings(type, fixedValue, baseValue, min, max).GetResultForceMultiplier(contact));
}
