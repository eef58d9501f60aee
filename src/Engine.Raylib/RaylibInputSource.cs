/*
 * Each Poll turns raylib's current input into queued engine events: pointer move first, then
 * buttons, touches and typed keys. Positions pass through Convert because raylib counts y
 * downwards, and changes are found by comparing with what earlier polls left in _lastMouse, _held
 * and _touches. Mouse buttons come from hooked window events when available, otherwise from polled
 * state.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's mouse, touch points where the platform has them, and the keys typed for text fields as engine input events.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// The position in this array is the button number sent to the engine: 0 left, 1 right, 2
    /// middle. _held uses the same index.
    /// </summary>
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    readonly bool[] _held = new bool[InputState.MouseButtonCount];
    readonly Dictionary<int, Vector2> _touches = new();
    readonly List<int> _gone = new();
    readonly HashSet<int> _seen = new();
    readonly List<(int Button, bool Pressed)> _buttonEvents = new();
    /// <summary>
    /// NaN equals nothing, so the first poll always queues a move.
    /// </summary>
    Vector2 _lastMouse = new(float.NaN);

    public void Poll(InputState input)
    {
        int h = GetScreenHeight();
        var mouse = Convert.ScreenFromWindow(GetMousePosition(), h);
        if (mouse != _lastMouse) { input.QueueMouseMove(mouse); _lastMouse = mouse; }
        if (WindowSystem.ButtonEventsHooked) QueueButtonEvents(input, mouse);
        else QueueButtonEdges(input, mouse);
        PollTouches(input, h);
        PollTypedKeys(input);
    }

    static void PollTypedKeys(InputState input)
    {
        // GetCharPressed returns 0 once its queue is empty. Code points from 0x10000 up do not fit
        // one char and are dropped.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c < 0x10000) input.QueueText(CharText(c));
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) input.QueueBackspace();
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) input.QueueSubmit();
    }

    static readonly string[] Ascii = BuildAscii();

    static string[] BuildAscii()
    {
        var table = new string[128];
        for (int i = 0; i < table.Length; i++) table[i] = ((char)i).ToString();
        return table;
    }

    // Typing is rare; ASCII keys reuse cached strings.
    static string CharText(int c) => c < 128 ? Ascii[c] : ((char)c).ToString();

    void QueueButtonEvents(InputState input, Vector2 mouse)
    {
        // Each press and release as it happened: the engine spreads a quick click's two over two frames.
        _buttonEvents.Clear();
        WindowSystem.TakeButtonEvents(_buttonEvents);
        foreach (var (b, pressed) in _buttonEvents)
        {
            int button = Array.IndexOf(Buttons, (MouseButton)b);
            // Buttons not in the table give -1, and an event that repeats the held state is
            // ignored.
            if (button < 0 || pressed == _held[button]) continue;
            _held[button] = pressed;
            if (pressed) input.QueueMouseDown(button, mouse); else input.QueueMouseUp(button, mouse);
        }
    }

    void QueueButtonEdges(InputState input, Vector2 mouse)
    {
        for (int b = 0; b < Buttons.Length; b++)
        {
            // Pressed/released catch edges the held state alone could merge; the engine spreads them over frames.
            bool pressed = IsMouseButtonPressed(Buttons[b]), released = IsMouseButtonReleased(Buttons[b]);
            bool down = IsMouseButtonDown(Buttons[b]);
            // A click within one frame has both pressed and released set, so it queues a down here
            // and an up on the next line.
            if (pressed && !_held[b]) { input.QueueMouseDown(b, mouse); _held[b] = true; }
            if ((released || !down) && _held[b]) { input.QueueMouseUp(b, mouse); _held[b] = false; }
        }
    }

    void PollTouches(InputState input, int h)
    {
        int count = GetTouchPointCount();
        _seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            var p = Convert.ScreenFromWindow(GetTouchPosition(i), h);
            _seen.Add(id);
            if (_touches.TryGetValue(id, out var old)) { if (old != p) input.QueueTouchMove(id, p); }
            else input.QueueTouchDown(id, p);
            _touches[id] = p;
        }
        _gone.Clear();
        // Ids not reported this time have ended. They are collected first and removed afterwards,
        // and the up event carries the last remembered position.
        foreach (var kv in _touches) if (!_seen.Contains(kv.Key)) _gone.Add(kv.Key);
        foreach (int id in _gone) { input.QueueTouchUp(id, _touches[id]); _touches.Remove(id); }
    }
}
