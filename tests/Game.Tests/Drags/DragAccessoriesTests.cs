/*
 * Exercises picking up a ragdoll by its hat, carrying it with the finger and throwing it on
 * release. StartCarry builds the ragdoll, placement and hat and starts the module; the tests then
 * press, move and release through the fixture's input. Movement is sampled when Finger calls the
 * module's Tick, so the order of Finger calls decides what the throw carries. Level events land in
 * a shared list, where "picked" and "thrown" mark the start and end of a carry. The remaining
 * tests cover dismemberment, a destroyed accessory, the end of the level and a missing camera.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Drags;

public sealed class DragAccessoriesTests : IDisposable
{
    /// <summary>
    /// The module gets this as the bit mask 1 &lt;&lt; 9, while game objects take the plain layer
    /// number; mixing up the two forms would make the hat unpickable.
    /// </summary>
    const int HatLayer = 9;
    readonly SetPieceFixture _f = new();
    readonly List<string?> _events = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the same delegate that the constructor
    /// subscribed.
    /// </summary>
    readonly Action<LevelEventMessageData> _onEvent;

    public DragAccessoriesTests()
    {
        _onEvent = m => _events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose()
    {
        // The bus is static and outlives the test instance, so the handler must come off or later
        // tests would keep feeding this list.
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        _f.Dispose();
    }

    sealed class Carry
    {
        public RagdollRuntimeData Ragdoll = null!;
        public Transform Placement = null!;
        public Rigidbody Hat = null!;
        public DragAccessoriesModule Module = null!;
        /// <summary>
        /// Looked up through the view on each use; the throw is measured on this body.
        /// </summary>
        public Rigidbody Root => Ragdoll.View!.RootJointView!.Rigidbody!;
    }

    /// <summary>An animated ragdoll under its placement with a hat on its head: a body with a collider on the hat layer.</summary>
    Carry StartCarry(bool withCamera = true)
    {
        var c = new Carry();
        c.Placement = new GameObject("RagdollPlacement").Transform;
        c.Placement.Position = new Vector3(-1f, 0f, 2f);
        c.Ragdoll = _f.Ragdoll(Vector3.Zero);
        // Passing false keeps the local pose, so the ragdoll moves along with the placement to
        // (-1, 0, 2) instead of staying at the origin.
        c.Ragdoll.View!.Transform.SetParent(c.Placement, false);
        // Kinematic bones don't fall or swing, so positions stay put between steps and a velocity
        // seen later comes from the throw.
        foreach (var bone in RagdollFixture.Bones(c.Ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        var head = c.Ragdoll.View.JointsDict[JointCode.Head];
        var hat = new GameObject("Hat") { Layer = HatLayer };
        hat.Transform.SetParent(head.Transform, false);
        hat.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        hat.AddComponent<SphereCollider>().Radius = 0.2f;
        c.Hat = hat.AddComponent<Rigidbody>();
        c.Hat.IsKinematic = false;
        // Listing the hat among the non-joint bodies is what lets the release find it and make it
        // ride along; the scarf in a later test is added the same way.
        c.Ragdoll.View.NonJointsBodies.Add(c.Hat);
        // The "ragdoll" key hands the module the placement as the transform to carry. The level
        // without a camera gets no such reference either.
        if (withCamera) _f.StartLevel(new[] { c.Ragdoll }, ("ragdoll", new TransformReference(c.Placement)));
        else _f.StartLevelWithoutCamera(c.Ragdoll);
        c.Module = _f.Start(new DragAccessoriesModule(1 << HatLayer, "picked", "thrown"));
        return c;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    void Finger(Carry c, Vector3 world)
    {
        // Sets the pointer first and then ticks by hand, so the sample is taken at exactly this
        // point, without a host step in between.
        _f.Input.InputPosition = _f.ScreenOf(world);
        c.Module.Tick();
    }

    [Fact]
    public void A_still_release_throws_the_root_with_the_constant_push_alone()
    {
        var c = StartCarry();
        _f.PressAt(c.Hat.Transform.Position);
        Assert.True(c.Module.IsSelected);
        Assert.Equal(new[] { "picked" }, _events);
        Assert.Equal(new[] { "Hat" }, _f.Interactions);
        var still = c.Hat.Transform.Position;
        Finger(c, still);
        _f.Host.Step();
        Finger(c, still);
        // Two samples at the same spot leave the placement where it began, so the throw below has
        // no motion to add.
        Near(new Vector3(-1f, 0f, 2f), c.Placement.Position, 1e-3f);

        _f.Input.End(_f.ScreenOf(still));
        Assert.False(c.Module.IsSelected);
        Assert.Equal(new[] { "picked", "thrown" }, _events);
        Assert.Equal(RagdollState.Physics, c.Ragdoll.State);
        // Velocity times mass gives the impulse, which makes the check independent of the root's
        // mass: 1000 along X and nothing else.
        Near(new Vector3(1000f, 0f, 0f), c.Root.Velocity * c.Root.Mass, 1e-2f);
        // The hat rides along: kinematic, a trigger, and no longer touching the bones.
        Assert.True(c.Hat.IsKinematic);
        var hatCollider = c.Hat.GameObject.GetComponent<Collider>()!;
        Assert.True(hatCollider.IsTrigger);
        Assert.All(RagdollFixture.Bones(c.Ragdoll), b => Assert.True(Physics.GetIgnoreCollision(hatCollider, b.Collider!)));
        _f.Stop(c.Module);
    }

    [Fact]
    public void The_carrying_motion_since_the_last_sample_adds_to_the_throw()
    {
        var c = StartCarry();
        _f.PressAt(c.Hat.Transform.Position);
        var from = c.Hat.Transform.Position;
        // This first sample sets the reference; without it the next move would have nothing to be
        // measured from.
        Finger(c, from);
        // In the same frame as the first sample: the move is what the throw carries.
        Finger(c, from + new Vector3(1f, 0.5f, 0f));
        var moved = c.Placement.Position - new Vector3(-1f, 0f, 2f);
        Assert.True(moved.X > 0.5f && moved.Y > 0.2f, $"{moved}");
        // The release point is far from the last sample, yet the expected throw counts only the
        // movement up to that sample.
        _f.Input.End(Vector2.Zero);
        // The carried move counts double on top of the constant push: a move of (1, 0.5, 0) would
        // give (1002, 1, 0).
        var expected = moved * 2f + new Vector3(1000f, 0f, 0f);
        Near(expected, c.Root.Velocity * c.Root.Mass, 1e-2f);
        _f.Stop(c.Module);
    }

    [Fact]
    public void A_destroyed_accessory_is_skipped_and_the_others_still_ride_along()
    {
        var c = StartCarry();
        var scarf = new GameObject("Scarf") { Layer = HatLayer };
        scarf.Transform.SetParent(c.Ragdoll.View!.JointsDict[JointCode.Spine_01].Transform, false);
        scarf.AddComponent<BoxCollider>();
        var scarfBody = scarf.AddComponent<Rigidbody>();
        c.Ragdoll.View.NonJointsBodies.Add(scarfBody);
        _f.PressAt(c.Hat.Transform.Position);
        // Destroyed in mid-carry while its body is still in the ragdoll's list, so the release
        // meets a dead entry before it reaches the scarf.
        EngineObject.DestroyImmediate(c.Hat.GameObject);
        _f.Input.End(Vector2.Zero);
        Assert.True(scarfBody.IsKinematic);
        Assert.True(scarf.GetComponent<Collider>()!.IsTrigger);
        Near(new Vector3(1000f, 0f, 0f), c.Root.Velocity * c.Root.Mass, 1e-2f);
        Assert.Empty(_f.Errors());
        _f.Stop(c.Module);
    }

    /// <summary>
    /// The finger goes far outside on one axis at a time, and the placement stops at -4 or 4 in X
    /// and at 0 or 10 in Y. A null leaves that axis unchecked.
    /// </summary>
    [Theory]
    [InlineData(-30f, 2f, -4f, null)]
    [InlineData(30f, 2f, 4f, null)]
    [InlineData(0f, -20f, null, 0f)]
    [InlineData(0f, 40f, null, 10f)]
    public void The_carried_placement_stays_in_its_box_at_its_own_depth(float fingerX, float fingerY, float? x, float? y)
    {
        var c = StartCarry();
        _f.PressAt(c.Hat.Transform.Position);
        // The finger point is taken at the hat's depth, so the screen position matches the plane
        // the accessory lies in.
        Finger(c, new Vector3(fingerX, fingerY, c.Hat.Transform.Position.Z));
        var p = c.Placement.Position;
        Assert.Equal(2f, p.Z, 4);
        if (x is { } ex) Assert.Equal(ex, p.X, 3);
        if (y is { } ey) Assert.Equal(ey, p.Y, 3);
        _f.Stop(c.Module);
    }

    [Fact]
    public void A_regrab_after_the_dismemberment_changes_nothing()
    {
        var c = StartCarry();
        _f.PressAt(c.Hat.Transform.Position);
        _f.Input.End(_f.ScreenOf(c.Hat.Transform.Position));
        c.Ragdoll.ApplyDismemberedState();
        // What the break-up leaves: a loose hat and bones flying.
        c.Hat.IsKinematic = false;
        c.Hat.GameObject.GetComponent<Collider>()!.IsTrigger = false;
        c.Root.Velocity = new Vector3(0f, 3f, 0f);
        // Drops the "picked" and "thrown" of the first carry, so the empty check below speaks for
        // the second grab alone.
        _events.Clear();
        var placement = c.Placement.Position;

        // A full press, move and release on a dismembered ragdoll. Had it been accepted, the hat
        // would turn kinematic and the root would get the push.
        _f.PressAt(c.Hat.Transform.Position);
        Finger(c, c.Hat.Transform.Position + new Vector3(2f, 2f, 0f));
        _f.Input.End(Vector2.Zero);

        Assert.False(c.Module.IsSelected);
        Assert.Empty(_events);
        Assert.Equal(placement, c.Placement.Position);
        Assert.False(c.Hat.IsKinematic);
        Assert.False(c.Hat.GameObject.GetComponent<Collider>()!.IsTrigger);
        Near(new Vector3(0f, 3f, 0f), c.Root.Velocity, 1e-4f);
        Assert.Equal(RagdollState.Dismembered, c.Ragdoll.State);
        _f.Stop(c.Module);
    }

    [Fact]
    public void Broken_up_while_carried_it_is_let_go_without_a_throw()
    {
        var c = StartCarry();
        _f.PressAt(c.Hat.Transform.Position);
        Finger(c, c.Hat.Transform.Position);
        // The state changes between two samples; the carry ends at the next Tick, before the
        // placement follows the finger.
        c.Ragdoll.ApplyDismemberedState();
        var placement = c.Placement.Position;
        Finger(c, c.Hat.Transform.Position + new Vector3(1f, 1f, 0f));
        Assert.False(c.Module.IsSelected);
        // Letting go still sends "thrown", though the zero velocity below shows that no push was
        // given. Listeners can't take the event as proof of a throw.
        Assert.Equal(new[] { "picked", "thrown" }, _events);
        Assert.Equal(placement, c.Placement.Position);
        Assert.Equal(Vector3.Zero, c.Root.Velocity);
        Assert.False(c.Hat.IsKinematic);
        _f.Stop(c.Module);
    }

    [Fact]
    public void Ending_the_level_while_carrying_throws_and_stops_listening()
    {
        var c = StartCarry();
        // Counted after the module has started, so its own listener is included and stopping must
        // lower the number by one.
        int listeners = _f.Input.PressListeners;
        _f.PressAt(c.Hat.Transform.Position);
        // Stopping while the hat is held acts as a release: the event goes out and the ragdoll
        // switches to physics.
        _f.Stop(c.Module);
        Assert.Equal(new[] { "picked", "thrown" }, _events);
        Assert.Equal(RagdollState.Physics, c.Ragdoll.State);
        Assert.Equal(listeners - 1, _f.Input.PressListeners);
        _f.PressAt(c.Hat.Transform.Position);
        Assert.False(c.Module.IsSelected);
    }

    [Fact]
    public void Touches_off_the_accessory_or_without_a_camera_pick_nothing_up()
    {
        var c = StartCarry();
        // 0.6 below the root is away from the hat, so the press finds nothing on the accessory
        // layer.
        _f.PressAt(c.Root.Transform.Position + new Vector3(0f, -0.6f, 0f));
        Assert.False(c.Module.IsSelected);
        _f.Stop(c.Module);

        var dark = StartCarry(withCamera: false);
        _f.PressAt(dark.Hat.Transform.Position);
        Assert.False(dark.Module.IsSelected);
        Assert.Empty(_events);
        _f.Stop(dark.Module);
    }
}
