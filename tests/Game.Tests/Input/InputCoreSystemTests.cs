/*
 * Checks how raw mouse and touch input becomes per-frame start, hold and end flags, events and
 * static messages, and when a block silences them. The constructor logs both the input system's
 * own events and the matching messages. Tests feed the host a press or touch, step a frame at a
 * time, then compare the flags with a short pattern and the log with the expected order. An open
 * popup blocks input, and so can a level through the same property.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace Game.Tests.Input;

public sealed class InputCoreSystemTests : IDisposable
{
    /// <summary>
    /// Three different points, so a logged position tells which press, move or release it came
    /// from.
    /// </summary>
    static readonly Vector2 A = new(100, 200), B = new(150, 260), C = new(300, 500);
    readonly InputFixture _f = new();
    readonly List<string> _log = new();
    readonly Action<InputMessageData> _onStart, _onEnd;

    public InputCoreSystemTests()
    {
        _f.Input.OnScreenInputStart += p => _log.Add($"start {p}");
        _f.Input.OnScreenInputEnd += p => _log.Add($"end {p}");
        _onStart = m => _log.Add($"InputStart {m.InputScreenPos}");
        _onEnd = m => _log.Add($"InputEnd {m.InputScreenPos}");
        MessagesUtility.Subscribe(MessageType.InputStart, _onStart);
        MessagesUtility.Subscribe(MessageType.InputEnd, _onEnd);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.InputStart, _onStart);
        MessagesUtility.Unsubscribe(MessageType.InputEnd, _onEnd);
        _f.Dispose();
    }

    /// <summary>
    /// Runs one frame and then reads the flags, giving one letter per flag or a dash. A frame in
    /// which only hold is set reads "-H-".
    /// </summary>
    string Frame()
    {
        _f.Host.Step();
        var i = _f.Input;
        return $"{(i.IsInputStart ? 'S' : '-')}{(i.IsInputHold ? 'H' : '-')}{(i.IsInputEnd ? 'E' : '-')}";
    }

    [Theory]
    // The mouse has no still phase, so a held button reports hold in every frame; a finger held still does not.
    [InlineData(false, "S-- -H- -H- -H- --E ---")]
    [InlineData(true, "S-- --- --- --- --E ---")]
    public void A_press_held_still_for_three_frames_then_released_reports_one_press_and_one_release(bool touch, string expected)
    {
        // Set before the first press, as it decides whether the touch or the mouse is read.
        _f.Host.Input().TouchSupported = touch;
        var frames = new List<string>();
        if (touch) _f.Host.TouchDown(0, A); else _f.Host.PressAt(A);
        frames.Add(Frame());
        for (int i = 0; i < 3; i++) frames.Add(Frame());
        if (touch) _f.Host.TouchUp(0, A); else _f.Host.ReleaseAt(A);
        frames.Add(Frame());
        frames.Add(Frame());

        Assert.Equal(expected, string.Join(' ', frames));
        // Each change is reported once, first by the event and then by the message, both with the
        // same position.
        Assert.Equal(new[] { $"start {A}", $"InputStart {A}", $"end {A}", $"InputEnd {A}" }, _log);
    }

    [Fact]
    public void A_moving_finger_reports_hold_only_in_the_frames_it_moves()
    {
        _f.Host.Input().TouchSupported = true;
        _f.Host.TouchDown(0, A);
        var frames = new List<string> { Frame() };
        _f.Host.TouchMove(0, B);
        frames.Add(Frame());
        // No new move was fed for this frame, so hold drops out although the finger is still down.
        frames.Add(Frame());
        Assert.Equal("S-- -H- ---", string.Join(' ', frames));
        Assert.Equal(B, _f.Input.InputPosition);
    }

    [Fact]
    public void While_a_popup_is_open_nothing_is_raised_but_the_position_follows_the_pointer()
    {
        var popup = _f.OpenPopup();
        Assert.True(_f.Input.BlockModeProperty.Value);

        _f.Host.PressAt(A);
        var frames = new List<string> { Frame() };
        _f.Host.MoveTo(B);
        frames.Add(Frame());
        // The position is updated even while blocked, so whoever reads it after the popup closes
        // does not get a stale point.
        Assert.Equal(B, _f.Input.InputPosition);
        _f.Host.ReleaseAt(C);
        frames.Add(Frame());
        Assert.Equal(C, _f.Input.InputPosition);
        Assert.Equal("--- --- ---", string.Join(' ', frames));
        Assert.Empty(_log);

        _f.ClosePopup(popup);
        Assert.False(_f.Input.BlockModeProperty.Value);
        _f.Host.PressAt(A);
        Assert.Equal("S--", Frame());
        // The log holds only the new press: what happened under the popup is dropped, not
        // replayed.
        Assert.Equal(new[] { $"start {A}", $"InputStart {A}" }, _log);
    }

    /// <summary>
    /// The start is lost while blocked, but the end comes through once the popup is closed.
    /// Listeners must therefore cope with an end that had no start.
    /// </summary>
    [Fact]
    public void A_touch_that_began_under_a_popup_and_ends_after_it_closed_reports_only_its_end()
    {
        _f.Host.Input().TouchSupported = true;
        var popup = _f.OpenPopup();
        _f.Host.TouchDown(0, A);
        Assert.Equal("---", Frame());
        _f.ClosePopup(popup);
        _f.Host.TouchUp(0, B);
        _f.Host.RunFrames(2);
        Assert.Equal(new[] { $"end {B}", $"InputEnd {B}" }, _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_block_set_by_a_level_holds_for_that_level_and_the_next_level_starts_blocked_only_under_a_popup(bool popupOpen)
    {
        _f.StartLevel();
        if (popupOpen) _f.OpenPopup();
        // The block is set directly, as a level would do it, so in the first case nothing but this
        // line silences the click.
        _f.Input.BlockModeProperty.Value = true;
        _f.Host.ClickAt(A);
        _f.Host.RunFrames(3);
        Assert.Empty(_log);

        _f.StartLevel();
        // The new level recomputes the block from the popup state, so a block left by the old
        // level does not carry over, while an open popup keeps it on.
        Assert.Equal(popupOpen, _f.Input.BlockModeProperty.Value);
        _f.Host.PressAt(A);
        _f.Host.Step();
        // An unblocked press logs two entries, the event and the message.
        Assert.Equal(popupOpen ? 0 : 2, _log.Count);
    }
}
