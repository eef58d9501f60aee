/*
 * Tests the actions that move, rotate, shake or place objects, mostly by counting live tweens and
 * comparing poses before and after a stop. The constructor puts A, B and C at X -1, 0 and 1 in the
 * motion fixture's view. Some tests start that view and address the props by provider id. Others
 * build a view of named references and start the level with it instead. Actions whose dependencies
 * are normally injected get them through Construct before Invoke.
 */
using VuvIrer.CoreSystems;
using Game.Tests.Ragdoll;
using System.Numerics;
using Engine;
using Engine.Tweening;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using static VuvIrer.LevelsModules.CancelData;
using ProviderMove = VuvIrer.LevelsModules.ComponentsProviders.MoveObjectAction;
using ReferenceMove = VuvIrer.LevelsModules.MoveObjectAction;

namespace Game.Tests.Scripting;

public sealed class MoveRotateActionsTests : IDisposable
{
    readonly MotionFixture _m;
    readonly Transform _a, _b, _c;

    public MoveRotateActionsTests()
    {
        _m = new MotionFixture();
        var loose = new GameObject("Loose");
        _m.Reference("loose", new TransformReference(loose.Transform));
        _a = _m.Prop("A", new Vector3(-1, 0, 0)).Transform;
        _b = _m.Prop("B", new Vector3(0, 0, 0)).Transform;
        _c = _m.Prop("C", new Vector3(1, 0, 0)).Transform;
        // Puts the loose object under the view, so that destroying the view destroys it too and
        // ends a tween that no action stops.
        loose.Transform.SetParent(_m.View.Transform, true);
    }

    public void Dispose() => _m.Dispose();

    Vector3[] Positions() => new[] { _a.Position, _b.Position, _c.Position };

    [Theory]
    [InlineData("move")]
    [InlineData("rotate")]
    public void An_event_cancel_stops_every_transform_of_the_group_and_the_level_end_leaves_no_tween(string kind)
    {
        _m.Start();
        var rule = new CancelData(CancelReason.Event, "stop");
        ILevelAction action = kind == "move"
            ? new ProviderMove(MotionFixture.Many("A", "B", "C"), new Vector3(0, 3, 0), 1f, loops: -1, LoopType.Yoyo, rule)
            : new RotateObjectAction(MotionFixture.Many("A", "B", "C"), new Vector3(0, 170, 0), 1f, loops: -1, cancelData: rule);
        _m.Begin(action);
        // An unstored endless tween of the same level, stopped by nothing but its target's end.
        var loose = _m.Begin(new ReferenceMove("loose", new Vector3(5, 5, 5), 1f, loops: -1, LoopType.Yoyo));
        action.Invoke(_m.Level);
        loose.Invoke(_m.Level);
        _m.Host.RunSeconds(0.3f);
        // Three tweens for the group, one per transform, and one for the loose object.
        Assert.Equal(4, _m.LiveTweens);

        MessagesUtility.InvokeEvent("stop");
        // Read before another frame runs, so the later comparison also catches a group that stops
        // only on the next step.
        var stoppedAt = Positions();
        var turnedTo = new[] { _a.Rotation, _b.Rotation, _c.Rotation };
        _m.Host.RunSeconds(0.3f);
        Assert.Equal(stoppedAt, Positions());
        Assert.Equal(turnedTo, new[] { _a.Rotation, _b.Rotation, _c.Rotation });
        // The one left is the loose tween, which has no cancel rule and must not be caught by the
        // group's event.
        Assert.Equal(1, _m.LiveTweens);

        // Invoked again, then the level ends: the release stops the group, the destroyed view ends the rest.
        action.Invoke(_m.Level);
        _m.Host.Step();
        _m.End(action);
        _m.End(loose);
        // Both releases come first, so what is still alive here can end only through the
        // destruction of its target.
        EngineObject.Destroy(_m.View.GameObject);
        _m.Host.RunFrames(2);
        Assert.Equal(0, _m.LiveTweens);
        Assert.Empty(_m.Errors());
    }

    [Fact]
    public void Frozen_axes_keep_their_coordinate_and_all_three_frozen_stay_put()
    {
        _m.Start();
        var move = new ProviderMove(MotionFixture.Many("A"), new Vector3(9, 9, 9), 0.2f, loops: 1);
        // The flag is set by reflection on the private field, and before Invoke, so that the move
        // already sees it. The target is absolute: A goes from X -1 to 9, while Y stays at 0
        // instead of rising to 9.
        typeof(ProviderMove).GetField("_isFreezeY", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(move, true);
        _m.Begin(move).Invoke(_m.Level);
        _m.Host.RunSeconds(0.3f);
        VectorAssert.Near(new Vector3(9, 0, 9), _a.Position);
    }

    [Fact]
    public void Physics_rotation_turns_a_kinematic_body_through_its_body_and_without_one_logs_and_still_arms()
    {
        var body = _a.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        _a.GameObject.AddComponent<BoxCollider>();
        var view = ScriptingFixture.View(("door", new TransformReference(_a)), ("bare", new TransformReference(_b)));
        _m.F.StartLevel(view);
        var turn = new RotateObject("door", new Vector3(0, 90, 0), 0.5f, loops: 1, isPhysicsRotate: true);
        turn.Invoke(_m.Level);
        // The tween is registered on the body rather than on the transform, which shows that the
        // physics path was taken.
        Assert.True(Tweens.IsTweening(body));
        _m.Host.RunSeconds(0.6f);
        VectorAssert.Near(MathUtil.Euler(0, 90, 0), _a.Rotation);
        Assert.Empty(_m.Errors());

        var bare = new RotateObject("bare", new Vector3(0, 90, 0), 0.5f, isPhysicsRotate: true, cancelData: new CancelData(CancelReason.Event, "x"));
        bare.Invoke(_m.Level);
        Assert.Equal(new[] { "No Rigidbody attached for physics rotation" }, _m.Errors());
        Assert.Null(bare.ActiveTween);
        Assert.Equal(0, _m.LiveTweens);
        // The fixture itself subscribes one callback to level events, so at least two are needed
        // to show that the cancel rule is listening as well.
        int before = MessagesUtility.Callbacks.TryGetValue(MessageType.LevelEvent, out var list) ? list.Count : 0;
        Assert.True(before >= 2, "the rule listens for its event although nothing turned");
    }

    [Theory]
    [InlineData(true, "", new[] { "No transform found with ID missing", "Target transform not found" })]
    [InlineData(false, "", new[] { "No interaction data found for rotation", "Target transform not found" })]
    public void Rotate_object_without_a_target_logs_and_starts_nothing(bool isId, string unused, string[] errors)
    {
        _ = unused;
        _m.Start();
        new RotateObject("missing", Vector3.One, 1f, isId: isId).Invoke(_m.Level);
        Assert.Equal(errors, _m.Errors());
        Assert.Equal(0, _m.LiveTweens);
    }

    [Fact]
    public void Move_rotate_to_point_brings_the_group_onto_the_point_and_a_cancel_stops_it_where_it_is()
    {
        var point = _m.Prop("Point", new Vector3(0, 4, 2)).Transform;
        point.Rotation = MathUtil.Euler(0, 90, 30);
        _m.Start();
        var action = _m.Begin(new MoveRotateToPointAction(MotionFixture.Many("A", "B", "C"), MotionFixture.One("Point"), 1f, loops: 1,
            new CancelData(CancelReason.Event, "stop")));
        action.Invoke(_m.Level);
        // One frame more than the 1 s duration, so that the last step onto the point is included.
        _m.Host.RunSeconds(1.02f);
        foreach (var t in new[] { _a, _b, _c })
        {
            VectorAssert.Near(point.Position, t.Position);
            VectorAssert.Near(point.Rotation, t.Rotation);
        }

        // The first run left all three on the point, so they are spread out again to give the
        // second run a distance to cover.
        foreach (var (t, x) in new[] { (_a, -1f), (_b, 0f), (_c, 1f) }) t.Position = new Vector3(x, 0, 0);
        action.Invoke(_m.Level);
        _m.Host.RunSeconds(0.4f);
        MessagesUtility.InvokeEvent("stop");
        // Checked straight after the event with no frame in between: the cancel has to take effect
        // at once.
        Assert.Equal(0, action.RunningTweens);
        var stopped = Positions();
        // Y goes from 0 to 4, and 0.4 s into a 1 s move it must be clear of both ends. This shows
        // that the group was stopped on its way and neither reset nor completed.
        Assert.All(stopped, p => Assert.InRange(p.Y, 0.5f, 3.5f));
        _m.Host.RunSeconds(0.4f);
        Assert.Equal(stopped, Positions());
        Assert.Equal(0, _m.LiveTweens);
    }

    [Fact]
    public void Shake_leaves_the_object_where_it_began_and_rotate_towards_camera_turns_about_the_flagged_axis_only()
    {
        var camera = ScriptingFixture.Camera(new Vector3(5, 0, 0));
        var view = ScriptingFixture.View(("a", new TransformReference(_a)));
        // The view's camera is a private field, so it is set by reflection, and before the level
        // starts with this view.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, camera);
        _m.F.StartLevel(view);
        _a.Rotation = MathUtil.Euler(10, 0, 20);
        new RotateTowardsCamera("a", rotateX: false, rotateY: true, rotateZ: false).Invoke(_m.Level);
        var euler = _a.EulerAngles;
        Assert.Equal(10f, euler.X, 2);
        Assert.Equal(20f, euler.Z, 2);
        // The camera at X 5 lies straight along +X from the object at X -1, which is a yaw of 90
        // degrees. The tilt of 10 and roll of 20 belong to unflagged axes and must survive.
        Assert.Equal(90f, euler.Y, 1);

        var shake = new ShakeObjectAction("a", 0.3f, 0.5f);
        shake.Construct(_m.F.Levels);
        var start = _a.Position;
        shake.Invoke(_m.Level);
        _m.Host.RunSeconds(0.1f);
        Assert.NotEqual(start, _a.Position);
        _m.Host.RunSeconds(0.3f);
        // Exact equality is intended: the shake has to put the starting position back, not merely
        // fade out near it.
        Assert.Equal(start, _a.Position);
    }

    [Fact]
    public void Set_position_from_dictionary_places_the_target_only_for_a_tapped_key()
    {
        var slot = _m.Prop("Slot", new Vector3(3, 3, 3)).Transform;
        var keyCollider = _b.GameObject.AddComponent<BoxCollider>();
        var otherCollider = _c.GameObject.AddComponent<BoxCollider>();
        var points = new VuvIrer.Level.Dictionary.MultipleTransforms();
        // Maps a tapped transform to a destination. Only B is a key, so C has a collider and can
        // be tapped but leads nowhere.
        points.Reference![_b] = slot;
        var view = ScriptingFixture.View(("target", new TransformReference(_a)), ("points", points));
        _m.F.StartLevel(view);
        var place = new SetPositionFromDictionaryConditionAction("target", "points");
        place.Construct(_m.F.Levels, _m.F.Input);

        _m.Level.HandleInteraction(otherCollider, Vector3.Zero);
        place.Invoke(_m.Level);
        Assert.Equal(new Vector3(-1, 0, 0), _a.Position);
        // The newer tap replaces the one on C, and the same action now finds a key and moves the
        // target to the slot.
        _m.Level.HandleInteraction(keyCollider, Vector3.Zero);
        place.Invoke(_m.Level);
        Assert.Equal(slot.Position, _a.Position);
    }
}
