/*
 * Exercises two modules that wait for the ragdoll to enter physics: a camera that follows its
 * root, and a dismemberment that comes a short time after a contact. The tests change the
 * ragdoll's state by hand, move the root or pass in contacts, and then check the camera position
 * or the calls recorded by the fixture. Both modules must also cope with a ragdoll already in
 * physics when they start. StartWall and Contact build the scene and the contact data for the
 * dismemberment tests.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Drags;

public sealed class FollowAndDelayedDismemberTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    RagdollRuntimeData StillRagdoll()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        // Kinematic bones stay where the tests put them even after the switch to physics, so the
        // camera's target is known exactly.
        foreach (var bone in RagdollFixture.Bones(ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        return ragdoll;
    }

    static Transform Root(RagdollRuntimeData r) => r.View!.RootJointView!.Transform;

    [Fact]
    public void The_camera_follows_the_root_only_between_physics_and_dismembered_with_y_kept_in_bounds()
    {
        var ragdoll = StillRagdoll();
        _f.StartLevel(ragdoll);
        // Taken before the module starts: the distance from camera to ragdoll that following has
        // to keep. The expected camera position is the root's position minus this.
        var offset = ragdoll.View!.Transform.Position - _f.Camera.Transform.Position;
        var follow = _f.Start(new CameraFollowRagdollModule());
        var start = _f.Camera.Transform.Position;

        // The root moves while the ragdoll is not yet in physics, so the camera must ignore it.
        Root(ragdoll).Position = new Vector3(2f, 1f, 0f);
        follow.Follow(1f / 30f);
        Assert.Equal(start, _f.Camera.Transform.Position);

        ragdoll.ApplyPhysicsState();
        follow.Follow(1f / 30f);
        Assert.Equal(new Vector3(2f, 1f, 0f) - offset, _f.Camera.Transform.Position);
        // Height is held between 0 and 10: a root at 40 stops the camera at 10, and one at -40
        // stops it at 0.
        Root(ragdoll).Position = new Vector3(3f, 40f, 0f);
        follow.Follow(1f / 30f);
        Assert.Equal(10f, _f.Camera.Transform.Position.Y);
        Root(ragdoll).Position = new Vector3(3f, -40f, 0f);
        follow.Follow(1f / 30f);
        Assert.Equal(0f, _f.Camera.Transform.Position.Y);

        // Dismemberment ends the following, so the next move of the root leaves the camera at its
        // last place.
        ragdoll.ApplyDismemberedState();
        var last = _f.Camera.Transform.Position;
        Root(ragdoll).Position = new Vector3(-3f, 2f, 0f);
        follow.Follow(1f / 30f);
        Assert.Equal(last, _f.Camera.Transform.Position);
    }

    [Fact]
    public void Smoothing_closes_a_sixth_of_the_gap_per_frame_at_thirty_frames_a_second()
    {
        var ragdoll = StillRagdoll();
        _f.StartLevel(ragdoll);
        // Speed 5 times a frame of 1/30 second gives a step of 1/6 of the gap.
        var follow = _f.Start(new CameraFollowRagdollModule(isSmoothMoving: true, followSpeed: 5f));
        var offset = ragdoll.View!.Transform.Position - _f.Camera.Transform.Position;
        ragdoll.ApplyPhysicsState();
        Root(ragdoll).Position += new Vector3(6f, 0f, 0f);
        var target = Root(ragdoll).Position - offset;
        // The gap shrinks by a constant ratio and not by a constant distance: a gap of 6 becomes
        // 5, then about 4.17, then about 3.47.
        for (int frame = 0; frame < 3; frame++)
        {
            float before = target.X - _f.Camera.Transform.Position.X;
            follow.Follow(1f / 30f);
            float after = target.X - _f.Camera.Transform.Position.X;
            Assert.Equal(before * 5f / 6f, after, 4);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ragdoll_already_in_physics_when_the_records_start_is_followed_and_armed_at_once(bool physicsCamera)
    {
        var ragdoll = StillRagdoll();
        _f.StartLevel(ragdoll);
        // Physics begins before either module exists, so waiting for the state change alone would
        // leave both idle; they have to look at the current state when they start.
        ragdoll.ApplyPhysicsState();
        var follow = _f.Start(new CameraFollowRagdollModule(isPhysicsCamera: physicsCamera));
        var handler = SetPieceFixture.Prop("Wall", new Vector3(5f, 0f, 0f), 0).CollisionHandler!;
        var dismember = _f.Start(new DismemberAfterCollisionModule(new[] { handler }, DismemberAfterCollisionModule.StartPoint.EnablePhysics));
        Assert.True(follow.IsFollowing);
        Assert.True(dismember.IsListening);
        var start = _f.Camera.Transform.Position;
        Root(ragdoll).Position += new Vector3(1f, 0f, 0f);
        // Only the tick of its kind moves the camera.
        if (physicsCamera) follow.LateTick(); else follow.FixedTick();
        Assert.Equal(start, _f.Camera.Transform.Position);
        // The physics camera moves in FixedTick and the other in LateTick. Moving in both would
        // apply a smoothed step twice.
        if (physicsCamera) follow.FixedTick(); else follow.LateTick();
        Assert.Equal(start.X + 1f, _f.Camera.Transform.Position.X, 4);
    }

    sealed class Wall
    {
        public RagdollRuntimeData Ragdoll = null!;
        public CollisionHandler Handler = null!;
        public DismemberAfterCollisionModule Module = null!;
        /// <summary>
        /// Filled by the subscription in StartWall, so the tests can count events apart from
        /// dismember calls.
        /// </summary>
        public List<string?> Events = new();
    }

    Wall StartWall(DismemberAfterCollisionModule.StartPoint startPoint)
    {
        var w = new Wall { Ragdoll = StillRagdoll() };
        w.Handler = SetPieceFixture.Prop("Spikes", new Vector3(5f, 1f, 0f), 0).CollisionHandler!;
        _f.StartLevel(w.Ragdoll);
        w.Module = _f.Start(new DismemberAfterCollisionModule(new[] { w.Handler }, startPoint, eventKey: "spiked"));
        Action<LevelEventMessageData> onEvent = m => w.Events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, onEvent);
        return w;
    }

    /// <summary>
    /// Builds a head contact without running a collision; passing another handler gives a contact
    /// the module does not list.
    /// </summary>
    RagdollCollisionData Contact(Wall w, CollisionHandler? handler = null)
    {
        var bone = w.Ragdoll.View!.JointsDict[JointCode.Head];
        return new RagdollCollisionData(w.Ragdoll, handler ?? w.Handler, bone, bone.Transform.Position, 2f);
    }

    [Fact]
    public void Armed_at_physics_earlier_contacts_are_ignored_and_two_quick_contacts_dismember_once()
    {
        var w = StartWall(DismemberAfterCollisionModule.StartPoint.EnablePhysics);
        Assert.False(w.Module.IsListening);
        w.Module.OnRagdollCollision(Contact(w));
        // Long enough for the delayed call to arrive if the early contact had been accepted, which
        // is what makes the empty lists mean something.
        _f.Host.RunSeconds(0.3f);
        Assert.Empty(_f.Dismember.Calls);
        Assert.Empty(w.Events);

        w.Ragdoll.ApplyPhysicsState();
        Assert.True(w.Module.IsListening);
        int dismembered = 0;
        // Counts changes into the dismembered state, since the number of calls to the core system
        // does not tell how often the ragdoll broke up.
        w.Ragdoll.OnRagDollStateEvent += s => { if (s == RagdollState.Dismembered) dismembered++; };
        w.Module.OnRagdollCollision(Contact(w));
        _f.Host.RunSeconds(0.05f);
        // Comes 0.05 seconds after the first contact, while that one's delayed call is still
        // pending.
        w.Module.OnRagdollCollision(Contact(w));
        // A contact of a handler it does not list counts for nothing.
        w.Module.OnRagdollCollision(Contact(w, SetPieceFixture.Prop("Other", Vector3.Zero, 0).CollisionHandler));
        // The event goes out at the contact itself, once for both listed contacts, without waiting
        // for the delay. The unlisted handler adds none.
        Assert.Equal(new[] { "spiked", "spiked" }, w.Events);
        _f.Host.RunSeconds(0.3f);
        // Both delayed calls arrive; the dismember core system takes only the first.
        Assert.All(_f.Dismember.Calls, c => Assert.Equal(10f, c.Force));
        Assert.Equal(1, dismembered);
    }

    [Fact]
    public void Released_before_arming_it_leaves_the_handler_to_another_record_and_stops_waiting_for_physics()
    {
        var w = StartWall(DismemberAfterCollisionModule.StartPoint.EnablePhysics);
        int heard = 0;
        Action<RagdollCollisionData> other = _ => heard++;
        // A second listener on the same handler, so that releasing the module can be told apart
        // from dropping the handler altogether.
        _f.Contacts.InitializeHandlers(other, new[] { w.Handler });
        int watched = _f.Contacts.WatchedHandlerCount;
        _f.Stop(w.Module);
        // The module never got as far as listening, so stopping it must not take away the handler
        // the other record still watches.
        Assert.Equal(watched, _f.Contacts.WatchedHandlerCount);

        // Entering physics after the stop would arm the module if it were still subscribed to the
        // ragdoll's state.
        w.Ragdoll.ApplyPhysicsState();
        Assert.False(w.Module.IsListening);
        // A real contact still reaches the other record through the handler.
        var head = w.Ragdoll.View!.JointsDict[JointCode.Head];
        // Puts the spikes onto the head and lets the head move freely, so the physics step
        // produces a real contact between them.
        w.Handler.Transform.Position = head.Transform.Position;
        head.Rigidbody!.IsKinematic = false;
        w.Handler.GetComponent<Engine.Rigidbody>()!.Velocity = new Vector3(0f, 0f, 0f);
        _f.Host.RunFrames(3);
        Assert.True(heard > 0);
        Assert.Empty(_f.Dismember.Calls);
        _f.Contacts.ReleaseHandlers(other, new[] { w.Handler });
    }
}
