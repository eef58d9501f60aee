using System.Numerics;
using Engine;

namespace VuvIrer.CoreSystems;

/// <summary>The current drag, one object for the whole drag; the drag system creates and renews it.</summary>
public class DragData
{
    public Collider? Collider;
    public Rigidbody? Rigidbody;
    public Vector3 StartPoint;
    public Vector3 StartInputScreenPos;
    public Vector3 InputScreenPos;
    public Camera? Camera;

    public DragData(Collider? collider, Rigidbody? rigidbody, Vector3 startPoint, Vector3 startInputScreenPos, Camera? camera)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        StartPoint = startPoint;
        StartInputScreenPos = startInputScreenPos;
        InputScreenPos = startInputScreenPos;
        Camera = camera;
    }
}
