/*
 * Exercises three modules driven by drag messages on the bus: a swing turned about a centre, a
 * body carried inside a box and a body carried towards the ragdoll. Begin, Hold and End stand for
 * the input side and send DragStart, DragHold and DragEnd with one shared message object. A module
 * must be started before Begin, since it learns of the drag from that message. The tests then read
 * the body's position, rotation and kinematic or trigger state.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Drags;

public sealed class DragMessageModulesTests : IDisposable
{
    const int DragLayer = 9;
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Hands a module a transform directly, without a lookup in the level's references; Initialize
    /// therefore has nothing to do.
    /// </summary>
    sealed class FixedTransform : ITransformProvider
    {
        readonly Transform _t;
        public FixedTransform(Transform t) => _t = t;
        public Transform? Component => _t;
        public IComponentsViewProvider? Provider => null;
        public void Initialize(ComponentsProvidersContainer? container) { }
    }

    DragMessageData Begin(Collider collider, Vector3 worldPoint)
    {
        var screen = _f.ScreenOf(worldPoint);
        // For a collider without a body AttachedRigidbody is null, which is how the test of the
        // plain box sends a drag that has no body.
        var data = new DragData(collider, collider.AttachedRigidbody, worldPoint, new Vector3(screen, 0f), _f.Camera);
        var message = new DragMessageData(data);
        MessagesUtility.Invoke(MessageType.DragStart, message);
        return message;
    }

    static void Hold(DragMessageData message, Vector2 screen)
    {
        // Changes the data inside the message from Begin before sending it again, so listeners see
        // one drag moving on and not a new one.
        message.DragData.InputScreenPos = new Vector3(screen, 0f);
        MessagesUtility.Invoke(MessageType.DragHold, message);
    }

    void HoldAt(DragMessageData message, Vector3 world) => Hold(message, _f.ScreenOf(world));

    static void End(DragMessageData message) => MessagesUtility.Invoke(MessageType.DragEnd, message);

    /// <summary>
    /// Brings angles into the range from -180 up to but not including 180, so equal directions
    /// compare equal: 270 becomes 810 % 360 - 180 = -90, and -90 stays -90.
    /// </summary>
    static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// The offset is added after the turn and invert flips only the turn: 15 + 90 = 105, and
    /// inverted 15 - 90 = -75.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 90f)]
    [InlineData(true, 0f, -90f)]
    [InlineData(false, 15f, 105f)]
    [InlineData(true, 15f, -75f)]
    public void A_finger_turned_a_quarter_counter_clockwise_about_the_centre_turns_the_swing_by_a_quarter(bool invert, float offset, float expectedZ)
    {
        _f.StartLevel(_f.Ragdoll(new Vector3(0f, 0f, 3f)));
        var center = new GameObject("Centre").Transform;
        center.Position = new Vector3(0f, 2f, 0f);
        var ball = SetPieceFixture.Box("Ball", new Vector3(2f, 2f, 0f), DragLayer);
        _f.Start(new DragSwingModule(new FixedTransform(ball.Transform), new FixedTransform(center), offset, invert));

        var drag = Begin(ball, ball.Transform.Position);
        Assert.True(ball.AttachedRigidbody!.IsKinematic);
        // The finger is straight to the right of the centre, at angle zero, so what remains is the
        // offset alone.
        HoldAt(drag, new Vector3(2f, 2f, 0f));
        Assert.Equal(Wrap(offset), Wrap(ball.Transform.EulerAngles.Z), 2);
        // Straight above the centre at the same distance of 2, a quarter turn counter-clockwise
        // from the last point.
        HoldAt(drag, new Vector3(0f, 4f, 0f));
        Assert.Equal(Wrap(expectedZ), Wrap(ball.Transform.EulerAngles.Z), 2);
        End(drag);
        Assert.False(ball.AttachedRigidbody!.IsKinematic);
    }

    [Fact]
    public void A_drag_message_without_a_body_on_the_swing_is_ignored()
    {
        _f.StartLevel(_f.Ragdoll(new Vector3(0f, 0f, 3f)));
        var center = new GameObject("Centre").Transform;
        var plain = SetPieceFixture.Box("Plain", new Vector3(2f, 0f, 0f), DragLayer, body: false);
        _f.Start(new DragSwingModule(new FixedTransform(plain.Transform), new FixedTransform(center)));
        var drag = Begin(plain, plain.Transform.Position);
        HoldAt(drag, new Vector3(0f, 2f, 0f));
        End(drag);
        // The box stays unturned even though the finger made the same quarter turn that moves a
        // swing with a body.
        Assert.Equal(0f, plain.Transform.EulerAngles.Z, 3);
        Assert.Empty(_f.Errors());
    }

    /// <summary>
    /// The body's box runs from -4 to 4 in X and from 0 to 10 in Y. In each case one axis
    /// overshoots while the other follows the finger exactly.
    /// </summary>
    [Theory]
    [InlineData(30f, 2f, 4f, 2f)]
    [InlineData(-30f, 2f, -4f, 2f)]
    [InlineData(1f, -30f, 1f, 0f)]
    [InlineData(-1f, 40f, -1f, 10f)]
    public void The_dragged_body_stays_inside_the_box_at_its_own_depth_kinematic_until_released(float fingerX, float fingerY, float x, float y)
    {
        _f.StartLevel(_f.Ragdoll(new Vector3(0f, 0f, 3f)));
        var crate = SetPieceFixture.Box("Crate", new Vector3(0f, 2f, 1f), DragLayer);
        _f.Start(new DragInteractionModule());
        var drag = Begin(crate, crate.Transform.Position);
        Assert.True(crate.AttachedRigidbody!.IsKinematic);
        // Projected at the crate's own depth of 1; another depth would map the same screen point
        // to a different X and Y.
        Hold(drag, _f.ScreenOf(new Vector3(fingerX, fingerY, 1f)));
        var p = crate.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(1f, p.Z, 3);
        End(drag);
        Assert.False(crate.AttachedRigidbody!.IsKinematic);
    }

    [Fact]
    public void Carried_to_the_ragdoll_a_body_keeps_still_inside_ten_pixels_takes_the_roots_depth_at_its_x_and_is_a_trigger_while_dragged()
    {
        var ragdoll = _f.Ragdoll(new Vector3(0f, 0f, 3f));
        // Keeps the root still, so the position read below remains valid for the whole drag.
        foreach (var bone in RagdollFixture.Bones(ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        _f.StartLevel(ragdoll);
        var root = ragdoll.View!.RootJointView!.Transform.Position;
        var bomb = SetPieceFixture.Box("Bomb", new Vector3(-3f, 1f, 0f), DragLayer);
        var module = _f.Start(new DragToRagdollModule(null));
        var drag = Begin(bomb, bomb.Transform.Position);
        var start = _f.ScreenOf(bomb.Transform.Position);
        Assert.True(bomb.IsTrigger);

        // Nine pixels fall short of the threshold, so the position is compared exactly. Ten pixels
        // from the same start point are enough to move it.
        Hold(drag, start + new Vector2(9f, 0f));
        Assert.Equal(new Vector3(-3f, 1f, 0f), bomb.Transform.Position);
        Hold(drag, start + new Vector2(10f, 0f));
        Assert.NotEqual(-3f, bomb.Transform.Position.X);

        // Over the root: the depth of the root.
        bomb.Transform.Position = new Vector3(root.X, 1f, 1f);
        HoldAt(drag, new Vector3(root.X, 1f, 1f));
        Assert.Equal(root.Z, bomb.Transform.Position.Z, 3);

        End(drag);
        Assert.False(bomb.IsTrigger);
        Assert.False(bomb.AttachedRigidbody!.IsKinematic);
        Assert.False(module.IsDragging);
        var after = bomb.Transform.Position;
        // After the end the same message is sent once more; a module that still held the body
        // would move it.
        HoldAt(drag, new Vector3(2f, 3f, 0f));
        Assert.Equal(after, bomb.Transform.Position);
    }

    /// <summary>
    /// Start depth is 0 and root depth 4. At X -3 the segment gives 1 and the result is half of it,
    /// 0.5; at -1.5 it is half of 2.5. Within 1.5 of the root the result is pulled on linearly: at
    /// -0.75 half of 3.25 is 1.625, and halfway from there to 4 is 2.8125.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0.5f)]
    [InlineData(-1.5f, 1.25f)]
    [InlineData(-0.75f, 2.8125f)]
    [InlineData(0f, 4f)]
    public void Away_from_the_root_the_depth_follows_the_start_to_root_segment_and_is_pulled_to_the_roots_near_its_x(float bodyX, float depth) =>
        Assert.Equal(depth, DragToRagdollModule.BlendDepth(new Vector3(-4f, 1f, 0f), new Vector3(0f, 1f, 4f), new Vector3(bodyX, 1f, 0f), 1.5f), 4);

    [Fact]
    public void Without_a_camera_or_ragdoll_the_carry_logs_once_and_hears_nothing()
    {
        _f.StartLevelWithoutCamera(_f.Ragdoll(Vector3.Zero));
        var bomb = SetPieceFixture.Box("Bomb", new Vector3(-3f, 1f, 0f), DragLayer);
        _f.Start(new DragToRagdollModule(null));
        // The error comes at the start, before a drag begins. The body then not becoming a trigger
        // shows that the drag message had no effect.
        Assert.Equal(new[] { "Error getting level references" }, _f.Errors());
        var drag = Begin(bomb, bomb.Transform.Position);
        Assert.False(bomb.IsTrigger);
        End(drag);
    }
}
