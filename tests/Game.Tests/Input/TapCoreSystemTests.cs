/*
 * Drives the tap system with simulated clicks on a headless host and records what comes out of it.
 * One list collects both the static interaction message and the level's own event, so its order
 * shows which was sent first. The constructor starts the system and subscribes to the message; a
 * test then starts a level through `Level`, clicks a screen point and runs frames before
 * asserting. Disposal undoes the setup in the opposite order.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace Game.Tests.Input;

public sealed class TapCoreSystemTests : IDisposable
{
    /// <summary>
    /// The system takes a bit mask (1 &lt;&lt; 6 = 64), while the boxes take the plain layer index.
    /// </summary>
    const int TapLayer = 6;
    readonly InputFixture _f = new();
    readonly TapCoreSystem _tap = new(1 << TapLayer);
    readonly List<string> _log = new();
    /// <summary>
    /// Held in a field so that Unsubscribe gets the very delegate that was subscribed.
    /// </summary>
    readonly Action<InteractionMessageData> _onInteraction;

    public TapCoreSystemTests()
    {
        _tap.Construct(_f.Input, _f.Loop);
        _f.Start(_tap);
        _onInteraction = m => _log.Add($"message {m.Key}");
        MessagesUtility.Subscribe(MessageType.Interaction, _onInteraction);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.Interaction, _onInteraction);
        ((IInitializable)_tap).Release();
        _f.Dispose();
    }

    LevelExecutionData Level(LevelInteractionType type)
    {
        var level = _f.StartLevel(type);
        level.OnInteractionEvent += (key, data) => _log.Add($"event {key} {data?.Collider?.Name}");
        return level;
    }

    [Fact]
    public void A_press_on_a_tap_target_records_it_under_the_object_name_and_sends_the_message_before_the_event()
    {
        var level = Level(LevelInteractionType.Tap);
        var box = InputFixture.Box("Lamp", new Vector3(1f, 0.5f, 0f), TapLayer);
        _f.Host.ClickAt(_f.ScreenOf(box.Transform.Position));
        _f.Host.RunFrames(3);

        Assert.Equal(new[] { "message Lamp", "event Lamp Lamp" }, _log);
        Assert.True(level.TryGetLastInteraction(out var data));
        Assert.Same(box, data!.Collider);
        // The point is where the camera's ray through the box centre met its front face.
        Assert.Equal(-0.5f, data.Point.Z, 3);
        // Both values are 95% of the centre's 1 and 0.5. The line through centre and hit point
        // meets the z axis at z = -10, and the front face lies 9.5 / 10 along it.
        Assert.Equal(0.95f, data.Point.X, 3);
        Assert.Equal(0.475f, data.Point.Y, 3);
    }

    [Theory]
    [InlineData(LevelInteractionType.Tap, 0, false)]   // empty space
    [InlineData(LevelInteractionType.Tap, 3, true)]    // a collider outside the target layers
    [InlineData(LevelInteractionType.Drag, TapLayer, true)]
    [InlineData(LevelInteractionType.Multitap, TapLayer, true)]
    [InlineData(LevelInteractionType.None, TapLayer, true)]
    public void A_press_records_nothing_off_the_targets_or_outside_tap_levels(LevelInteractionType type, int layer, bool onBox)
    {
        var level = Level(type);
        var box = InputFixture.Box("Lamp", Vector3.Zero, layer);
        // The box exists in each case; with onBox false the click goes to (3, 3, 0), well away
        // from it at the origin.
        var point = onBox ? _f.ScreenOf(box.Transform.Position) : _f.ScreenOf(new Vector3(3f, 3f, 0f));
        _f.Host.ClickAt(point);
        _f.Host.RunFrames(3);

        Assert.Empty(_log);
        Assert.False(level.TryGetLastInteraction(out _));
    }

    [Fact]
    public void Without_a_level_camera_a_press_does_nothing()
    {
        var level = Level(LevelInteractionType.Tap);
        var box = InputFixture.Box("Lamp", Vector3.Zero, TapLayer);
        // Computed while the camera still exists, since the next step destroys it.
        var point = _f.ScreenOf(box.Transform.Position);
        EngineObject.DestroyImmediate(_f.Camera.GameObject);
        _f.Host.ClickAt(point);
        _f.Host.RunFrames(3);
        Assert.Empty(_log);
    }
}
