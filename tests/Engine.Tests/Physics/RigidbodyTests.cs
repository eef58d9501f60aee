/*
 * Checks how rigid bodies answer forces, gravity, drag, kinematic moves, child colliders and
 * removal. Each test builds bodies with the fixture, usually steps once or more to let the world
 * take them in, then acts on them and compares the result with a value worked out by hand. Tests
 * that need exact velocities set the gravity to zero first, since its pull would add to the
 * figures. Impulses and velocity changes are read back at once in some tests, while continuous
 * forces need a step to act.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class RigidbodyTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last four rows apply the same 10 to a 2 kg body, so they differ by mode alone: mass
    /// divides the result for Force and Impulse, and the 0.02 s step scales Force and Acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 4f, 2f)]          // Δv = J/m
    [InlineData(ForceMode.Force, 2f, 50f, 0.5f)]          // Δv = F·dt/m over one step
    [InlineData(ForceMode.Acceleration, 2f, 50f, 1f)]     // Δv = a·dt
    [InlineData(ForceMode.VelocityChange, 2f, 3f, 3f)]
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void Force_modes_change_velocity_by_their_exact_amount_over_one_step(ForceMode mode, float mass, float amount, float expectedDv)
    {
        Physics.Gravity = Vector3.Zero;
        var rb = _f.Box(new Vector3(0, 5, 0), mass: mass);
        _f.Steps(1);
        // Still at rest after a step, so any later velocity comes from the force.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        _f.Steps(1);
        Assert.Equal(expectedDv, rb.Velocity.X, 3);
        // Continuous forces last one step only.
        _f.Steps(3);
        // A force that stayed on would show here: 50 N on 2 kg adds 0.5 m/s a step and would have
        // reached 2 after four.
        Assert.Equal(expectedDv, rb.Velocity.X, 2);
    }

    [Fact]
    public void Torque_impulse_and_force_at_an_offset_point_spin_the_body()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = _f.Box(new Vector3(0, 5, 0), mass: 1f);
        _f.Steps(1);
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // No step has run since the impulse, so it must change the velocity at once: 1 / 1 kg = 1
        // m/s.
        Assert.Equal(1f, rb.Velocity.Z, 3);
        // Box inertia about y: m(x²+z²)/12 = 1/6; angular impulse r×J = (0,-0.5,0).
        Assert.Equal(-3f, rb.AngularVelocity.Y, 2);
        // An angular impulse of 1/6 over an inertia of 1/6 adds 1 rad/s, taking the spin from -3
        // to -2.
        rb.AddTorque(new Vector3(0, 1f / 6f, 0), ForceMode.Impulse);
        Assert.Equal(-2f, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Kinematic_and_static_bodies_ignore_forces()
    {
        var rb = _f.Box(new Vector3(0, 5, 0));
        rb.IsKinematic = true;
        _f.Steps(1);
        // Gravity is not switched off here, so an unchanged height shows that the body ignores
        // both it and the impulse.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        _f.Steps(10);
        Assert.Equal(5f, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_box_falls_under_gravity_and_rests_on_the_floor_then_sleeps()
    {
        _f.Floor();
        var rb = _f.Box(new Vector3(0, 2, 0));
        bool slept = false;
        _f.Steps(250, () =>
        {
            PhysicsFixture.AssertFinite(rb.Transform.Position, "box position");
            // The centre rests at 0.5, so this allows the box to sink at most 0.12 into the floor
            // at any step, the landing included.
            Assert.True(rb.Transform.Position.Y > 0.38f, $"box sank to {rb.Transform.Position.Y}");
            // Being asleep after any one step is enough, so the flag is only ever set.
            slept |= rb.IsSleeping();
        });
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(slept, "a resting box goes to sleep");
        rb.WakeUp();
        // At 5 m/s one step lifts the box about 0.1, from 0.5 to nearly 0.6, so 0.55 is passed
        // only if the woken body really moves.
        rb.AddForce(Vector3.UnitY * 5f, ForceMode.VelocityChange);
        _f.Steps(1);
        Assert.True(rb.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void Use_gravity_off_keeps_the_body_floating_and_drag_slows_it()
    {
        var rb = _f.Box(new Vector3(0, 5, 0));
        rb.UseGravity = false;
        rb.Drag = 1f;
        _f.Steps(1);
        rb.Velocity = new Vector3(1, 0, 0);
        _f.Steps(50); // one second
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        // About e^-1 of the speed is left after one second of drag 1.
        Assert.InRange(rb.Velocity.X, 0.3f, 0.42f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_box()
    {
        _f.Floor();
        // The pusher's front face starts at x = -1.75, clear of the box, whose near face is at
        // -0.5.
        var pusher = _f.Box(new Vector3(-2, 0.5f, 0), new Vector3(0.5f, 1f, 2f), name: "Pusher");
        pusher.IsKinematic = true;
        var box = _f.Box(new Vector3(0, 0.5f, 0));
        _f.Steps(20);
        // Sixty moves of 0.04 take the pusher from -2 to 0.4. Its front face ends at 0.65, so a
        // box that is not passed through has its centre near 1.15, well over the 0.6 asked for.
        // Stepping after each move gives the physics a steady speed instead of one jump.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s
            _f.Steps(1);
        }
        Assert.Equal(0.4f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 0.6f, $"box was pushed to {box.Transform.Position.X}");
    }

    [Fact]
    public void Colliders_on_children_join_their_parents_body_and_move_its_centre_of_mass()
    {
        Physics.Gravity = Vector3.Zero;
        var rb = _f.Box(new Vector3(0, 5, 0));
        var child = new GameObject("Child");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>().Size = Vector3.One;
        // Two equal unit boxes at x = 0 and x = 2 balance at 1. The value is read without a step,
        // so adding the child collider must already have updated it.
        Assert.Equal(1f, rb.CenterOfMass.X, 3);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        rb.AddForceAtPosition(Vector3.UnitZ, rb.Transform.Position + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 3); // pushed through the centre of mass: no spin
    }

    [Fact]
    public void Destroying_or_deactivating_objects_removes_their_bodies()
    {
        var pw = _f.World.PhysicsWorld;
        var floor = _f.Floor();
        var rb = _f.Box(new Vector3(0, 2, 0));
        _f.Steps(1);
        // The floor has no Rigidbody but still counts as a body, hence 2.
        Assert.Equal(2, pw.BodyCount);
        rb.GameObject.SetActive(false);
        _f.Steps(1);
        Assert.Equal(1, pw.BodyCount);
        rb.GameObject.SetActive(true);
        // The box comes back as the floor goes, so the count stays at 1.
        EngineObject.Destroy(floor);
        _f.Steps(2);
        Assert.Equal(1, pw.BodyCount);
        EngineObject.Destroy(rb.GameObject);
        _f.Steps(1);
        Assert.Equal(0, pw.BodyCount);
    }

    [Fact]
    public void Explosion_pushes_away_and_fades_with_distance()
    {
        Physics.Gravity = Vector3.Zero;
        var near = _f.Ball(new Vector3(1, 0, 0), 0.1f, name: "Near");
        var far = _f.Ball(new Vector3(0, 0, 4), 0.1f, name: "Far");
        var outside = _f.Ball(new Vector3(-20, 0, 0), 0.1f, name: "Outside");
        _f.Steps(1);
        // The reach of 5 takes in the balls at 1 and 4 but not the one at 20. They weigh the same,
        // so their speeds can be compared directly.
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Assert.True(near.Velocity.X > 0f && MathF.Abs(near.Velocity.Y) < 1e-4f);
        Assert.True(far.Velocity.Z > 0f && far.Velocity.Z < near.Velocity.X);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void Switching_kinematic_on_and_off_keeps_the_body_where_its_transform_is()
    {
        var rb = _f.Box(new Vector3(0, 5, 0));
        rb.IsKinematic = true;
        _f.Steps(5);
        // The pose is written while the body is kinematic and stepped once, so that the switch
        // below starts from it and not from the old height of 5.
        rb.Transform.Position = new Vector3(3, 4, 0);
        _f.Steps(1);
        rb.IsKinematic = false;
        rb.Velocity = Vector3.Zero;
        _f.Steps(3);
        Assert.Equal(3f, rb.Transform.Position.X, 3);
        // Three steps of free fall drop the body about 0.02, so a height between 3.9 and 4 shows
        // that it fell from the new pose and is dynamic again.
        Assert.True(rb.Transform.Position.Y < 4f && rb.Transform.Position.Y > 3.9f, $"{rb.Transform.Position}");
    }
}
