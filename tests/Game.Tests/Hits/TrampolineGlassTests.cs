/*
 * Checks a trampoline that throws a ragdoll, the tap action that sets one off, and a glass pane
 * that breaks on a hard enough hit. Each test first builds its props and starts a level through
 * the shared fixture, since modules look up their objects by the string keys registered there.
 * Most tests then call the module's contact handler directly with a hand-made contact. The action
 * tests and one glass test let the fixture's host run frames instead, so delays and real
 * collisions play out. Disposing the fixture ends each test.
 */
using System.Numerics;
using Engine;
using Game.Tests.Dismember;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.Specific;
using VuvIrer.Props;

namespace Game.Tests.Hits;

public sealed class TrampolineGlassTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    /// <summary>
    /// These stay null until StartTrampolineLevel fills them, so Contact, Tap and the trampoline
    /// assertions work only after it. The glass tests never set them.
    /// </summary>
    RagdollRuntimeData _ragdoll = null!;
    Transform _trampoline = null!, _left = null!, _right = null!;
    PropView _bed = null!;

    public void Dispose() => _f.Dispose();

    static Transform Point(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    void StartTrampolineLevel()
    {
        _ragdoll = _f.Ragdoll(new Vector3(0f, 0.5f, 0f));
        _trampoline = Point("Trampoline", Vector3.Zero);
        _bed = SetPieceFixture.Prop("Bed", new Vector3(0f, 0.2f, 0f), 6, new Vector3(2f, 0.2f, 2f));
        _bed.Rigidbody!.IsKinematic = true;
        _bed.Transform.SetParent(_trampoline, true);
        _left = Point("TargetLeft", new Vector3(-6f, 2f, 0f));
        _right = Point("TargetRight", new Vector3(6f, 2f, 0f));
        // The keys must match the names given to TrampolineModule and ActivateTrampolineAction, as
        // they are resolved by string.
        _f.StartLevel(new[] { _ragdoll },
            ("trampoline", new TransformReference(_trampoline)),
            ("bed", new CollisionHandlersReferenceArray(_bed.CollisionHandler!)),
            ("targets", new TransformsReferencesArray(new[] { _left, _right })));
    }

    TrampolineModule StartModule() => _f.Start(new TrampolineModule("bed", 2f, "targets", "trampoline"));

    /// <summary>
    /// Builds the contact as if the hips had touched the given handler, at the hips' current
    /// position. Passing another prop's handler is how a test imitates a contact the module should
    /// ignore.
    /// </summary>
    RagdollCollisionData Contact(CollisionHandler handler)
    {
        var hips = _ragdoll.View!.JointsDict[JointCode.Hips];
        return new RagdollCollisionData(_ragdoll, handler, hips, hips.Transform.Position, 1f);
    }

    /// <summary>
    /// A positive tilt about Z selects the target at x = -6 and a negative one the target at x = 6.
    /// A level trampoline counts with the negative case, which the zero row pins down.
    /// </summary>
    [Theory]
    [InlineData(15f, -6f)]
    [InlineData(-15f, 6f)]
    [InlineData(0f, 6f)]
    public void The_tilt_picks_the_target_and_the_head_is_thrown_mostly_upward(float tilt, float targetX)
    {
        StartTrampolineLevel();
        _trampoline.LocalEulerAngles = new Vector3(0f, 0f, tilt);
        var module = StartModule();
        _f.Scripting.Physics.EnablePhysics(_ragdoll);
        var hips = _ragdoll.View!.JointsDict[JointCode.Hips].Transform.Position;
        // Every joint gets a falling, drifting velocity first, so the later zero on the left foot
        // proves that the throw clears old motion and does not just leave a resting body alone.
        foreach (var joint in _ragdoll.View.JointsDict.Values) joint.Rigidbody!.Velocity = new Vector3(0f, -3f, 1f);

        module.OnRagdollCollision(Contact(_bed.CollisionHandler!));

        // The factor 2 is the force passed to the module in StartModule; change both together.
        var expected = module.CalculateForceDirection(new Vector3(targetX, 2f, 0f), hips) * 2f;
        // The direction is the unit vector to the target with 9 added to its Y. A unit vector's Y
        // lies between -1 and 1, so the summed Y is always between 8 and 10 before the force
        // doubles it.
        Assert.Equal(9f, expected.Y / 2f - Vector3.Normalize(new Vector3(targetX, 2f, 0f) - hips).Y, 3);
        var head = _ragdoll.View.JointsDict[JointCode.Head].Rigidbody!;
        Assert.True(Vector3.Distance(expected, head.Velocity) < 1e-3f, $"{head.Velocity} vs {expected}");
        Assert.Equal(Vector3.Zero, _ragdoll.View.JointsDict[JointCode.LeftFeet].Rigidbody!.Velocity);
        Assert.True(module.ForceApplied);

        // One throw per module: the head is stopped by hand, so a second push from the same
        // contact would show as a non-zero velocity.
        head.Velocity = Vector3.Zero;
        module.OnRagdollCollision(Contact(_bed.CollisionHandler!));
        Assert.Equal(Vector3.Zero, head.Velocity);
    }

    [Fact]
    public void Another_handlers_contact_a_missing_target_and_a_dismembered_ragdoll_throw_nothing()
    {
        StartTrampolineLevel();
        var wall = SetPieceFixture.Prop("Wall", new Vector3(3f, 1f, 0f), 0);
        var module = StartModule();
        var head = _ragdoll.View!.JointsDict[JointCode.Head].Rigidbody!;
        // The wall's handler is not in the "bed" reference, so its contact must be ignored.
        module.OnRagdollCollision(Contact(wall.CollisionHandler!));
        Assert.False(module.ForceApplied);

        _ragdoll.ApplyDismemberedState();
        module.OnRagdollCollision(Contact(_bed.CollisionHandler!));
        Assert.False(module.ForceApplied);
        Assert.Equal(Vector3.Zero, head.Velocity);

        // Back to a live state, so that in the last case only the unknown target key can be what
        // prevents the throw.
        _ragdoll.ApplyAnimationState();
        _f.Stop(module);
        var lost = _f.Start(new TrampolineModule("bed", 2f, "no targets", "trampoline"));
        lost.OnRagdollCollision(Contact(_bed.CollisionHandler!));
        Assert.False(lost.ForceApplied);
        _f.Stop(lost);
        // Both modules have been stopped by now, so a count above zero would mean that one of them
        // left its bed handler subscribed.
        Assert.Equal(0, _f.Contacts.WatchedHandlerCount);
    }

    /// <summary>
    /// Gives the level an interaction on the bed at the bed's own position. Tests call it before
    /// invoking the action, which measures the ragdoll against the tapped trampoline.
    /// </summary>
    void Tap() => _f.Level!.HandleInteraction(new InteractionData(_bed.Collider, _bed.Transform.Position, null));

    /// <summary>
    /// The action is created outside the fixture's Start, so its dependencies have to be injected
    /// here before Invoke.
    /// </summary>
    ActivateTrampolineAction Action(float delay = 0.5f)
    {
        var action = new ActivateTrampolineAction("ragdoll", "trampoline", isSinglePoint: true, angleRotateZ: 15f, delayToActivate: delay);
        _f.Di.Inject(action);
        return action;
    }

    [Fact]
    public void The_tap_tilts_the_trampoline_and_a_close_ragdoll_goes_to_physics_after_the_delay()
    {
        StartTrampolineLevel();
        Tap();
        var action = Action();
        action.Invoke(_f.Level!);
        // 0.4 s is inside the 0.5 s delay: the tilt is already visible but physics is still off.
        // The next 0.2 s bring the total to 0.6 s and pass the delay.
        _f.Host.RunSeconds(0.4f);
        Assert.Equal(0, _f.Scripting.Physics.EnableCalls);
        Assert.True(_trampoline.LocalRotation.Z > 0f);
        _f.Host.RunSeconds(0.2f);
        Assert.Equal(1, _f.Scripting.Physics.EnableCalls);
        // Extra frames show that the watch ended after its single enable call and does not fire
        // again.
        _f.Host.RunFrames(3);
        Assert.Equal(0, action.RunningWatches);
        Assert.Equal(1, _f.Scripting.Physics.EnableCalls);
    }

    /// <summary>A watch running while the ragdoll stands far from the tapped trampoline.</summary>
    ActivateTrampolineAction WatchFarAway()
    {
        StartTrampolineLevel();
        Tap();
        // With no delay, distance alone keeps the watch from acting.
        var action = Action(delay: 0f);
        // The root is moved 10 units away before Invoke, so the watch never sees the ragdoll close
        // by.
        _ragdoll.View!.RootJointView!.Transform.Position = new Vector3(10f, 0f, 0f);
        action.Invoke(_f.Level!);
        _f.Host.RunFrames(2);
        return action;
    }

    [Fact]
    public void A_second_invocation_leaves_one_watch_and_none_acts_on_a_dismembered_ragdoll()
    {
        var action = WatchFarAway();
        // The second call must replace or reuse the running watch, so the count is 1 and not 2.
        action.Invoke(_f.Level!);
        _f.Host.RunFrames(2);
        Assert.Equal(1, action.RunningWatches);

        // The ragdoll is dismembered and brought back into range before the next frame runs.
        // Distance no longer holds the watch back, so only the dismembered state can explain the
        // missing enable call.
        _ragdoll.ApplyDismemberedState();
        _ragdoll.View!.RootJointView!.Transform.Position = Vector3.Zero;
        _f.Host.RunFrames(3);
        Assert.Equal(0, _f.Scripting.Physics.EnableCalls);
        Assert.Equal(0, action.RunningWatches);
    }

    [Fact]
    public void The_level_end_stops_the_watch()
    {
        var action = WatchFarAway();
        _f.Scripting.CancelLevelToken();
        _f.Host.RunFrames(2);
        Assert.Equal(0, action.RunningWatches);
    }

    (BrokenGlass Glass, PropView Pane, GameObject Whole, GameObject Pieces, Transform Debris) StartGlass(float threshold)
    {
        var pane = SetPieceFixture.Prop("Pane", new Vector3(2f, 1f, 0f), 0, new Vector3(0.05f, 2f, 2f));
        pane.Rigidbody!.IsKinematic = true;
        var whole = new GameObject("Whole");
        whole.Transform.SetParent(pane.Transform, false);
        var pieces = new GameObject("Pieces");
        pieces.Transform.SetParent(pane.Transform, false);
        // The offset from the pane's centre gives the pieces a world position of their own, which
        // the breaking test compares before and after they change parent.
        pieces.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        pieces.SetActive(false);
        // The fields are set by name, so renaming them in PropView breaks this setup at run time
        // and not at compile time.
        DismemberFixture.SetField(pane, "_preview", whole);
        DismemberFixture.SetField(pane, "_replacementPreview", pieces);
        var debris = Point("Debris", new Vector3(-5f, 0f, 3f));
        _f.StartLevel(Array.Empty<RagdollRuntimeData>(),
            ("panes", new CollisionHandlersReferenceArray(pane.CollisionHandler!)),
            ("debris", new TransformReference(debris)));
        var glass = _f.Start(new BrokenGlass("panes", threshold, "debris"));
        return (glass, pane, whole, pieces, debris);
    }

    /// <summary>
    /// With a threshold of 5 the rows fit speed times the mass capped at 1. Mass 0.5 at speed 9
    /// gives 4.5 and holds, while 10.5 gives 5.25 and breaks. Mass 2 at speed 3 holds, though an
    /// uncapped product would be 6. Exactly 5 does not break.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, false)]
    [InlineData(2f, 5f, false)]
    [InlineData(2f, 5.5f, true)]
    [InlineData(0.5f, 5f, false)]
    [InlineData(0.5f, 9f, false)]
    [InlineData(0.5f, 10.5f, true)]
    [InlineData(1f, 5.5f, true)]
    public void The_glass_breaks_only_above_the_threshold_and_a_light_body_needs_more_speed(float mass, float speed, bool breaks)
    {
        var (glass, pane, whole, pieces, debris) = StartGlass(threshold: 5f);
        var ball = SetPieceFixture.Box("Ball", new Vector3(1f, 1f, 0f), 0);
        var body = ball.GameObject.GetComponent<Rigidbody>()!;
        body.Mass = mass;
        body.Velocity = new Vector3(speed, 0f, 0f);
        // Read before the contact, because breaking moves the pieces under another parent.
        var before = pieces.Transform.Position;

        glass.OnContact(pane.Collider, ball);

        Assert.Equal(!breaks, whole.ActiveSelf);
        Assert.Equal(breaks, pieces.ActiveSelf);
        Assert.Equal(!breaks, pane.Collider!.Enabled);
        if (!breaks) return;
        Assert.Same(debris, pieces.Transform.Parent);
        // The debris parent stands elsewhere, so the pieces stay in place only if the change of
        // parent keeps their world position.
        Assert.True(Vector3.Distance(before, pieces.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(3f, false)]
    public void A_body_thrown_at_the_pane_breaks_it_by_the_speed_it_strikes_with(float speed, bool breaks)
    {
        // The pane stops the body within the physics step, before its contact is heard: the strike's own speed decides.
        var (_, pane, whole, _, _) = StartGlass(threshold: 5f);
        var ball = SetPieceFixture.Box("Ball", new Vector3(0.5f, 1f, 0f), 0, new Vector3(0.4f, 0.4f, 0.4f));
        var body = ball.GameObject.GetComponent<Rigidbody>()!;
        body.Mass = 2f;
        body.Velocity = new Vector3(speed, 0f, 0f);
        // The centres are 1.5 units apart, which the slow body covers in 0.5 s. Both rows
        // therefore reach the pane within 0.6 s, and the slow one fails by its speed, not by
        // arriving late.
        _f.Host.RunSeconds(0.6f);
        Assert.Equal(breaks, !whole.ActiveSelf);
    }

    [Fact]
    public void A_fast_pane_breaks_on_any_contact_and_release_unhooks()
    {
        var (glass, pane, whole, _, _) = StartGlass(threshold: 5f);
        pane.Rigidbody!.IsKinematic = false;
        pane.Rigidbody.Velocity = new Vector3(0f, -6f, 0f);
        // The other collider is null, so the pane's own speed of 6 against the threshold of 5 has
        // to decide.
        glass.OnContact(pane.Collider, null);
        Assert.False(whole.ActiveSelf);
        _f.Stop(glass);
        Assert.Empty(_f.Errors());
    }
}
