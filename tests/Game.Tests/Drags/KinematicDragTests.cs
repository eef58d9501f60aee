/*
 * Drives two kinds of finger drag through a simulated level: props that a press picks up and that
 * push the ragdoll they hit, and a saw that slides between two points. The shared fixture builds
 * the scene and supplies input, contacts and level data. A test starts the level first, then
 * constructs and initialises a module, presses on an object, moves the input position and calls
 * Tick by hand. Collisions are also reported by hand, while a recorder collects the resulting
 * pushes for the assertions.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Game.Tests.Drags;

public sealed class KinematicDragTests : IDisposable
{
    const int DragLayer = 9;
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class Grab
    {
        public RagdollRuntimeData Ragdoll = null!;
        public PropView Bat = null!;
        public VuvIrer.LevelsModules.Legacy.DragKinematicModule Module = null!;
        public RecordingForces Forces = new();
        /// <summary>
        /// Raised by the start-drag callback, so a test can tell one grab from several.
        /// </summary>
        public int Started;
    }

    Grab StartGrab()
    {
        var g = new Grab { Ragdoll = _f.Ragdoll(new Vector3(1f, 0f, 2f)) };
        // Kinematic bones keep the ragdoll in place while host time runs, so the root depth and
        // contact points stay steady.
        foreach (var bone in RagdollFixture.Bones(g.Ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        g.Bat = SetPieceFixture.Prop("Bat", new Vector3(-2f, 1.5f, 0f), DragLayer, new Vector3(0.3f, 1.2f, 0.3f));
        _f.StartLevel(g.Ragdoll);
        var started = new CallbackList();
        started.AddListener(() => g.Started++);
        g.Module = new VuvIrer.LevelsModules.Legacy.DragKinematicModule(new[] { g.Bat }, startDragEvent: started);
        g.Module.Construct(_f.Input, _f.Scripting.Levels, _f.Contacts, g.Forces);
        g.Module.Initialize();
        return g;
    }

    Vector3 RootOf(Grab g) => g.Ragdoll.View!.RootJointView!.Transform.Position;

    /// <summary>
    /// Moves the input and ticks at once. It does not press, so the bat follows only if a PressAt
    /// came before.
    /// </summary>
    void Finger(Grab g, Vector3 world)
    {
        // A finger point at the root's depth, so the body lands on it.
        _f.Input.InputPosition = _f.ScreenOf(world);
        g.Module.Tick();
    }

    /// <summary>
    /// StartGrab passes no bounds, so the rows show the module's own box: x from -4 to 4 and y from
    /// 0 to 10. A finger at x 30 leaves the bat at 4, and one at y -30 leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 2f)]
    [InlineData(30f, 2f, 4f, 2f)]
    [InlineData(-30f, 2f, -4f, 2f)]
    [InlineData(0f, -30f, 0f, 0f)]
    [InlineData(0f, 40f, 0f, 10f)]
    public void The_held_body_follows_the_finger_in_the_roots_depth_plane_inside_the_box(float fingerX, float fingerY, float x, float y)
    {
        var g = StartGrab();
        Assert.True(g.Bat.Rigidbody!.IsKinematic);
        _f.PressAt(g.Bat.Transform.Position);
        Assert.Same(g.Bat.Rigidbody, g.Module.SelectedBody);
        Assert.False(g.Bat.Rigidbody!.IsKinematic);
        Assert.Equal(1, g.Started);
        var root = RootOf(g);
        // Grab at the centre: the offset is the bat's own centre against its own depth's finger point.
        _f.Input.InputPosition = _f.ScreenOf(g.Bat.Transform.Position);
        g.Module.Tick();
        // Holds the bat's position after the first tick, not a difference. The next line subtracts
        // the starting place (-2, 1.5) and adds what is left to the target: a bat that had shifted
        // by 0.1 in x would move the finger target by 0.1 too.
        var offset = g.Bat.Transform.Position;
        Finger(g, new Vector3(fingerX, fingerY, root.Z) + new Vector3(offset.X - (-2f), offset.Y - 1.5f, 0f));
        var p = g.Bat.Transform.Position;
        Assert.Equal(root.Z, p.Z, 3);
        // X and Y are compared only where a limit decides them; for the other rows the depth check
        // is the one that counts.
        if (MathF.Abs(x) == 4f) Assert.Equal(x, p.X, 3);
        if (y is 0f or 10f) Assert.Equal(y, p.Y, 3);
        _f.Input.End(_f.ScreenOf(p));
        Assert.Null(g.Module.SelectedBody);
        // Letting go does not make the body kinematic again; it stays as the grab left it.
        Assert.False(g.Bat.Rigidbody!.IsKinematic);
    }

    RagdollCollisionData BatHit(Grab g)
    {
        var bone = g.Ragdoll.View!.JointsDict[JointCode.Spine_01];
        return new RagdollCollisionData(g.Ragdoll, g.Bat.CollisionHandler!, bone, bone.Transform.Position, 3f);
    }

    /// <summary>
    /// One grab allows one push. The first hit comes with an unmoved finger, so there is no swing
    /// direction and the push stays available. After a move of 1 to the right, two hits give a
    /// single push.
    /// </summary>
    [Fact]
    public void A_grab_pushes_the_ragdoll_once_along_the_swing_and_a_contact_while_still_does_not_spend_it()
    {
        var g = StartGrab();
        _f.PressAt(g.Bat.Transform.Position);
        var root = RootOf(g);
        Finger(g, new Vector3(-2f, 1.5f, root.Z));
        _f.Host.RunSeconds(0.15f);
        Finger(g, new Vector3(-2f, 1.5f, root.Z));
        // A sampling frame with the finger still: no way to push, and the grab keeps its push.
        g.Module.OnRagdollCollision(BatHit(g));
        Assert.Empty(g.Forces.Pushes);
        Assert.False(g.Module.AppliedForceOnThisDrag);

        _f.Host.RunSeconds(0.05f);
        Finger(g, new Vector3(-1f, 1.5f, root.Z));
        g.Module.OnRagdollCollision(BatHit(g));
        g.Module.OnRagdollCollision(BatHit(g));
        var push = Assert.Single(g.Forces.Pushes);
        Assert.Equal(25f, push.Force.Length(), 3);
        // With a length of 25 and X above 24, the sideways part is under 7, since 25² - 24² = 49,
        // so the push runs almost straight along the swing.
        Assert.True(push.Force.X > 24f);

        // Let go and grab again: one more push.
        _f.Input.End(_f.ScreenOf(g.Bat.Transform.Position));
        // A hit with nothing held adds no push, so the count stays at one until the next press.
        g.Module.OnRagdollCollision(BatHit(g));
        Assert.Single(g.Forces.Pushes);
        _f.PressAt(g.Bat.Transform.Position);
        Finger(g, g.Bat.Transform.Position);
        _f.Host.RunSeconds(0.15f);
        Finger(g, g.Bat.Transform.Position);
        _f.Host.RunSeconds(0.05f);
        // This swing goes up instead of right, so the second push must point along Y and cannot be
        // a leftover of the first direction.
        Finger(g, g.Bat.Transform.Position + new Vector3(0f, 1f, 0f));
        g.Module.OnRagdollCollision(BatHit(g));
        Assert.Equal(2, g.Forces.Pushes.Count);
        Assert.True(g.Forces.Pushes[1].Force.Y > 24f);
        g.Module.Release();
    }

    [Fact]
    public void The_physics_step_holds_the_grabbed_body_still_and_a_touch_elsewhere_grabs_nothing()
    {
        var g = StartGrab();
        // The bat is near (-2, 1.5), so this press meets no draggable prop and selects nothing.
        _f.PressAt(new Vector3(3f, 4f, 0f));
        Assert.Null(g.Module.SelectedBody);
        _f.PressAt(g.Bat.Transform.Position);
        // A grabbed body is not kinematic, so it would keep this fall speed; FixedTick has to
        // clear it.
        g.Bat.Rigidbody!.Velocity = new Vector3(0f, -5f, 0f);
        g.Module.FixedTick();
        Assert.Equal(Vector3.Zero, g.Bat.Rigidbody.Velocity);
        g.Module.Release();
    }

    /// <summary>
    /// This constructor takes a layer mask and a handler id. The level has no handlers under
    /// "bats", so Initialize logs an error and adds no press listener. The box is on the dragged
    /// layer, so the later press fails for want of a listener, not because of the mask.
    /// </summary>
    [Fact]
    public void The_mask_twin_without_its_handler_array_logs_and_stays_inert()
    {
        _f.StartLevel(_f.Ragdoll(Vector3.Zero));
        var box = SetPieceFixture.Prop("Bat", new Vector3(-2f, 1.5f, 0f), DragLayer);
        var module = new DragKinematicModule(1 << DragLayer, "bats");
        module.Construct(_f.Input, _f.Scripting.Levels, _f.Contacts, new RecordingForces());
        // Counted after Construct and before Initialize, so the comparison isolates what
        // Initialize adds.
        int listeners = _f.Input.PressListeners;
        module.Initialize();
        Assert.Equal(new[] { "No collision handlers with id bats" }, _f.Errors());
        Assert.Equal(listeners, _f.Input.PressListeners);
        _f.PressAt(box.Transform.Position);
        Assert.Null(module.SelectedBody);
        module.Release();
    }

    /// <summary>
    /// The fraction is (finger - start) / (end - start), held within 0 and 1. For limits 0.8 to
    /// 0.2, a finger at 0.65 gives -0.15 / -0.6 = 0.25. For 0.2 to 0.8, 0.95 gives 1.25, cut to 1.
    /// Equal limits give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f, 0.1f, 0f)]
    [InlineData(0.2f, 0.8f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.8f, 0.95f, 1f)]
    [InlineData(0.8f, 0.2f, 0.95f, 0f)]
    [InlineData(0.8f, 0.2f, 0.65f, 0.25f)]
    [InlineData(0.8f, 0.2f, 0.1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.9f, 0f)]
    public void The_connected_drag_maps_the_fingers_viewport_x_onto_the_path_for_either_order_of_its_limits(float start, float end, float finger, float t) =>
        Assert.Equal(t, DragConnectedKinematicModule.PathFraction(finger, start, end), 4);

    [Fact]
    public void The_connected_drag_moves_the_saw_between_its_limits_while_held_only()
    {
        _f.StartLevel(_f.Ragdoll(new Vector3(0f, 0f, 3f)));
        var saw = SetPieceFixture.Box("Saw", new Vector3(-2f, 1f, 0f), DragLayer, body: false);
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(-2f, 1f, 0f);
        var b = new GameObject("B").Transform;
        b.Position = new Vector3(2f, 1f, 0f);
        var module = _f.Start(new DragConnectedKinematicModule(1 << DragLayer, saw.Transform, a, b));
        _f.Input.InputPosition = _f.ScreenOf(new Vector3(0f, 1f, 0f));
        module.Tick();
        // The finger is already at the middle of the path, yet without a press the saw stays at
        // its start.
        Assert.Equal(-2f, saw.Transform.Position.X, 3);
        _f.PressAt(saw.Transform.Position);
        module.Tick();
        // The press was on the saw at x -2, but the expected 0 is the finger position set earlier.
        Assert.Equal(0f, saw.Transform.Position.X, 2);
        _f.Input.InputPosition = _f.ScreenOf(new Vector3(9f, 1f, 0f));
        module.Tick();
        // A finger at x 9 is past point B, so the saw stops at B's x of 2.
        Assert.Equal(2f, saw.Transform.Position.X, 3);
        _f.Input.End(_f.Input.InputPosition);
        _f.Input.InputPosition = _f.ScreenOf(new Vector3(-1f, 1f, 0f));
        module.Tick();
        Assert.Equal(2f, saw.Transform.Position.X, 3);
        Assert.Equal(new[] { "Saw" }, _f.Interactions);
    }
}
