/*
 * Checks a set piece in which a safe dropped on a mattress launches the ragdoll lying there. Start
 * builds the scene, and the tests then call the module's two entry points directly: OnCargoLanded
 * for the safe's landing and OnRagdollCollision for ragdoll contacts. Their order matters, because
 * a landing on the mattress arms the dismemberment on the ground, while a safe that strikes the
 * ragdoll before any launch ends the camera follow instead. Results are read from the ragdoll's
 * state, the spine's velocity, the animator trigger, the level events and the fixture's recorded
 * dismember calls.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;
using VuvIrer.Props;

namespace Game.Tests.Hits;

public sealed class MatrasCollisionTests : IDisposable
{
    static readonly Vector3 Up = new(0f, 1f, 0f);
    readonly SetPieceFixture _f = new();
    readonly List<string?> _events = new();
    readonly Action<LevelEventMessageData> _onEvent;

    public MatrasCollisionTests()
    {
        _onEvent = m => _events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose() => _f.Dispose();

    sealed class Mattress
    {
        public RagdollRuntimeData Ragdoll = null!;
        public PropView Safe = null!;
        public GameObject Bed = null!;
        public Animator Animator = null!;
        public CollisionHandler Ground = null!;
        public CameraFollowRagdollModule Follow = null!;
        public MatrasCollisionModule Module = null!;
        /// <summary>
        /// This is the joint whose code Start gives the module as the one to launch, so the two
        /// must be changed together.
        /// </summary>
        public Rigidbody Spine => Ragdoll.View!.JointsDict[JointCode.Spine_01].Rigidbody!;
    }

    /// <summary>
    /// The controller has the trigger and a single state but no transition that could consume the
    /// trigger, so a test can still find it set after the landing.
    /// </summary>
    static AnimatorController BangController()
    {
        var c = SettingsAsset.CreateInstance<AnimatorController>();
        c.Parameters.Add(new AnimatorParameter { Name = MatrasCollisionModule.BangTrigger, Type = AnimatorParameterType.Trigger });
        var layer = new AnimatorLayer { Name = "Base", DefaultState = "Still" };
        layer.States.Add(new AnimatorState { Name = "Still", Clip = SettingsAsset.CreateInstance<AnimationClip>(), Loop = true });
        c.Layers.Add(layer);
        return c;
    }

    /// <summary>A still seated ragdoll on a mattress of two objects; the level view follows it with its own camera follow.</summary>
    Mattress Start()
    {
        var m = new Mattress { Ragdoll = _f.Ragdoll(new Vector3(0f, 0.5f, 0f)) };
        // Kinematic bones keep the ragdoll in place, so any velocity on the spine comes from the
        // launch.
        foreach (var bone in RagdollFixture.Bones(m.Ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        m.Safe = SetPieceFixture.Prop("Safe", new Vector3(1.5f, 4f, 0f), 9);
        m.Bed = SetPieceFixture.Box("Bed", new Vector3(1f, 0.2f, 0f), 0, new Vector3(3f, 0.4f, 1.5f), body: false).GameObject;
        // The pillow comes first in the mattress array and the tests land the safe on the bed, so
        // a match must look beyond the first object.
        var pillow = SetPieceFixture.Box("Pillow", new Vector3(-0.3f, 0.45f, 0f), 0, body: false).GameObject;
        m.Animator = m.Bed.AddComponent<Animator>();
        m.Animator.Controller = BangController();
        m.Ground = SetPieceFixture.Prop("Ground", new Vector3(0f, -3f, 0f), 0).CollisionHandler!;
        var level = _f.StartLevel(m.Ragdoll);
        m.Follow = new CameraFollowRagdollModule();
        // The force settings mean 3 × impact speed held within 5 to 40, applied along Up. The 2 is
        // the force expected in the dismember call, and "bang" is the level event's key.
        m.Module = new MatrasCollisionModule(m.Safe, new[] { pillow, m.Bed }, m.Animator,
            new ForceSettings(ForceMultiplierType.ClampedCollision, 0f, 3f, 5f, 40f), Up, JointCode.Spine_01, m.Ground, 2f, "bang");
        // The order is part of the test: an unrelated module stands first and a second camera
        // follow comes after m.Follow, so the module must search by type and take the first match.
        // The list is filled before the module starts.
        SetModules(level.LevelView!, new ILevelModule?[] { new ApplyForceOnClickModule(), m.Follow, new CameraFollowRagdollModule(), m.Module });
        _f.Start(m.Follow);
        _f.Start(m.Module);
        return m;
    }

    /// <summary>
    /// The list is a private field reached by name. If _levelModules is renamed, GetField returns
    /// null and every test that calls Start fails with a null reference.
    /// </summary>
    static void SetModules(LevelView view, ILevelModule?[] modules) =>
        typeof(LevelView).GetField("_levelModules", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, modules);

    /// <summary>
    /// The contact is always with the head; the handler alone decides whether it counts as the
    /// ground or the safe.
    /// </summary>
    RagdollCollisionData Contact(Mattress m, CollisionHandler handler)
    {
        var bone = m.Ragdoll.View!.JointsDict[JointCode.Head];
        return new RagdollCollisionData(m.Ragdoll, handler, bone, bone.Transform.Position, 2f);
    }

    [Theory]
    // impact speed -> launch multiplier (3 × speed within 5..40)
    [InlineData(4f, 12f)]
    [InlineData(1f, 5f)]
    [InlineData(20f, 40f)]
    public void The_safe_landing_on_the_mattress_sets_bang_and_launches_the_joint_by_its_impact_speed(float speed, float multiplier)
    {
        var m = Start();
        m.Module.OnCargoLanded(m.Bed, speed);
        Assert.True(m.Module.CollidedWithMatras);
        Assert.Equal(RagdollState.Physics, m.Ragdoll.State);
        Assert.True(m.Animator.IsTriggerSet("Bang"));
        // Velocity times mass gives back the impulse. No frame runs between landing and reading,
        // so gravity has no share in it. At speed 4 it is 12; at speed 1 the product 3 is raised
        // to 5, and at 20 the product 60 is cut to 40.
        Assert.Equal(multiplier, (m.Spine.Velocity * m.Spine.Mass).Y, 3);
        Assert.Equal(0f, m.Spine.Velocity.X, 4);
        Assert.Equal(new[] { "bang" }, _events);
    }

    [Fact]
    public void Landings_off_the_mattress_or_once_the_ragdoll_is_thrown_launch_nothing()
    {
        var m = Start();
        var floor = SetPieceFixture.Box("Floor", Vector3.Zero, 0, body: false).GameObject;
        m.Module.OnCargoLanded(floor, 4f);
        Assert.False(m.Module.CollidedWithMatras);
        Assert.False(m.Animator.IsTriggerSet("Bang"));

        // The second case lands on the right object, but the ragdoll is already in its physics
        // state, which alone must be enough to refuse the launch.
        m.Ragdoll.ApplyPhysicsState();
        m.Module.OnCargoLanded(m.Bed, 4f);
        Assert.False(m.Module.CollidedWithMatras);
        Assert.Empty(_events);
    }

    [Fact]
    public void The_ground_dismembers_once_after_the_launch_and_not_before()
    {
        var m = Start();
        m.Module.OnRagdollCollision(Contact(m, m.Ground));
        Assert.Empty(_f.Dismember.Calls);
        m.Module.OnCargoLanded(m.Bed, 4f);
        // This contact also checks that the safe isn't taken for the ground, since the single
        // dismember call below must come from the ground contacts.
        m.Module.OnRagdollCollision(Contact(m, m.Safe.CollisionHandler!));
        // The safe after the launch leaves the follow on.
        Assert.True(m.Follow.IsFollowing);
        m.Module.OnRagdollCollision(Contact(m, m.Ground));
        m.Module.OnRagdollCollision(Contact(m, m.Ground));
        Assert.Equal(2f, Assert.Single(_f.Dismember.Calls).Force);
    }

    [Fact]
    public void The_safe_striking_the_ragdoll_first_ends_the_level_views_first_camera_follow()
    {
        var m = Start();
        // A ground contact before the launch must neither dismember nor use up the module's
        // reaction to the safe that follows.
        m.Module.OnRagdollCollision(Contact(m, m.Ground));
        m.Module.OnRagdollCollision(Contact(m, m.Safe.CollisionHandler!));
        m.Ragdoll.ApplyPhysicsState();
        Assert.False(m.Follow.IsFollowing);
        var start = _f.Camera.Transform.Position;
        m.Ragdoll.View!.RootJointView!.Transform.Position += new Vector3(1f, 1f, 0f);
        // The late tick is called by hand with the root joint already moved, so a follow that was
        // still active would have a reason to shift the camera.
        m.Follow.LateTick();
        Assert.Equal(start, _f.Camera.Transform.Position);
    }

    [Fact]
    public void Initialized_again_it_waits_for_a_landing_and_a_release_leaves_nothing_behind()
    {
        var m = Start();
        m.Module.OnCargoLanded(m.Bed, 4f);
        _f.Stop(m.Module);
        _f.Stop(m.Follow);
        Assert.Equal(0, _f.Contacts.WatchedHandlerCount);
        // The launch had already happened, so this contact would dismember if the stopped module
        // still reacted.
        m.Module.OnRagdollCollision(Contact(m, m.Ground));
        Assert.Empty(_f.Dismember.Calls);

        // The launch left the ragdoll in its physics state, so it is put back before the module
        // starts again. The restart must then clear CollidedWithMatras, or the next ground contact
        // would dismember without a launch.
        m.Ragdoll.ApplyAnimationState();
        _f.Start(m.Module);
        Assert.False(m.Module.CollidedWithMatras);
        m.Module.OnRagdollCollision(Contact(m, m.Ground));
        Assert.Empty(_f.Dismember.Calls);
        _f.Stop(m.Module);
        Assert.Empty(_f.Errors());
    }
}
