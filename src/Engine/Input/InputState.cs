using System.Numerics;

namespace Engine;

internal enum TypedKeyKind : byte { Characters, Backspace, Submit }

internal readonly record struct TypedKey(TypedKeyKind Kind, string? Characters);

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>A finger on the screen this frame, in screen pixels (origin bottom-left).</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// The touch list and the mouse of one world, sampled once per frame from queued device events (the backend's or
/// a test's). A press and a release of the same button or finger that arrive within one frame are reported over
/// two frames, so no click is lost.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    enum Kind : byte { MouseDown, MouseUp, MouseMove, TouchDown, TouchMove, TouchUp, TouchCancel }

    readonly struct Event
    {
        public readonly Kind Kind;
        public readonly int Id;
        public readonly Vector2 Position;
        public Event(Kind kind, int id, Vector2 position) { Kind = kind; Id = id; Position = position; }
    }

    readonly List<Event> _queue = new();
    readonly List<TypedKey> _typedQueue = new();
    readonly List<Event> _work = new();
    readonly List<int> _blocked = new();
    readonly object _gate = new();
    readonly bool[] _held = new bool[MouseButtonCount];
    readonly bool[] _down = new bool[MouseButtonCount];
    readonly bool[] _up = new bool[MouseButtonCount];
    readonly List<Touch> _touches = new();
    readonly List<int> _touchedThisFrame = new();
    Vector2 _mouse, _mouseDelta;
    // Buttons and fingers whose press the capture took: their releases go to it too.
    int _capturedButtons;
    readonly List<int> _capturedFingers = new();
    readonly List<(bool Down, Vector2 Position)> _toCapture = new();

    /// <summary>Takes presses before the game sees them (the platform's overlay layer); none lets every press through.</summary>
    public IPointerCapture? Capture { get; set; }

    /// <summary>The device polled at the start of each sampling; none in headless worlds.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>True where the device has a touch screen; the desktop reports the mouse instead.</summary>
    public bool TouchSupported { get; set; }
    public bool MousePresent { get; set; } = true;

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouseDelta;
    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touches.Count} touches");
        return _touches[index];
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _held[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _down[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && _up[button];

    // Device and test events; safe from any thread, applied at the next sampling.
    public void QueueMouseDown(int button, Vector2 position) => Enqueue(new Event(Kind.MouseDown, button, position));
    public void QueueMouseUp(int button, Vector2 position) => Enqueue(new Event(Kind.MouseUp, button, position));
    public void QueueMouseMove(Vector2 position) => Enqueue(new Event(Kind.MouseMove, 0, position));
    public void QueueTouchDown(int fingerId, Vector2 position) => Enqueue(new Event(Kind.TouchDown, fingerId, position));
    public void QueueTouchMove(int fingerId, Vector2 position) => Enqueue(new Event(Kind.TouchMove, fingerId, position));
    public void QueueTouchUp(int fingerId, Vector2 position) => Enqueue(new Event(Kind.TouchUp, fingerId, position));
    public void QueueTouchCancel(int fingerId) => Enqueue(new Event(Kind.TouchCancel, fingerId, default));

    void Enqueue(in Event e) { lock (_gate) _queue.Add(e); }

    // Keys typed for text fields; safe from any thread, handed to the focused field at the next sampling.
    public void QueueText(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (characters.Length > 0) EnqueueText(new TypedKey(TypedKeyKind.Characters, characters));
    }

    public void QueueBackspace() => EnqueueText(new TypedKey(TypedKeyKind.Backspace, null));

    /// <summary>The Enter key.</summary>
    public void QueueSubmit() => EnqueueText(new TypedKey(TypedKeyKind.Submit, null));

    void EnqueueText(in TypedKey key) { lock (_gate) _typedQueue.Add(key); }

    /// <summary>Moves the keys typed up to this sampling, oldest first, into the list.</summary>
    internal void TakeTyped(List<TypedKey> into)
    {
        lock (_gate)
        {
            into.AddRange(_typedQueue);
            _typedQueue.Clear();
        }
    }

    /// <summary>Pending device events not yet applied.</summary>
    public int PendingEvents { get { lock (_gate) return _queue.Count; } }

    /// <summary>Advances one frame: last frame's presses become holds, ended touches leave, queued events apply.</summary>
    public void Sample()
    {
        Source?.Poll(this);
        Array.Clear(_down);
        Array.Clear(_up);
        _touchedThisFrame.Clear();
        var previousMouse = _mouse;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
        }
        lock (_gate)
        {
            _work.Clear();
            _work.AddRange(_queue);
            _queue.Clear();
            _blocked.Clear();
            foreach (var e in _work)
            {
                // An event that must wait holds back the later events of its button or finger, keeping their order.
                int key = e.Kind switch { Kind.MouseMove => int.MinValue, Kind.MouseDown or Kind.MouseUp => -1 - e.Id, _ => e.Id };
                if (key != int.MinValue && _blocked.Contains(key)) { _queue.Add(e); continue; }
                if (Captured(e)) continue;
                if (Apply(e)) continue;
                _queue.Add(e);
                _blocked.Add(key);
            }
        }
        _mouseDelta = _mouse - previousMouse;
        // Outside the lock: a capture's handler may queue input or run game code.
        var target = Capture;
        for (int i = 0; i < _toCapture.Count; i++)
        {
            if (target is null) break;
            if (_toCapture[i].Down) target.PointerDown(_toCapture[i].Position);
            else target.PointerUp(_toCapture[i].Position);
        }
        _toCapture.Clear();
    }

    /// <summary>Hands a press, and the release of a press it took, to the capture; true when the game must not see it.</summary>
    bool Captured(in Event e)
    {
        var capture = Capture;
        switch (e.Kind)
        {
            case Kind.MouseDown:
                if (capture is null || (uint)e.Id >= MouseButtonCount || _held[e.Id] || !capture.Captures(e.Position)) return false;
                _capturedButtons |= 1 << e.Id;
                _mouse = e.Position;
                _toCapture.Add((true, e.Position));
                return true;
            case Kind.MouseUp:
                if ((uint)e.Id >= MouseButtonCount || (_capturedButtons & (1 << e.Id)) == 0) return false;
                _capturedButtons &= ~(1 << e.Id);
                _mouse = e.Position;
                _toCapture.Add((false, e.Position));
                return true;
            case Kind.TouchDown:
                if (capture is null || _capturedFingers.Contains(e.Id) || !capture.Captures(e.Position)) return false;
                foreach (var t in _touches) if (t.FingerId == e.Id) return false;
                _capturedFingers.Add(e.Id);
                _toCapture.Add((true, e.Position));
                return true;
            case Kind.TouchMove:
                return _capturedFingers.Contains(e.Id);
            case Kind.TouchUp:
            case Kind.TouchCancel:
                if (!_capturedFingers.Remove(e.Id)) return false;
                if (e.Kind == Kind.TouchUp) _toCapture.Add((false, e.Position));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Applies an event; false when it must wait because its button or finger already changed this frame.</summary>
    bool Apply(in Event e)
    {
        switch (e.Kind)
        {
            case Kind.MouseMove:
                _mouse = e.Position;
                return true;
            case Kind.MouseDown:
            case Kind.MouseUp:
                if ((uint)e.Id >= MouseButtonCount) return true;
                if (_down[e.Id] || _up[e.Id]) return false;
                _mouse = e.Position;
                bool press = e.Kind == Kind.MouseDown;
                if (press == _held[e.Id]) return true; // a repeated press or a release of an unheld button changes nothing
                _held[e.Id] = press;
                if (press) _down[e.Id] = true; else _up[e.Id] = true;
                return true;
            default:
                return ApplyTouch(e);
        }
    }

    bool ApplyTouch(in Event e)
    {
        int index = -1;
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == e.Id) { index = i; break; }
        bool changed = _touchedThisFrame.Contains(e.Id);
        switch (e.Kind)
        {
            case Kind.TouchDown:
                if (index >= 0) return !changed && MoveTouch(index, e.Position);
                if (changed) return false;
                _touches.Add(new Touch { FingerId = e.Id, Position = e.Position, Phase = TouchPhase.Began });
                _touchedThisFrame.Add(e.Id);
                return true;
            case Kind.TouchMove:
                return index < 0 || MoveTouch(index, e.Position);
            default:
                if (index < 0) return true;
                if (changed) return false;
                var t = _touches[index];
                if (e.Kind == Kind.TouchUp) { t.DeltaPosition += e.Position - t.Position; t.Position = e.Position; }
                t.Phase = e.Kind == Kind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                _touches[index] = t;
                _touchedThisFrame.Add(e.Id);
                return true;
        }
    }

    bool MoveTouch(int index, Vector2 position)
    {
        var t = _touches[index];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
        t.DeltaPosition += position - t.Position;
        t.Position = position;
        if (t.Phase == TouchPhase.Stationary && t.DeltaPosition != Vector2.Zero) t.Phase = TouchPhase.Moved;
        _touches[index] = t;
        return true;
    }
}

/// <summary>Static facade over the current world's input.</summary>
public static class Input
{
    static InputState S => World.Current.Input;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool TouchSupported => S.TouchSupported;
    public static bool MousePresent => S.MousePresent;
    /// <summary>Mouse position in screen pixels (origin bottom-left), z 0.</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0f);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
}
