using System.Numerics;

namespace Engine;

/// <summary>Test input for any host: events queue now and are sampled at the next frame's input phase.</summary>
public static class HeadlessHostInput
{
    public static InputState Input(this HostBase host) => host.World.Input;

    /// <summary>Moves the mouse to the point and presses the button there (left by default).</summary>
    public static void PressAt(this HostBase host, Vector2 screenPoint, int button = 0)
    {
        host.World.Input.QueueMouseMove(screenPoint);
        host.World.Input.QueueMouseDown(button, screenPoint);
    }

    public static void MoveTo(this HostBase host, Vector2 screenPoint) => host.World.Input.QueueMouseMove(screenPoint);

    public static void ReleaseAt(this HostBase host, Vector2 screenPoint, int button = 0)
    {
        host.World.Input.QueueMouseMove(screenPoint);
        host.World.Input.QueueMouseUp(button, screenPoint);
    }

    /// <summary>A press and release at one point; the game sees the press next frame and the release the frame after.</summary>
    public static void ClickAt(this HostBase host, Vector2 screenPoint, int button = 0)
    {
        host.PressAt(screenPoint, button);
        host.World.Input.QueueMouseUp(button, screenPoint);
    }

    public static void TouchDown(this HostBase host, int fingerId, Vector2 screenPoint) => host.World.Input.QueueTouchDown(fingerId, screenPoint);
    public static void TouchMove(this HostBase host, int fingerId, Vector2 screenPoint) => host.World.Input.QueueTouchMove(fingerId, screenPoint);
    public static void TouchUp(this HostBase host, int fingerId, Vector2 screenPoint) => host.World.Input.QueueTouchUp(fingerId, screenPoint);
}
