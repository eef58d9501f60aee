/*
 * Drops, bends and blows apart ragdolls in a stepped physics world and checks what the switch
 * between animated and simulated bones does to them. Each test gets its own fixture, which owns a
 * world, and a physics system started on that fixture's settings. The usual path is to place a
 * ragdoll, step the world once or twice, call EnablePhysics or DisablePhysics, then step on and
 * read the bone transforms. The repeat-run test goes through Drop instead, which starts another
 * system for whichever world it is given.
 */
using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace Game.Tests.Ragdoll;

public class RagdollPhysicsTests : IDisposable
{
    readonly RagdollFixture _f = new();
    // The game's own switch, so these outcomes hold for what ships, not for a test copy of it.
    readonly RagdollPhysicsCoreSystem _physics;

    public RagdollPhysicsTests() { _physics = Started(_f.Settings); }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Construct comes before InitializeAsync, and the wait blocks, so a caller gets a system that
    /// is ready to use. GetAwaiter().GetResult() rethrows a failed start as its own exception, not
    /// wrapped in an AggregateException.
    /// </summary>
    internal static RagdollPhysicsCoreSystem Started(RagdollPhysicsSettings settings)
    {
        var system = new RagdollPhysicsCoreSystem(settings);
        system.Construct(new FakeLevelExecution());
        ((Quillfen.Services.IInitializable)system).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        return system;
    }

    [Fact]
    public void The_template_has_fifteen_bones_named_by_code_with_the_joint_models_parents()
    {
        var tpl = RagdollTemplateBuilder.Build(_f.Settings);
        var view = tpl.GetComponent<ActiveRagdollView>()!;
        Assert.Equal(15, view.JointsDict.Count);
        foreach (var (code, bone) in view.JointsDict)
        {
            Assert.Equal(code.ToString(), bone.GameObject.Name);
            Assert.True(bone.Rigidbody!.IsKinematic);
            Assert.NotNull(bone.Collider);
            Assert.Equal(code.ToString(), bone.AnimatedTarget!.GameObject.Name);
            // Looked up for the hips too but used only for jointed bones: there the joint's
            // connected body and the transform's parent must belong to the same bone.
            var parent = RagdollTemplateBuilder.ParentOf(code);
            if (code == JointCode.Hips) Assert.Null(bone.ConfigurableJoint);
            else
            {
                Assert.Same(view.JointsDict[parent].Rigidbody, bone.ConfigurableJoint!.ConnectedBody);
                Assert.Same(view.JointsDict[parent].Transform, bone.Transform.Parent);
            }
        }
        Assert.IsType<SphereCollider>(view.JointsDict[JointCode.Head].Collider);
        Assert.IsType<BoxCollider>(view.JointsDict[JointCode.LeftHand].Collider);
        Assert.IsType<CapsuleCollider>(view.JointsDict[JointCode.RightLowLeg].Collider);
        Assert.Same(view.JointsDict[JointCode.Hips], view.RootJointView);
    }

    [Fact]
    public void A_ragdoll_dropped_from_two_metres_comes_to_rest_within_five_seconds_whole_and_inside_its_limits()
    {
        _f.Floor();
        var r = _f.Ragdoll(new Vector3(0, 1.2f, 0)); // the hips 2.2 m up, the feet 1.2 m
        _f.Steps(1);
        _physics.EnablePhysics(r);
        Assert.Equal(RagdollState.Physics, r.State);
        var knees = new[] { r.View!.JointsDict[JointCode.LeftLowLeg], r.View.JointsDict[JointCode.RightLowLeg] };
        var elbows = new[] { r.View.JointsDict[JointCode.LeftLowArm], r.View.JointsDict[JointCode.RightLowArm] };
        // The step of the switch leaves every body still, so "at rest" is the last step anything moved, not the first still one.
        int step = 0, lastMoving = -1;
        // At 0.02 s a step, 250 steps make the five seconds.
        _f.Steps(250, () =>
        {
            step++;
            RagdollFixture.AssertSound(r);
            foreach (var bone in RagdollFixture.Bones(r))
                Assert.True(bone.Transform.Position.Y > -0.02f, $"{bone.Code} sank to {bone.Transform.Position.Y}");
            // The hinges bend in opposite senses, knees to positive angles and elbows to negative
            // ones, so the two ranges are mirrored. Both allow 8 degrees past straight.
            foreach (var k in knees) Assert.InRange(RagdollFixture.HingeAngle(k), -8f, 128f);
            foreach (var e in elbows) Assert.InRange(RagdollFixture.HingeAngle(e), -138f, 8f);
            // One bone at 5 cm/s or more is enough to count the step as moving, so lastMoving ends
            // as the latest step on which any part still moved.
            if (RagdollFixture.Bones(r).Any(b => b.Rigidbody!.Velocity.Length() >= 0.05f)) lastMoving = step;
        });
        // Guards against an empty pass: a figure that never left its pose would also be "at rest".
        Assert.True(lastMoving > 20, "the ragdoll fell at all");
        // A value of 224 at most leaves steps 225 to 250 still, which is just over half a second.
        Assert.True(lastMoving < 225, $"still moving {lastMoving * RagdollFixture.Dt:F2} s after the drop; at rest for the last half second of five");
        Assert.True(r.View.RootJointView!.Transform.Position.Y < 0.5f, "it fell down");
    }

    [Fact]
    public void Switched_to_physics_from_a_pose_the_ragdoll_keeps_roughly_that_pose_and_sags()
    {
        _f.Floor();
        var r = _f.Ragdoll(new Vector3(0, 0.005f, 0));
        var view = r.View!;
        // An animated pose: both elbows bent 60 degrees forward, the head turned.
        foreach (var code in new[] { JointCode.LeftLowArm, JointCode.RightLowArm })
            view.JointsDict[code].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60f * Mathf.Deg2Rad);
        view.JointsDict[JointCode.Head].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        _f.Steps(2);
        // Local rotations, so the tilt of the whole falling figure does not count as a bone
        // leaving its pose.
        var before = RagdollFixture.Bones(r).ToDictionary(b => b.Code, b => b.Transform.LocalRotation);
        float hipsBefore = view.RootJointView!.Transform.Position.Y;
        _physics.EnablePhysics(r);
        _f.Steps(25, () => RagdollFixture.AssertSound(r));
        foreach (var bone in RagdollFixture.Bones(r))
        {
            // The hips have no joint to hold them to a pose, so the 35 degree limit does not apply
            // to them.
            if (bone.Code == JointCode.Hips) continue;
            float angle = AngleBetween(before[bone.Code], bone.Transform.LocalRotation);
            Assert.True(angle < 35f, $"{bone.Code} left its pose by {angle:F1} degrees");
        }
        // The forearms stay bent: the drive pulls toward the captured pose, not the template's straight arm.
        Assert.InRange(AngleBetween(Quaternion.Identity, view.JointsDict[JointCode.LeftLowArm].Transform.LocalRotation), 40f, 80f);
        Assert.True(view.RootJointView.Transform.Position.Y < hipsBefore - 0.01f, "the figure sags");
    }

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The turn between two rotations is twice the arc cosine of their dot product. Abs makes q
        // and -q, which are the same rotation, give zero, and the clamp keeps rounding from
        // pushing the dot above 1, where Acos returns NaN. Example: identity against 60 degrees
        // about X has a dot of cos 30 = 0.866, and 2 * acos(0.866) is 60 degrees.
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Clamp(d, 0f, 1f)) * Mathf.Rad2Deg;
    }

    [Fact]
    public void With_every_joint_reset_an_impulse_per_bone_sends_the_parts_apart()
    {
        // With no gravity the impulses alone move the parts, so a growing gap can only come from
        // them.
        Engine.Physics.Gravity = Vector3.Zero;
        var r = _f.Ragdoll(new Vector3(0, 1, 0));
        _f.Steps(1);
        _physics.DisablePhysics(r);
        foreach (var bone in RagdollFixture.Bones(r))
        {
            // The hips have no joint, and the null-conditional lets them pass this check as well.
            Assert.Null(bone.ConfigurableJoint?.ConnectedBody);
            bone.Rigidbody!.IsKinematic = false;
        }
        // An explosion at the hips: each part flies off at a speed that grows with its distance.
        var centre = r.View!.RootJointView!.Rigidbody!.WorldCenterOfMass;
        // The factor of mass cancels out when the impulse becomes a velocity, so a part leaves at
        // 4 m/s per metre of distance from the centre, whatever it weighs: 0.25 m away gives 1
        // m/s.
        foreach (var bone in RagdollFixture.Bones(r))
            bone.Rigidbody!.AddForce((bone.Rigidbody.WorldCenterOfMass - centre) * 4f * bone.Rigidbody.Mass, ForceMode.Impulse);
        var start = RagdollFixture.Bones(r).ToDictionary(b => b.Code, b => b.Transform.Position);
        _f.Steps(50);
        foreach (var bone in RagdollFixture.Bones(r))
        {
            if (bone.ConfigurableJoint is null) continue;
            var parent = r.View.JointsDict[RagdollTemplateBuilder.ParentOf(bone.Code)];
            float gap = Vector3.Distance(bone.Transform.Position, parent.Transform.Position);
            float was = Vector3.Distance(start[bone.Code], start[parent.Code]);
            Assert.True(gap > was + 0.5f, $"{bone.Code} stayed within {gap:F2} m of {parent.Code}");
        }
    }

    [Fact]
    public void The_same_drop_built_twice_in_one_process_gives_the_same_bone_positions()
    {
        var first = Drop(_f.Host.World, scrambleFirst: true);
        using var other = new HeadlessHost(new HostOptions { FixedDelta = RagdollFixture.Dt });
        var second = Drop(other.World, scrambleFirst: false);
        // Compares every coordinate exactly, without a tolerance, so the order of the bones has to
        // match as well.
        Assert.Equal(first, second);
    }

    Vector3[] Drop(World world, bool scrambleFirst)
    {
        // Has to come before anything is created, because the objects below are made without
        // naming a world.
        using var scope = world.MakeCurrent();
        var physics = Started(_f.Settings);
        if (scrambleFirst)
        {
            // Another scene built, simulated and cleared first.
            var junk = world.CreateScene("junk");
            world.SetActiveScene(junk);
            for (int i = 0; i < 5; i++)
            {
                var go = new GameObject("Junk");
                go.Transform.Position = new Vector3(i, 3, 0);
                go.AddComponent<SphereCollider>();
                go.AddComponent<Rigidbody>();
            }
            for (int i = 0; i < 30; i++) world.Step(RagdollFixture.Dt);
            var level = world.CreateScene("level");
            // The new scene is active before the old one is unloaded, so the floor and the ragdoll
            // do not land in the scene that goes away.
            world.SetActiveScene(level);
            world.UnloadScene(junk);
        }
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // The box is 1 m high, so a centre at -0.5 puts its top at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var tpl = RagdollTemplateBuilder.Build(_f.Settings);
        var go2 = EngineObject.Instantiate(tpl, new Vector3(0, 1.2f, 0), MathUtil.Euler(0, 0, 20));
        // Removed at once, before the first step, so that only the copy is simulated.
        EngineObject.DestroyImmediate(tpl);
        var r = new RagdollRuntimeData(go2.GetComponent<VuvIrer.Level.ComponentsProviderView>()!, "ragdoll", null, false);
        world.Step(RagdollFixture.Dt);
        physics.EnablePhysics(r);
        for (int i = 0; i < 300; i++) world.Step(RagdollFixture.Dt);
        return RagdollFixture.Bones(r).Select(b => b.Transform.Position).ToArray();
    }
}
