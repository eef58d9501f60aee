/*
 * Checks how each body's solver iteration counts combine into the pair the world steps with. The
 * tests set counts on bodies, step, and read the effective pair, whose two numbers are maximised
 * separately.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

public class SolverIterationTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Inside this class the name hides the engine's static Physics, so gravity below is set
    /// through Engine.Physics.
    /// </summary>
    PhysicsWorld Physics => _f.World.GetPhysicsWorld();

    [Fact]
    public void The_world_steps_with_the_largest_counts_an_awake_dynamic_body_asks_for()
    {
        Engine.Physics.Gravity = Vector3.Zero;
        var a = _f.Box(new Vector3(0, 5, 0));
        var b = _f.Box(new Vector3(3, 5, 0));
        var k = _f.Box(new Vector3(6, 5, 0));
        k.IsKinematic = true;
        _f.Steps(1);
        Assert.Equal((8, 4), Physics.EffectiveSolverIterations);
        Assert.Equal(8, a.SolverIterations);

        a.SolverIterations = 12;
        b.SolverVelocityIterations = 9;
        k.SolverIterations = 40;
        _f.Steps(1);
        // The 12 comes from a and the 9 from b, while the 40 on the kinematic body is ignored.
        Assert.Equal((12, 9), Physics.EffectiveSolverIterations);

        a.IsKinematic = true;
        _f.Steps(1);
        Assert.Equal((8, 9), Physics.EffectiveSolverIterations);
        EngineObject.Destroy(b.GameObject);
        _f.Steps(2);
        Assert.Equal((8, 4), Physics.EffectiveSolverIterations);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_below_one_leaves_the_body_as_it_was(int value)
    {
        var a = _f.Box(new Vector3(0, 5, 0));
        a.SolverIterations = 10;
        // The refused write keeps the earlier 10 and does not fall back to the default 8.
        a.SolverIterations = value;
        a.SolverVelocityIterations = value;
        Assert.Equal(10, a.SolverIterations);
        Assert.Equal(4, a.SolverVelocityIterations);
    }
}
