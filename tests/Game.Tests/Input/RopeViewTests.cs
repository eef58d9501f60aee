/*
 * Tests the spring settings and rope views directly, without input, a level or the drag module.
 * Rope builds a joint of a chosen length between two bodies; the tests then either apply
 * SpringJointSettings to it and read the values back, or attach a rope view, step the host and
 * inspect the line. The host must exist before any object is made, and each test gets its own.
 */
using System.Numerics;
using Engine;
using VuvIrer.Level;

namespace Game.Tests.Input;

public sealed class RopeViewTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the fixed end at y = 5 and the start length units below it. The settings tests do not
    /// step the host, so the distance they measure is exactly the one asked for.
    /// </summary>
    SpringJoint Rope(float length, out Rigidbody end)
    {
        var endObject = new GameObject("End");
        endObject.Transform.Position = new Vector3(0f, 5f, 0f);
        end = endObject.AddComponent<Rigidbody>();
        end.IsKinematic = true;
        var start = new GameObject("Start");
        start.Transform.Position = new Vector3(0f, 5f - length, 0f);
        start.AddComponent<Rigidbody>();
        var joint = start.AddComponent<SpringJoint>();
        joint.ConnectedBody = end;
        return joint;
    }

    /// <summary>
    /// The values rise in a straight line up to length 2: at length 1 the spring is 500 + 1500 / 2
    /// = 1250 and the damper 1 + 9 / 2 = 5.5. Length 3 is clamped to the values for 2.
    /// </summary>
    [Theory]
    // With the default ranges: half the full length is halfway, and any length past 2 units is the top of each range.
    [InlineData(0f, 500f, 1f)]
    [InlineData(1f, 1250f, 5.5f)]
    [InlineData(2f, 2000f, 10f)]
    [InlineData(3f, 2000f, 10f)]
    public void A_rope_tuned_by_length_stiffens_and_damps_more_the_longer_it_is(float length, float spring, float damper)
    {
        var joint = Rope(length, out _);
        new SpringJointSettings(SpringJointSettings.UpdateMode.RelatedToLength).UpdateSpringJoint(joint);
        Assert.Equal(spring, joint.Spring, 2);
        Assert.Equal(damper, joint.Damper, 3);
        Assert.Equal(0f, joint.MinDistance);
        Assert.Equal(0f, joint.MaxDistance);
    }

    [Fact]
    public void A_static_rope_takes_its_values_and_by_default_exerts_no_spring_force()
    {
        var joint = Rope(1f, out _);
        new SpringJointSettings(SpringJointSettings.UpdateMode.Static, 40f, 2f, 0.5f, 1.5f).UpdateSpringJoint(joint);
        Assert.Equal((40f, 2f, 0.5f, 1.5f), (joint.Spring, joint.Damper, joint.MinDistance, joint.MaxDistance));
        // Applied to the joint that already holds the static values, which shows that the defaults
        // overwrite them with zeros and do not leave them in place.
        new SpringJointSettings().UpdateSpringJoint(joint);
        Assert.Equal((0f, 0f, 0f, 0f), (joint.Spring, joint.Damper, joint.MinDistance, joint.MaxDistance));
    }

    [Fact]
    public void An_unknown_update_mode_is_refused()
    {
        var joint = Rope(1f, out _);
        // The cast makes a value that the enum does not define; the exception comes from
        // constructing the settings or from applying them, as both are inside the lambda.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpringJointSettings((SpringJointSettings.UpdateMode)7).UpdateSpringJoint(joint));
    }

    [Fact]
    public void A_stand_alone_rope_draws_itself_from_its_joint_to_the_connected_body_and_goes_slack_on_release()
    {
        var joint = Rope(1.5f, out var end);
        var view = joint.GameObject.AddComponent<TestRopeView>();
        typeof(TestRopeView).GetField("_springJoint", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, joint);
        // Called by hand once the private joint field is filled, so that the view starts up with
        // its joint in place.
        view.Awake();
        // The line is drawn during a frame, so a step is needed before its points can be read.
        _host.Step();

        var line = view.LineRenderer!;
        Assert.True(line.Enabled);
        Assert.Equal(joint.Transform.Position, line.GetWorldPosition(0));
        Assert.Equal(end.Transform.Position, line.GetWorldPosition(1));

        view.Release();
        Assert.False(line.Enabled);
        Assert.Equal((0f, 0f), (joint.Spring, joint.Damper));
    }

    [Fact]
    public void A_rope_line_of_another_point_count_is_not_redrawn_and_a_layer_override_takes_the_highest_layer_of_the_mask()
    {
        var joint = Rope(1f, out var end);
        var ropeObject = new GameObject("Rope");
        var rope = ropeObject.AddComponent<RopeView>();
        rope.LineRenderer = ropeObject.AddComponent<LineRenderer>();
        rope.Initialize(joint, new SpringJointSettings(), joint.Transform, end.Transform);
        // Set after Initialize, so the view meets a line that no longer has the two points it
        // draws; it must leave the line disabled.
        rope.LineRenderer.PositionCount = 3;
        _host.Step();
        Assert.False(rope.LineRenderer.Enabled);

        // Bits 3 and 9 are set, a mask of 8 + 512 = 520, and an object can be on only one layer,
        // so the higher one, 9, is used.
        rope.OverrideLayer((1 << 3) | (1 << 9));
        Assert.Equal(9, ropeObject.Layer);
    }
}
