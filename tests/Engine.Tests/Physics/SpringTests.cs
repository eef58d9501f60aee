using System.Numerics;
using Engine;

namespace Engine.Tests.PhysicsLayer;

/// <summary>Springs held to the formulas they are tuned by: ω = √(k/m), and a damper c decaying at ζ = c / (2√(k·m)).</summary>
public class SpringTests : IDisposable
{
    readonly PhysicsFixture _f = new();

    public SpringTests() => Physics.Gravity = Vector3.Zero;

    public void Dispose() => _f.Dispose();

    /// <summary>A 1 kg ball on a spring of rest length 1 m from a world point at the origin, pulled 0.2 m out along x.</summary>
    Rigidbody BallOnSpring(float k, float damper)
    {
        var ball = _f.Ball(new Vector3(1.2f, 0, 0), radius: 0.1f, mass: 1f);
        var s = ball.GameObject.AddComponent<SpringJoint>();
        s.AutoConfigureConnectedAnchor = false;
        s.ConnectedBody = null;
        s.ConnectedAnchor = Vector3.Zero;
        s.MinDistance = s.MaxDistance = 1f;
        s.Spring = k;
        s.Damper = damper;
        return ball;
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]
    [InlineData(400f)]
    public void An_undamped_spring_swings_at_two_pi_root_m_over_k_and_keeps_its_amplitude(float k)
    {
        var ball = BallOnSpring(k, 0f);
        float expected = 2f * MathF.PI * MathF.Sqrt(1f / k);
        var (crossings, peaks) = _f.Track(() => ball.Transform.Position.X - 1f, 5f * expected);
        Assert.InRange(PhysicsFixture.Period(crossings), expected * 0.95f, expected * 1.05f);
        // The fifth half-swing ends two periods after the release (each peak closes the half-swing before a crossing).
        Assert.True(peaks.Count >= 5);
        Assert.True(peaks[4] >= 0.9f * 0.2f, $"amplitude {peaks[4]:F3} m of 0.2 m after two periods");
    }

    [Theory]
    [InlineData(100f, 0.05f)]
    [InlineData(100f, 0.15f)]
    [InlineData(400f, 0.1f)]
    public void A_damped_spring_loses_amplitude_as_its_damping_ratio_says(float k, float zeta)
    {
        float c = 2f * zeta * MathF.Sqrt(k * 1f);
        var ball = BallOnSpring(k, c);
        float period = 2f * MathF.PI / (MathF.Sqrt(k) * MathF.Sqrt(1f - zeta * zeta));
        var (_, peaks) = _f.Track(() => ball.Transform.Position.X - 1f, 3f * period);
        // Successive peaks of a damped swing shrink by e^(-ζ·ωn·t): over two periods, e^(-4πζ/√(1-ζ²)).
        float expected = 0.2f * MathF.Exp(-4f * MathF.PI * zeta / MathF.Sqrt(1f - zeta * zeta));
        Assert.InRange(peaks[4], expected * 0.9f, expected * 1.1f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(40f)]
    public void A_slerp_drive_turns_a_body_back_at_two_pi_root_inertia_over_k(float k)
    {
        // A unit cube (inertia m/6 about every axis) pinned at its centre, turned 0.3 rad from the pose the drive holds.
        var cube = _f.Box(Vector3.Zero, mass: 1f);
        cube.AngularDrag = 0f;
        var j = cube.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.RotationDriveMode = RotationDriveMode.Slerp;
        j.SlerpDrive = new JointDrive(k, 0f, float.MaxValue);
        j.ConnectedBody = null;
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        float expected = 2f * MathF.PI * MathF.Sqrt((1f / 6f) / k);
        var (crossings, peaks) = _f.Track(() => 2f * MathF.Asin(cube.Transform.Rotation.Z) * MathF.Sign(cube.Transform.Rotation.W), 5f * expected);
        Assert.InRange(PhysicsFixture.Period(crossings), expected * 0.95f, expected * 1.05f);
        Assert.True(peaks[4] >= 0.9f * 0.3f, $"amplitude {peaks[4]:F3} rad of 0.3 after two periods");
    }
}
