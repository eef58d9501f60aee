/*
 * Tests a module that measures how far one transform has come along a segment and places a target
 * at the same fraction of another segment, in position, rotation or both. The transforms are
 * looked up by name, so the scene objects must exist under those names before the module starts.
 * The last test covers a module that only logs an error.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.SetPieces;

public sealed class SyncBetweenPointsTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The sync segment runs from x = 0 to x = 4, so x = 2 gives 2 / 4 = 0.5, while -3 gives -0.75
    /// and 9 gives 2.25, which are clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f)]   // before the start
    [InlineData(2f, 5f, 0.5f)]  // the middle, off the segment: its projection counts
    [InlineData(9f, 0f, 1f)]    // beyond the end
    public void The_target_sits_at_the_clamped_fraction_of_its_own_segment(float syncX, float syncY, float expected)
    {
        _f.StartLevel();
        // Starts far from both segments, so a target that was never moved cannot pass.
        var target = _f.Named("Target", new Vector3(50f, 50f, 50f)).Transform;
        var targetStart = _f.Named("TargetStart", new Vector3(0f, 10f, 0f)).Transform;
        var targetEnd = _f.Named("TargetEnd", new Vector3(0f, 0f, 0f)).Transform;
        targetEnd.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var sync = _f.Named("Sync", new Vector3(syncX, syncY, 0f)).Transform;
        _f.Named("SyncStart", new Vector3(0f, 0f, 0f));
        _f.Named("SyncEnd", new Vector3(4f, 0f, 0f));
        var module = _f.Start(new SyncBetweenPointsModule(new TransformByIdProvider("Target"), new TransformByIdProvider("TargetStart"),
            new TransformByIdProvider("TargetEnd"), new TransformByIdProvider("Sync"), new TransformByIdProvider("SyncStart"),
            new TransformByIdProvider("SyncEnd"), syncPosition: true, syncRotation: true));
        _f.Host.Step();
        Assert.Equal(10f - 10f * expected, target.Position.Y, 4);
        // The start has no rotation and the end is turned 90 degrees about Y, so a fraction of 0.5
        // means 45 degrees.
        var turned = Quaternion.Lerp(Quaternion.Identity, targetEnd.Rotation, expected);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, target.Rotation)) > 0.9999f, target.Rotation.ToString());
        _ = sync;
        _f.Stop(module);
    }

    [Fact]
    public void Coinciding_points_count_as_the_start_and_both_flags_off_leave_the_target_alone()
    {
        // A segment of zero length would mean a division by zero; the fraction must be 0 and not
        // NaN.
        Assert.Equal(0f, SyncBetweenPointsModule.Fraction(new Vector3(3f), Vector3.One, Vector3.One));
        _f.StartLevel();
        var target = _f.Named("Target", new Vector3(50f, 50f, 50f)).Transform;
        foreach (var n in new[] { "TargetStart", "TargetEnd", "Sync", "SyncStart", "SyncEnd" }) _f.Named(n, Vector3.Zero);
        var module = _f.Start(new SyncBetweenPointsModule(new TransformByIdProvider("Target"), new TransformByIdProvider("TargetStart"),
            new TransformByIdProvider("TargetEnd"), new TransformByIdProvider("Sync"), new TransformByIdProvider("SyncStart"),
            new TransformByIdProvider("SyncEnd"), syncPosition: false, syncRotation: false));
        _f.Host.RunFrames(3);
        // The other points all lie at the origin, so any write to the position would pull the
        // target away from 50.
        Assert.Equal(new Vector3(50f), target.Position);
        _f.Stop(module);
    }

    [Fact]
    public void The_flight_stub_logs_one_error_and_does_nothing_more()
    {
        _f.StartLevel();
        var stub = _f.Start(new FlightSimulationModule(new GameObject?[] { new GameObject("Cloud") }));
        _f.Host.RunFrames(10);
        // The whole error list is compared after ten frames, so a message repeated per frame would
        // fail too.
        Assert.Equal(new[] { "FlightSimulationModule is not implemented; it does nothing" }, _f.Errors());
        _f.Stop(stub);
    }
}
