/*
 * Follows a drag from the press on a prop to its release, through the messages that listeners
 * receive. The constructor subscribes recorders to the static message hub and wires a drag system
 * to the fixture's input and loop. Tests then press, move and release through the host, stepping
 * frames in between, and compare the log with what should have been sent. Further tests end the
 * drag in other ways: the prop is lost, a new level starts, or nothing was grabbed at all.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace Game.Tests.Input;

public sealed class DragCoreSystemTests : IDisposable
{
    /// <summary>
    /// The drag system takes a layer mask, so this is passed as 1 &lt;&lt; 7 = 128, while boxes are
    /// given the plain layer number.
    /// </summary>
    const int DragLayer = 7;
    readonly InputFixture _f = new();
    readonly List<string> _log = new();
    readonly List<DragData> _data = new();
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegates that were subscribed; a new
    /// lambda would not match and the old one would stay in the static hub.
    /// </summary>
    readonly Action<DragMessageData> _onStart, _onHold, _onEnd;
    readonly Action<InteractionMessageData> _onInteraction;
    DragCoreSystem _drag = null!;

    public DragCoreSystemTests()
    {
        _onStart = m => Heard("DragStart", m);
        _onHold = m => Heard("DragHold", m);
        _onEnd = m => Heard("DragEnd", m);
        _onInteraction = m => _log.Add($"Interaction {m.Key}");
        MessagesUtility.SubscribeOnDrag(_onStart, _onHold, _onEnd);
        MessagesUtility.Subscribe(MessageType.Interaction, _onInteraction);
        Use(new DragCoreSystem(1 << DragLayer));
    }

    /// <summary>
    /// Replaces the system under test. The previous one is released first, otherwise both would
    /// answer the same input and every message would be logged twice. Construct has to precede the
    /// start, since it supplies the input and loop.
    /// </summary>
    void Use(DragCoreSystem drag)
    {
        if (_drag is not null) ((IInitializable)_drag).Release();
        _drag = drag;
        _drag.Construct(_f.Input, _f.Loop);
        _f.Start(_drag);
        _f.AddTicks(_drag);
    }

    /// <summary>
    /// The two lists do not share indices: the interaction goes only to the log, so after a grab
    /// _log[1] is the DragStart while its data is _data[0].
    /// </summary>
    void Heard(string name, DragMessageData m)
    {
        _log.Add(name);
        _data.Add(m.DragData);
    }

    public void Dispose()
    {
        MessagesUtility.UnsubscribeFromDrag(_onStart, _onHold, _onEnd);
        MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        ((IInitializable)_drag).Release();
        _f.Dispose();
    }

    int Count(string name) => _log.Count(e => e == name);

    [Fact]
    public void A_grabbed_prop_gets_start_then_a_hold_every_frame_following_the_pointer_at_grab_depth_then_end()
    {
        var level = _f.StartLevel(LevelInteractionType.Drag);
        var crate = InputFixture.Box("Crate", new Vector3(0.2f, 0.3f, 2f), DragLayer);
        // Moves the prop the way drag records do: the pointer at the grab point's screen depth, keeping the grab offset.
        Vector3? offset = null;
        // The depth comes from the grab point and not from the crate, so it stays the same while
        // the crate moves. The offset is fixed at the first hold, before the crate has moved;
        // recomputing it later would cancel the motion.
        Action<DragMessageData> follow = m =>
        {
            var d = m.DragData;
            float depth = d.Camera!.WorldToScreenPoint(d.StartPoint).Z;
            var world = d.Camera.ScreenToWorldPoint(d.InputScreenPos with { Z = depth });
            offset ??= crate.Transform.Position - d.Camera.ScreenToWorldPoint(d.StartInputScreenPos with { Z = depth });
            crate.Transform.Position = world + offset.Value;
        };
        MessagesUtility.Subscribe(MessageType.DragHold, follow);
        // The follower sits in the static message hub, so it must be removed even when an
        // assertion fails.
        try
        {
            var grab = _f.ScreenOf(crate.Transform.Position);
            _f.Host.PressAt(grab);
            _f.Host.Step();
            // All three messages arrive in the frame of the press, and the interaction is sent
            // before the drag starts.
            Assert.Equal(new[] { "Interaction Crate", "DragStart", "DragHold" }, _log);
            var data = _data[0];
            Assert.Same(crate, data.Collider);
            Assert.Same(crate.GetComponent<Rigidbody>(), data.Rigidbody);
            Assert.Same(_f.Camera, data.Camera);
            // The crate's centre is at z = 2, so 1.5 is on its near face: the start point is where
            // the pointer's ray hits, not the centre.
            Assert.Equal(1.5f, data.StartPoint.Z, 3);
            Assert.Equal(new Vector3(grab, 0f), data.StartInputScreenPos);
            Assert.True(level.TryGetLastInteraction(out var interaction));
            Assert.Same(crate, interaction!.Collider);

            var grabOffset = data.StartPoint - crate.Transform.Position;
            float startDepth = _f.Camera.WorldToScreenPoint(data.StartPoint).Z;
            for (int i = 1; i <= 5; i++)
            {
                var pointer = grab + new Vector2(12f * i, -7f * i);
                _f.Host.MoveTo(pointer);
                _f.Host.Step();
                // The press frame already sent one hold, so after i moves there are 1 + i.
                Assert.Equal(1 + i, Count("DragHold"));
                Assert.Equal(new Vector3(pointer, 0f), data.InputScreenPos);
                // The grabbed point stays under the pointer, at the depth where it was grabbed.
                var screen = _f.Camera.WorldToScreenPoint(crate.Transform.Position + grabOffset);
                Assert.Equal(pointer.X, screen.X, 2);
                Assert.Equal(pointer.Y, screen.Y, 2);
                Assert.Equal(startDepth, screen.Z, 3);
            }

            // The release happens at the grab point, away from the last pointer position, and the
            // extra frames show that the end is sent once only.
            _f.Host.ReleaseAt(grab);
            _f.Host.RunFrames(3);
            Assert.Equal(1, Count("DragStart"));
            Assert.Equal(1, Count("DragEnd"));
            Assert.Equal("DragEnd", _log[^1]);
            // One DragData instance serves the whole drag and is updated in place. Listeners that
            // keep it see the current pointer, not the one from the time of their message.
            Assert.All(_data, d => Assert.Same(data, d));
            Assert.Null(_drag.CurrentDrag);
        }
        finally
        {
            MessagesUtility.Unsubscribe(MessageType.DragHold, follow);
        }
    }

    /// <summary>
    /// Names of cases in the switch below; "deactivate" is handled by its default branch.
    /// </summary>
    public static TheoryData<string> Losses => new() { "destroy", "disable collider", "deactivate" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Losing_the_grabbed_prop_ends_the_drag_on_the_next_frame_and_the_release_sends_nothing(string loss)
    {
        _f.StartLevel(LevelInteractionType.Drag);
        var crate = InputFixture.Box("Crate", Vector3.Zero, DragLayer);
        _f.Host.PressAt(_f.ScreenOf(crate.Transform.Position));
        _f.Host.RunFrames(2);
        switch (loss)
        {
            case "destroy":
                EngineObject.Destroy(crate.GameObject);
                // A destroy lands at the end of the frame it was asked in.
                _f.Host.Step();
                Assert.True(crate.IsDestroyed);
                break;
            case "disable collider": crate.Enabled = false; break;
            default: crate.GameObject.SetActive(false); break;
        }
        // Counted after the loss, so the hold sent in the extra frame of the destroy case is
        // included and only later ones would fail the test.
        int holds = Count("DragHold");
        _f.Host.Step();
        Assert.Equal("DragEnd", _log[^1]);
        Assert.Equal(holds, Count("DragHold"));
        _f.Host.RunFrames(2);
        // The button is still down when the prop is lost, so its release comes later and must not
        // produce a second DragEnd.
        _f.Host.ReleaseAt(Vector2.Zero);
        _f.Host.RunFrames(2);
        Assert.Equal(1, Count("DragEnd"));
        Assert.Equal(holds, Count("DragHold"));
    }

    [Fact]
    public void A_new_level_drops_the_drag_without_a_message()
    {
        _f.StartLevel(LevelInteractionType.Drag);
        var crate = InputFixture.Box("Crate", Vector3.Zero, DragLayer);
        _f.Host.PressAt(_f.ScreenOf(crate.Transform.Position));
        _f.Host.RunFrames(2);
        // The press has been logged by now, so a count that stays equal means no message of any
        // kind followed, including a late end after the release.
        int heard = _log.Count;

        _f.StartLevel(LevelInteractionType.Drag);
        // Checked before any frame runs: starting the level itself clears the drag.
        Assert.Null(_drag.CurrentDrag);
        _f.Host.RunFrames(2);
        _f.Host.ReleaseAt(Vector2.Zero);
        _f.Host.RunFrames(2);
        Assert.Equal(heard, _log.Count);
        Assert.Equal(0, Count("DragEnd"));
    }

    [Theory]
    [InlineData(LevelInteractionType.Drag, false, DragLayer)] // empty space
    [InlineData(LevelInteractionType.Drag, true, 2)]         // not draggable
    [InlineData(LevelInteractionType.Tap, true, DragLayer)]
    [InlineData(LevelInteractionType.Multitap, true, DragLayer)]
    public void A_press_that_grabs_nothing_sends_nothing_through_to_its_release(LevelInteractionType type, bool onCrate, int layer)
    {
        _f.StartLevel(type);
        var crate = InputFixture.Box("Crate", Vector3.Zero, layer);
        // Without the crate the press goes to a point well away from it, so the ray meets nothing.
        var point = _f.ScreenOf(onCrate ? crate.Transform.Position : new Vector3(3f, -3f, 0f));
        _f.Host.PressAt(point);
        _f.Host.RunFrames(3);
        _f.Host.ReleaseAt(point);
        _f.Host.RunFrames(2);
        // The log also records interactions, so a press that grabs nothing must not send that
        // message either.
        Assert.Empty(_log);
        Assert.Null(_drag.CurrentDrag);
    }

    [Fact]
    public void With_every_send_switched_off_a_drag_still_tracks_the_pointer_but_is_silent()
    {
        // Takes the place of the system made in the constructor, whose sends are on by default.
        Use(new DragCoreSystem(1 << DragLayer, false, false, false, false));
        var level = _f.StartLevel(LevelInteractionType.Drag);
        // A collider without a body can still be dragged; the drag data then carries a null
        // Rigidbody.
        var crate = InputFixture.Box("Crate", Vector3.Zero, DragLayer, withBody: false);
        var grab = _f.ScreenOf(crate.Transform.Position);
        _f.Host.PressAt(grab);
        _f.Host.Step();
        var drag = _drag.CurrentDrag;
        Assert.NotNull(drag);
        Assert.Null(drag!.Rigidbody);
        _f.Host.MoveTo(grab + new Vector2(30f, 0f));
        _f.Host.Step();
        // The reference was taken before the move, so this also shows that the running drag is
        // updated and not replaced.
        Assert.Equal(new Vector3(grab + new Vector2(30f, 0f), 0f), drag.InputScreenPos);
        _f.Host.ReleaseAt(grab);
        _f.Host.Step();
        Assert.Null(_drag.CurrentDrag);
        Assert.Empty(_log);
        // With the sends off, the level is not told of the interaction either.
        Assert.False(level.TryGetLastInteraction(out _));
    }
}
