/*
 * Checks how joint settings are resolved from defaults and per-bone overrides, how they are
 * written onto a live joint and cleared again, and how a single bone and its contact handler
 * behave. Resolution comes down to GetJointSettings and GetMass, whose results
 * ConfigurableJointUtility or a bone's ConfigureJoint then applies. Tests that need exact numbers
 * set up a bare settings asset; the others use the settings and ragdolls of the fixture.
 */
using Engine;
using VuvIrer.ActiveRagdoll;

namespace Game.Tests.Ragdoll;

public class JointModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world and Dispose closes it afterwards.
    /// </summary>
    readonly RagdollFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Joint_settings_compose_defaults_and_flagged_override_parts()
    {
        var s = _f.Settings;
        // A null override returns the default object itself, while an override with nothing set
        // still produces a new composed object. Its parts are the default's own instances, shared
        // by reference and not copied.
        Assert.Same(s.DefaultJointsSettings, s.GetJointSettings(null));
        var none = new RagdollJointOverrideSettings();
        var composed = s.GetJointSettings(none);
        Assert.NotSame(s.DefaultJointsSettings, composed);
        Assert.Same(s.DefaultJointsSettings.MotionSettings, composed.MotionSettings);
        Assert.Same(s.DefaultJointsSettings.DriveSettings, composed.DriveSettings);
        var limits = new ConfigurableJointLimitsSettings(-1, 2, 3, 4);
        // Only the limits are supplied, so they replace the default part by reference while motion
        // still falls back. The second limits argument, 2, is the one read back as
        // HighAngularXLimit.
        var part = s.GetJointSettings(new RagdollJointOverrideSettings(limits: limits));
        Assert.Same(limits, part.LimitsSettings);
        Assert.Equal(2f, part.HighAngularXLimit);
        Assert.Same(s.DefaultJointsSettings.MotionSettings, part.MotionSettings);
    }

    [Fact]
    public void Mass_comes_from_an_override_only_with_its_flag()
    {
        var s = SettingsAsset.CreateInstance<RagdollPhysicsSettings>();
        s.Setup(3f, 0f, 0f, new ConfigurableJointSettings(), Array.Empty<KeyValuePair<JointCode, RagdollJointOverrideSettings>>());
        Assert.Equal(3f, s.GetMass(null));
        // An override that carries only limits must not bring its own unset mass along, so the
        // default 3 stands; giving a mass makes 7 win.
        Assert.Equal(3f, s.GetMass(new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings())));
        Assert.Equal(7f, s.GetMass(new RagdollJointOverrideSettings(mass: 7f)));
    }

    [Fact]
    public void Default_settings_joints_are_the_bones_without_an_override_in_code_order()
    {
        var s = SettingsAsset.CreateInstance<RagdollPhysicsSettings>();
        s.Setup(1f, 0f, 0f, new ConfigurableJointSettings(), new[]
        {
            new KeyValuePair<JointCode, RagdollJointOverrideSettings>(JointCode.Hips, new()),
            new KeyValuePair<JointCode, RagdollJointOverrideSettings>(JointCode.Head, new()),
        });
        var codes = s.DefaultSettingsJoints.ToArray();
        // The ragdoll has 15 bones and two have overrides here, which leaves 13. Hips is skipped,
        // so Spine_01 comes first, and the None code is not counted as a bone.
        Assert.Equal(13, codes.Length);
        Assert.Equal(JointCode.Spine_01, codes[0]);
        Assert.Equal(JointCode.RightHand, codes[^1]);
        Assert.DoesNotContain(JointCode.None, codes);
    }

    [Theory]
    [InlineData(RotationDriveMode.Slerp)]
    [InlineData(RotationDriveMode.XYAndZ)]
    public void Apply_settings_writes_motions_limits_and_the_drive_of_the_mode_and_reset_clears_everything(RotationDriveMode mode)
    {
        var a = new GameObject("A").AddComponent<Rigidbody>();
        var b = new GameObject("B").AddComponent<Rigidbody>();
        var joint = b.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = a;
        // The motions go in as linear X, Y, Z and then angular X, Y, Z. Neighbouring values
        // differ, so a shifted axis shows up in the assertions below.
        var settings = new ConfigurableJointSettings(
            new ConfigurableJointMotionSettings(ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Free,
                ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Free),
            new ConfigurableJointLimitsSettings(-10, 20, 30, 40),
            new ConfigurableJointDriveSettings(mode, 60, 2, 500));
        ConfigurableJointUtility.ApplySettings(joint, settings);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.XMotion);
        Assert.Equal(ConfigurableJointMotion.Limited, joint.YMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.AngularZMotion);
        // Of the limits -10, 20, 30, 40, the first becomes the low angular X limit and the last
        // the angular Z limit.
        Assert.Equal(-10f, joint.LowAngularXLimit.Limit);
        Assert.Equal(40f, joint.AngularZLimit.Limit);
        Assert.Equal(0f, joint.AngularZLimit.Bounciness);
        Assert.Equal(mode, joint.RotationDriveMode);
        var expected = new JointDrive(60, 2, 500);
        // Only the drives belonging to the mode are written: slerp fills one drive, the other mode
        // fills both angular X and angular YZ, and the unused side keeps its default value.
        if (mode == RotationDriveMode.Slerp)
        {
            Assert.Equal(expected, joint.SlerpDrive);
            Assert.Equal(default, joint.AngularXDrive);
        }
        else
        {
            Assert.Equal(expected, joint.AngularXDrive);
            Assert.Equal(expected, joint.AngularYZDrive);
            Assert.Equal(default, joint.SlerpDrive);
        }
        ConfigurableJointUtility.ResetJoint(joint);
        Assert.Null(joint.ConnectedBody);
        // A reset joint is free, not locked: without a connected body, limits or active drives it
        // no longer holds the bone.
        Assert.Equal(ConfigurableJointMotion.Free, joint.XMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.AngularYMotion);
        Assert.Equal(0f, joint.HighAngularXLimit.Limit);
        Assert.False(joint.SlerpDrive.IsActive || joint.AngularXDrive.IsActive || joint.AngularYZDrive.IsActive || joint.XDrive.IsActive);
    }

    [Fact]
    public void Configure_joint_connects_to_the_parent_bone_and_does_nothing_without_a_joint()
    {
        var r = _f.Ragdoll(System.Numerics.Vector3.Zero);
        var hips = r.View!.JointsDict[JointCode.Hips];
        hips.ConfigureJoint(_f.Settings.DefaultJointsSettings); // no joint: nothing happens
        Assert.Null(hips.ConfigurableJoint);
        var knee = r.View.JointsDict[JointCode.LeftLowLeg];
        // Clearing the joint first means the connection and the limit checked below can only come
        // from ConfigureJoint.
        ConfigurableJointUtility.ResetJoint(knee.ConfigurableJoint!);
        knee.ConfigureJoint(_f.Settings.GetJointSettings(_f.Settings.JointSettingsDictionary[JointCode.LeftLowLeg]));
        Assert.Same(r.View.JointsDict[JointCode.LeftUpLeg].Rigidbody, knee.ConfigurableJoint!.ConnectedBody);
        Assert.Equal(120f, knee.ConfigurableJoint.HighAngularXLimit.Limit);
    }

    [Fact]
    public void A_bone_resets_to_its_start_pose_and_a_handler_without_listeners_ignores_contacts()
    {
        var r = _f.Ragdoll(System.Numerics.Vector3.Zero);
        _f.Steps(1);
        var arm = r.View!.JointsDict[JointCode.LeftTopArm];
        var start = arm.Transform.LocalPosition;
        // The bone is moved one unit along its local X, so Reset has to put back the remembered
        // local position exactly.
        arm.Transform.LocalPosition += new System.Numerics.Vector3(1, 0, 0);
        arm.Reset();
        Assert.Equal(start, arm.Transform.LocalPosition);

        var handler = arm.GameObject.AddComponent<CollisionHandler>();
        Assert.Same(arm.Collider, handler.Collider);
        // Nothing listens to this handler, so the call has to return quietly; an exception is what
        // would fail the test here.
        handler.OnTriggerEnter(r.View.JointsDict[JointCode.Head].Collider!);
    }
}
