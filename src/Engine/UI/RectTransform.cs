using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent rectangle, in the units of its canvas (screen pixels divided
/// by the canvas scale). Anchors are fractions of the parent rectangle; the anchored position places the pivot
/// relative to the anchor reference point; the size is the anchors' span plus <see cref="SizeDelta"/>.
/// The transform's local position is kept in step with the layout, so world positions are screen pixels
/// (origin bottom-left) under a root canvas. Writing the local or world position directly moves the anchored
/// position along; a parent whose rectangle changes moves its children with their anchors.
/// </summary>
[ContentTypeId("Engine.RectTransform")]
public sealed class RectTransform : Transform
{
    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 _sizeDelta = new(100f, 100f);
    // Anchor reference point the local position is currently measured from; copied with the object so that a copy
    // keeps its anchored position under a new parent.
    [SerializeField] Vector2 _appliedReference;

    [NonSerialized] Vector2 _size = new(100f, 100f);
    [NonSerialized] Transform? _layoutParent;
    [NonSerialized] Vector3 _lastWrittenLocal;
    [NonSerialized] bool _laidOut;

    internal RectTransform() { }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { EnsureLayout(); _anchorMin = value; LayoutTree(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { EnsureLayout(); _anchorMax = value; LayoutTree(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { EnsureLayout(); _pivot = value; LayoutTree(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { EnsureLayout(); _sizeDelta = value; LayoutTree(); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureLayout();
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - _appliedReference;
        }
        set
        {
            EnsureLayout();
            var z = LocalPosition.Z;
            WriteLocal(new Vector3(_appliedReference + value, z));
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    /// <summary>The laid-out size (the rectangle's width and height in local units).</summary>
    public Vector2 Size
    {
        get { EnsureLayout(); return _size; }
    }

    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        EnsureLayout();
        var parentSize = ParentSize();
        var d = _sizeDelta;
        int i = (int)axis;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Corners in world space (screen pixels under a root canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Corners in local space, in the same order as <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>True when the screen point falls inside the rectangle (rotation and scale taken into account).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var r = Rect;
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The screen point in this rectangle's local space (pivot at the origin).</summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        EnsureLayout();
        var local = InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(local.X, local.Y);
    }

    // ---- layout -------------------------------------------------------------------------------------

    internal Canvas? DrivingCanvas { get; set; }

    /// <summary>Brings the local position and size of this rectangle and its ancestors up to date.</summary>
    public void EnsureLayout()
    {
        if (Parent is RectTransform p) p.EnsureLayout();
        Sync();
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    void Sync()
    {
        var canvas = DrivingCanvas;
        if (canvas is not null && Parent is not RectTransform && canvas.IsActiveAndEnabled)
        {
            canvas.ApplyRootLayout(this);
            return;
        }
        Vector2 parentSize, parentPivot;
        if (Parent is RectTransform p) { parentSize = p._size; parentPivot = p._pivot; }
        else { parentSize = Vector2.Zero; parentPivot = Vector2.Zero; }

        var span = _anchorMax - _anchorMin;
        _size = parentSize * span + _sizeDelta;
        var reference = -parentPivot * parentSize + parentSize * (_anchorMin + span * _pivot);

        var local = LocalPosition;
        if (reference != _appliedReference)
        {
            // A parent change with the world position kept (the local position was rewritten) keeps that placement;
            // everything else keeps the anchored position.
            bool keepWorld = _laidOut && !ReferenceEquals(Parent, _layoutParent) && local != _lastWrittenLocal;
            if (!keepWorld) local = new Vector3(local.X + reference.X - _appliedReference.X, local.Y + reference.Y - _appliedReference.Y, local.Z);
            _appliedReference = reference;
            if (local != LocalPosition) LocalPosition = local;
        }
        _layoutParent = Parent;
        _lastWrittenLocal = local;
        _laidOut = true;
    }

    internal void SetRootLayout(Vector2 size, Vector3 localPosition, float scale)
    {
        _size = size;
        _sizeDelta = size;
        _anchorMin = _anchorMax = Vector2.Zero;
        _appliedReference = Vector2.Zero;
        if (LocalPosition != localPosition) LocalPosition = localPosition;
        var s = new Vector3(scale, scale, 1f);
        if (LocalScale != s) LocalScale = s;
        if (LocalRotation != Quaternion.Identity) LocalRotation = Quaternion.Identity;
        _layoutParent = Parent;
        _lastWrittenLocal = localPosition;
        _laidOut = true;
    }

    void WriteLocal(Vector3 local)
    {
        if (local != LocalPosition) LocalPosition = local;
        _lastWrittenLocal = local;
    }

    static void SyncChildren(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt)
            {
                rt.Sync();
                SyncChildren(rt);
            }
        }
    }

    /// <summary>Re-places this rectangle and every rectangle below it, top-down: after a change of it, and every frame before hit testing and drawing.</summary>
    internal void LayoutTree()
    {
        Sync();
        SyncChildren(this);
    }
}

public enum RectTransformAxis { Horizontal = 0, Vertical = 1 }
