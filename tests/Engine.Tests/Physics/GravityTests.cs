/*
 * Compares the motion of a free ball with the formulas for constant gravity, and checks when a
 * change of gravity takes hold. Each test drops a ball from 100 m, far from anything it could hit,
 * or only sets the global gravity. Velocities are compared per step, where g·dt is exact, and
 * distance over a full second.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class GravityTests : IDisposable
{
    readonly PhysicsFixture _f = new();
    const float G = 9.81f;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_body_falling_from_rest_for_one_second_covers_half_g_t_squared_at_g_t()
    {
        var rb = _f.Ball(new Vector3(0, 100, 0));
        // 50 steps make one second: 4.905 m within 1%. Adding g·dt in full before each move would
        // give about 5.0 m, 2% too far, and fail.
        _f.Steps(50);
        float fallen = 100f - rb.Transform.Position.Y;
        Assert.InRange(fallen, 0.99f * 0.5f * G, 1.01f * 0.5f * G);
        Assert.InRange(-rb.Velocity.Y, 0.995f * G, 1.005f * G);
    }

    [Fact]
    public void A_new_body_gains_g_dt_in_its_very_first_step()
    {
        var rb = _f.Ball(new Vector3(0, 100, 0));
        _f.Steps(1);
        Assert.Equal(-G * PhysicsFixture.Dt, rb.Velocity.Y, 5);
        Assert.True(rb.Transform.Position.Y < 100f, "it moved in that step");
    }

    [Fact]
    public void A_non_finite_gravity_is_refused_with_an_error()
    {
        Physics.Gravity = new Vector3(0f, float.NaN, 0f);
        // The refused value leaves the former gravity in place.
        Assert.Equal(new Vector3(0f, -G, 0f), Physics.Gravity);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("gravity"));
    }

    public enum Change { Sideways, Zero, UseGravityOff }

    [Theory]
    [InlineData(Change.Sideways, 3f, 0f)]
    [InlineData(Change.Zero, 0f, 0f)]
    [InlineData(Change.UseGravityOff, 0f, 0f)]
    public void A_gravity_change_acts_exactly_from_the_next_step(Change change, float expectedX, float expectedY)
    {
        var rb = _f.Ball(new Vector3(0, 100, 0));
        _f.Steps(10);
        switch (change)
        {
            case Change.Sideways: Physics.Gravity = new Vector3(3f, 0f, 0f); break;
            case Change.Zero: Physics.Gravity = Vector3.Zero; break;
            default: rb.UseGravity = false; break;
        }
        // Ten steps have already given the ball about 1.96 m/s downward; taking the difference
        // leaves only the gain of the next step, such as 3 × 0.02 = 0.06 on x.
        var before = rb.Velocity;
        _f.Steps(1);
        var dv = rb.Velocity - before;
        Assert.Equal(expectedX * PhysicsFixture.Dt, dv.X, 5);
        Assert.Equal(expectedY * PhysicsFixture.Dt, dv.Y, 5);
        Assert.Equal(0f, dv.Z, 5);
    }
}
