/*
 * Exercises a sight dragged across the screen and the "dragOverAim" event it sends when it covers
 * a target. Start places the scope, aim point and target and passes them to the module as level
 * references; the tests then call StartDrag, Drag and EndDrag directly, in that order. Drags are
 * relative: the sight moves by the finger's distance from the point given to StartDrag. Depending
 * on CheckAimTime, the target test runs during the drag or at release.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Drags;

public sealed class DragAimTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    readonly List<string?> _events = new();
    readonly Action<LevelEventMessageData> _onEvent;

    public DragAimTests()
    {
        _onEvent = m => _events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        _f.Dispose();
    }

    sealed class Sight
    {
        public Transform Scope = null!;
        public Collider Target = null!;
        public DragAimModule Module = null!;
    }

    Sight Start(CheckAimTime checkTime, bool sendOnce = true)
    {
        var scope = new GameObject("Scope").Transform;
        scope.Position = new Vector3(-2f, 1f, -4f);
        var aim = new GameObject("Aim").Transform;
        // With no offset from its parent the aim point coincides with the scope, so moving the
        // scope to the target's screen point also aims at it.
        aim.SetParent(scope, false);
        // The target lies 4 to the right of the scope and 6 deeper, so covering it is a matter of
        // screen position and not of touching it.
        var target = SetPieceFixture.Box("Target", new Vector3(2f, 1f, 2f), 0, new Vector3(0.6f, 1.6f, 0.6f), body: false);
        _f.StartLevel(new[] { _f.Ragdoll(new Vector3(0f, 0f, 3f)) },
            ("aim", new TransformReference(aim)), ("aimTarget", new ColliderReference(target)), ("dragTarget", new TransformReference(scope)));
        var module = _f.Start(new DragAimModule(checkTime, sendOnce));
        return new Sight { Scope = scope, Target = target, Module = module };
    }

    Vector2 OverTarget(Sight s)
    {
        // The screen point of the target: the aim point sits at the scope's centre.
        return _f.ScreenOf(s.Target.Bounds.Center);
    }

    /// <summary>
    /// A pull of 5000 pixels overshoots the view on both axes; in viewport units from 0 to 1 the
    /// sight stops at 0.1 or 0.9.
    /// </summary>
    [Theory]
    [InlineData(-5000f, -5000f, 0.1f, 0.1f)]
    [InlineData(5000f, 5000f, 0.9f, 0.9f)]
    [InlineData(-5000f, 5000f, 0.1f, 0.9f)]
    public void The_sight_stops_at_a_tenth_from_each_edge_of_the_view_at_its_own_depth(float dx, float dy, float vx, float vy)
    {
        var s = Start(CheckAimTime.Drag);
        var from = _f.ScreenOf(s.Scope.Position);
        s.Module.StartDrag(from);
        s.Module.Drag(from + new Vector2(dx, dy));
        var v = _f.Camera.WorldToViewportPoint(s.Scope.Position);
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(-4f, s.Scope.Position.Z, 3);
    }

    [Fact]
    public void While_dragging_the_event_goes_once_per_drag_and_again_in_the_next()
    {
        var s = Start(CheckAimTime.Drag);
        var from = _f.ScreenOf(s.Scope.Position);
        s.Module.StartDrag(from);
        s.Module.Drag(from + new Vector2(1f, 0f));
        Assert.Empty(_events);
        s.Module.Drag(OverTarget(s));
        Assert.True(s.Module.IsOnTarget());
        // A second move over the same target within one drag adds no event.
        s.Module.Drag(OverTarget(s));
        Assert.Equal(new[] { "dragOverAim" }, _events);
        s.Module.EndDrag();
        s.Module.StartDrag(from);
        // The finger returns to its start point, but the sight still rests on the target from the
        // last drag. A zero move keeps it there, so the new drag sends its own event.
        s.Module.Drag(from);
        Assert.Equal(2, _events.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void At_release_only_a_sight_over_the_target_sends_the_event(bool overTarget, int events)
    {
        var s = Start(CheckAimTime.EndDrag);
        var from = _f.ScreenOf(s.Scope.Position);
        s.Module.StartDrag(from);
        // Passing over the target on the way counts for nothing.
        s.Module.Drag(OverTarget(s));
        Assert.Empty(_events);
        // Back at the start point of the same drag the offset is zero, so the sight returns to its
        // first place, off the target.
        if (!overTarget) s.Module.Drag(from);
        s.Module.EndDrag();
        Assert.Equal(events, _events.Count);
    }

    [Fact]
    public void Without_the_aim_test_no_event_is_ever_sent_and_missing_references_log_once_and_stay_inert()
    {
        // False switches the event off altogether; it does not mean that the event may repeat.
        var s = Start(CheckAimTime.Drag, sendOnce: false);
        s.Module.StartDrag(_f.ScreenOf(s.Scope.Position));
        s.Module.Drag(OverTarget(s));
        s.Module.EndDrag();
        Assert.Empty(_events);

        _f.StartLevel(_f.Ragdoll(new Vector3(0f, 0f, 3f)));
        // This level has none of the three references. The module logs one error when it starts,
        // and the drag calls after it add no more.
        var lost = _f.Start(new DragAimModule(CheckAimTime.Drag));
        lost.StartDrag(Vector2.Zero);
        lost.Drag(new Vector2(100f, 100f));
        lost.EndDrag();
        Assert.Single(_f.Errors());
        Assert.Empty(_events);
    }
}
