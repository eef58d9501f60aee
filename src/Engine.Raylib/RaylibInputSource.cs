using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's mouse (and touch points where the platform has them) as engine input events.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    readonly bool[] _held = new bool[InputState.MouseButtonCount];
    readonly Dictionary<int, Vector2> _touches = new();
    readonly List<int> _gone = new();
    readonly HashSet<int> _seen = new();
    readonly List<(int Button, bool Pressed)> _buttonEvents = new();
    Vector2 _lastMouse = new(float.NaN);

    public void Poll(InputState input)
    {
        int h = GetScreenHeight();
        var mouse = Convert.ScreenFromWindow(GetMousePosition(), h);
        if (mouse != _lastMouse) { input.QueueMouseMove(mouse); _lastMouse = mouse; }
        if (WindowSystem.ButtonEventsHooked) QueueButtonEvents(input, mouse);
        else QueueButtonEdges(input, mouse);
        PollTouches(input, h);
    }

    void QueueButtonEvents(InputState input, Vector2 mouse)
    {
        // Each press and release as it happened: the engine spreads a quick click's two over two frames.
        _buttonEvents.Clear();
        WindowSystem.TakeButtonEvents(_buttonEvents);
        foreach (var (b, pressed) in _buttonEvents)
        {
            int button = Array.IndexOf(Buttons, (MouseButton)b);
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
        foreach (var kv in _touches) if (!_seen.Contains(kv.Key)) _gone.Add(kv.Key);
        foreach (int id in _gone) { input.QueueTouchUp(id, _touches[id]); _touches.Remove(id); }
    }
}
