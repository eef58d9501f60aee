/*
 * Stores a polyline's points and style, and derives world positions and bounds from them on each
 * read. The point array is a buffer that can be longer than the line, so the count, not the array
 * length, says which points are live. Set the count before single points; setting them all at once
 * does both.
 */
using System.Numerics;

namespace Engine;

/// <summary>A polyline of camera-facing ribbons; its width and colour blend from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] Vector3[] _positions = Array.Empty<Vector3>();
    [SerializeField] int _positionCount;
    [SerializeField] bool _useWorldSpace = true;
    [SerializeField] bool _loop;
    [SerializeField] float _startWidth = 0.1f;
    [SerializeField] float _endWidth = 0.1f;
    [SerializeField] Color _startColor = Color.White;
    [SerializeField] Color _endColor = Color.White;

    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    public float EndWidth { get => _endWidth; set => _endWidth = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>Number of points; growing keeps the old points and adds zeros.</summary>
    public int PositionCount
    {
        get => _positionCount;
        set
        {
            if (value < 0) value = 0;
            // At least doubles the buffer, so growing point by point seldom reallocates: 4 to 5
            // points gives 8 slots.
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            // Shrinking leaves old points in the buffer, so 5 to 2 to 4 must zero slots 2 and 3
            // here.
            for (int i = _positionCount; i < value; i++) _positions[i] = Vector3.Zero;
            _positionCount = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends.
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_positionCount} points");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_positionCount} points");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Sizes the buffer first, as CopyTo throws when the target is too short.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int index) => _useWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public override Bounds Bounds
    {
        get
        {
            if (_positionCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < _positionCount; i++) b.Encapsulate(GetWorldPosition(i));
            // The ribbon turns with the camera, so half the wider end pads every axis: widths 0.1
            // and 0.4 add 0.2.
            b.Extents += new Vector3(MathF.Max(_startWidth, _endWidth) * 0.5f);
            return b;
        }
    }
}
